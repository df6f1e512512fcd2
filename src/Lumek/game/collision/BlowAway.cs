using Engine.Content;
using LumekGame.App.Game.Gimmick;

namespace LumekGame.App.Game.Collision;

/// <summary>
/// A blast that throws what enters along the hazard's up direction (taken once, at arming). Its record carries the
/// Explosion bit alone whatever the object's attribute; a Mafia gets only a share of the push.
/// </summary>
public class BlowAway : Attacker
{
    [Serialized] protected float _Power = 500f;
    [Serialized] protected float _PowerMafiaRate = 0.4f;

    protected override void OnFirstActive()
    {
        _Param = new HitParam
        {
            Type = DamageType.Explosion,
            Attr = AttrUtil.Get(Attr.Explosion),
            Power = Node.Up * _Power,
            PowerOnMafiaRate = _PowerMafiaRate,
        };
        base.OnFirstActive();
    }
}
