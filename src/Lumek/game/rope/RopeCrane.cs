using Engine;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// A body beside a rope that swings on the rope's anchor: once the rope has its links, it hangs itself from the body
/// the first link hangs from. While it swings the links treat what they hang from as immovable; a cut undoes that.
/// </summary>
public sealed class RopeCrane : Component
{
    private Rope? _rope;
    private Rigidbody? _rigid;
    private List<HingeJoint>? _hinges;

    protected override void OnStart()
    {
        _rope = Node.Parent?.GetComponentInChildren<Rope>();
        _rigid = GetComponent<Rigidbody>();

        IDisposable? wait = null;
        wait = UpdateAsObservable().Subscribe(_ =>
        {
            if (_rope is null || !_rope.IsAlive()) return;
            var hinges = new List<HingeJoint>();
            foreach (var c in _rope.Chains)
                if (c.Hinge is { } h) hinges.Add(h);
            if (hinges.Count == 0) return;
            _hinges = hinges;
            foreach (var h in hinges) h.ConnectedMassScale = 0;
            if (_rigid is not null) _rigid.IsKinematic = false;
            Node.AddComponent<HingeJoint>().ConnectedBody = hinges[0].ConnectedBody;
            wait?.Dispose();
        });
        wait.AddTo(this);

        if (GetComponent<ICut>() is { } cut)
            cut.OnCutObservable().Subscribe(_ =>
            {
                if (_hinges is null) return;
                foreach (var h in _hinges) if (h.IsAlive()) h.ConnectedMassScale = 1;
            }).AddTo(this);
    }
}
