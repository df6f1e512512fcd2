using Engine;
using Engine.Content;
using Engine.Physics;
using AttrBit = LumekGame.App.Game.Collision.Attr;

namespace LumekGame.App.Game.Collision;

/// <summary>A walkable surface: one attribute bit, and optionally its own sliding friction.</summary>
public class Ground : Component, IAttribute
{
    [Serialized] private AttrBit _Attr = AttrBit.None;
    [Serialized] private bool _IsDynamicFriction = false;
    [Serialized] private float _DynamicFriction = 0f;

    public int Attr() => AttrUtil.Get(_Attr);

    protected override void OnStart()
    {
        if (!_IsDynamicFriction) return;
        var collider = GetComponentInChildren<Engine.Physics.Collider>();
        if (collider is null) return;
        // A copy for this collider alone: other objects that share the material keep their friction.
        var shared = collider.Material ?? PhysicsWorld.Of(Host).Settings.DefaultMaterial;
        collider.Material = new PhysicsMaterial(shared.Name)
        {
            DynamicFriction = _DynamicFriction,
            Bounciness = shared.Bounciness,
            FrictionCombine = shared.FrictionCombine,
            BounceCombine = shared.BounceCombine,
        };
    }
}
