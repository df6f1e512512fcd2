using System.Numerics;
using Engine.Content;
using LumekGame.App.Game.Gimmick;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Collision;

/// <summary>
/// A spinning blade hub: an Explosion hit that flings what it hits along the clockwise tangent of the circle about
/// the hub (seen with x right and y up), so a body on the right is thrown down and one above is thrown right.
/// </summary>
public class DeadWindmill : Attacker
{
    [Serialized] protected float _Power = 50f;

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Explosion, Attr = HitLookup.OwnMask(Node) };
        base.OnFirstActive();
    }

    protected override void OnHit(PhysCollider other)
    {
        if (_Param is null) return;
        _Param.Power = TangentPush(Node.Position, other.Node.Position, _Power);
    }

    /// <summary>cross(back, d) × power with d the flat unit direction from the hub to the body; zero at the hub.</summary>
    public static Vector3 TangentPush(Vector3 hub, Vector3 body, float power)
    {
        var d = body - hub;
        d.Z = 0;
        if (d.LengthSquared() < 1e-12f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        return Vector3.Cross(-Vector3.UnitZ, d) * power;
    }
}
