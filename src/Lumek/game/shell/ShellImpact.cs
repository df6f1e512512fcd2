using Engine.Content;
using Engine.Physics;

namespace LumekGame.App.Game.Shell;

/// <summary>A shell that gets one push along its forward direction and is left to the physics from there.</summary>
public class ShellImpact : ShellBase
{
    /// <summary>The speed given along forward.</summary>
    [Serialized] protected float _Power = 5f;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        if (GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body)
            body.AddForce(Node.Forward * _Power, ForceMode.VelocityChange);
    }
}
