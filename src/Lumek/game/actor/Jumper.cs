using System.Numerics;
using Engine;
using Engine.Physics;

namespace LumekGame.App.Game.Actor;

/// <summary>The actor's side of jump points and spring pads: it stops when readied and flies when launched.</summary>
public class Jumper : Component, IJumper
{
    private Provider? _prov;

    protected override void OnCreate()
    {
        _prov = GetComponent<Provider>();
        if (_prov is null) Log.Warn($"jumper on '{Node.Name}' has no Provider on its node; nothing launches it");
    }

    /// <summary>Free and alive: the only state in which jump points and pads take the actor.</summary>
    public bool IsFree => _prov is { IsFine: true };

    public void Prepare(Vector3? position)
    {
        if (_prov is null) return;
        _prov.SetActionStatus(ActionStatus.Gimmick);
        if (_prov.Rigid is not { } rb) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        if (position is { } p) rb.MovePosition(p);
    }

    public void Jump(Vector3 power)
    {
        if (_prov is not { IsFine: true } prov) return;
        if (prov.Rigid is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.AddForce(power, ForceMode.VelocityChange);
        }
        prov.SetActionStatus(ActionStatus.Jump);
    }

    public void Cancel()
    {
        if (_prov is { GetActionStatus: ActionStatus.Gimmick } prov) prov.SetActionStatus(ActionStatus.Air);
    }

    public int Attr() => _prov?.BodySizeAttr() ?? 0;
}
