using LumekGame.App.Game.Actor;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// An enemy starts alive, on its feet and walking, never caught on ropes; a landing only hands it back to walking.
/// One that falls out of the stage dies there, so its body stops falling for ever.
/// </summary>
public class Controller : Actor.Controller
{
    protected override void OnCreate()
    {
        base.OnCreate();
        _Prov.SetStatus(Status.Fine);
        _Prov.SetActionStatus(ActionStatus.Move);
        _Prov.IsGrounded = true;
    }

    protected override void OnLanding()
    {
        if (_Prov.GetActionStatus == ActionStatus.Ground) _Prov.SetActionStatus(ActionStatus.Move);
    }

    protected override void PhysicsStep()
    {
        if (!_Prov.IsFine || _Prov.Rigid is not { IsKinematic: false } rb) return;
        var p = rb.Position;
        if (p.Y >= FallOutY && float.IsFinite(p.Y)) return;
        Engine.Log.Info($"{Node.Name} fell out of the stage at x {p.X:0.##}: dead");
        _Prov._VitalityStream.Value = 0;
    }
}
