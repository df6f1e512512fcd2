using Engine;
using Engine.Content;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>Drops chosen parts of the model the first time the actor dies while doing one chosen thing.</summary>
public class RagdollSetter : Component
{
    [Serialized] private ActionStatus _Status = ActionStatus.Caught;
    [Serialized] private List<Node> _DisableJoints = new();

    protected override void OnStart()
    {
        var prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a ragdoll setter needs a Provider on its node");
        prov.OnStatusObservable.Where(s => s == Status.Dead && prov.GetActionStatus == _Status).Take(1).Subscribe(_ =>
        {
            foreach (var n in _DisableJoints)
                if (n.IsAlive()) n.SetActive(false);
        }).AddTo(this);
    }
}
