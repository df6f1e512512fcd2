using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Collision;

/// <summary>Switches a set of colliders on or off when a hit of one kind arrives from a hazard whose attributes match its own.</summary>
public class CollisionSwitchReceiver : Component, IHit
{
    [Serialized] private bool _IsSwitch = false;
    [Serialized] private List<Engine.Physics.Collider> _TargetColliders = new();
    [Serialized] private DamageType _DamageType = DamageType.Contact;

    public virtual void OnHit(HitParam param)
    {
        if (param.Type != _DamageType) return;
        int mask = HitLookup.OwnMask(Node);
        if ((mask & param.Attr) <= 0) return;
        foreach (var c in _TargetColliders)
            if (c.IsAlive()) c.Enabled = _IsSwitch;
    }
}
