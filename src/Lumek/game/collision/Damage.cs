using Engine.Content;
using LumekGame.App.Game.Gimmick;

namespace LumekGame.App.Game.Collision;

/// <summary>A hazard that hits with a kind chosen on the template and the attribute of its own object.</summary>
public class Damage : Attacker
{
    [Serialized] protected DamageType _DamageType = DamageType.Contact;

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = _DamageType, Attr = HitLookup.OwnMask(Node) };
        base.OnFirstActive();
    }
}

/// <summary>Behaves as <see cref="Damage"/>; templates name it where the kind set is meant to kill.</summary>
public class DeadWithDamage : Damage { }

/// <summary>A hazard that kills whatever enters it (a Death hit with its own object's attribute).</summary>
public class Dead : Attacker
{
    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Death, Attr = HitLookup.OwnMask(Node) };
        base.OnFirstActive();
    }
}
