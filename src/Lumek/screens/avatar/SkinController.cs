using Engine;
using Engine.Physics;
using LumekGame.App.Presenter;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Holds an actor that only presents a skin (the versus screens' player) still in the caught pose, turned toward the
/// camera, with the restless caught idle; after a change of skin the idle goes on on the new model.
/// </summary>
public class SkinController : Component
{
    /// <summary>The actor's turn, in Euler degrees: toward the camera and tipped a little forward.</summary>
    public static readonly System.Numerics.Vector3 Facing = new(17, 180, 0);

    private CaughtIdle? _idle;

    public CaughtIdle? Idle => _idle;

    protected override void OnStart()
    {
        var prov = GetComponent<Provider>();
        if (prov is null)
        {
            Log.Warn($"{Node.Name}: a skin controller needs the actor's provider; it does nothing");
            return;
        }
        if (prov.Rigid is { } body) body.Constraints |= RigidbodyConstraints.FreezeRotation;
        Node.Rotation = MathUtil.Euler(Facing.X, Facing.Y, Facing.Z);
        prov.SetStatus(Status.Caught);

        _idle = new CaughtIdle(prov.Anim);
        // The provider takes the new model's animator first, then the idle follows it.
        prov.OnChangedSkinObservable().Subscribe(_ => _idle.Rebind(prov.Anim)).AddTo(this);
        UpdateAsObservable().Where(_ => prov.IsCaught).Subscribe(_ => _idle.Tick(Host.Time.DeltaTime, Host.Random)).AddTo(this);
    }
}
