/*
 * Checks how attribute components become bit masks, how a switch receiver filters hits, and which
 * surfaces let a falling human land. Each test builds its nodes in a headless host or an actor
 * stage, writes the components' private fields by reflection, then steps frames or delivers a hit
 * and reads the resulting state. The mask ties the tests together: an attribute with value b
 * stands for bit 1 << b, and a hazard or surface is judged by the bits it carries.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>The ready-made attribute components and hit receiver, and how a surface's attributes decide a landing.</summary>
public class CollisionComponentTests
{
    /// <summary>
    /// Looks the field up on the object's runtime type, so a private field declared in a base class
    /// is not found; a wrong name fails with a null reference instead of being ignored.
    /// </summary>
    private static void SetField(object o, string name, object? value) =>
        o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);

    [Fact]
    public void Attribute_and_ground_give_their_masks_and_ground_friction_stays_its_own()
    {
        using var host = new HeadlessHost();
        var a = host.CreateNode("a").AddComponent<LumekGame.App.Game.Collision.Attribute>();
        Assert.Equal(0, a.Attr());
        SetField(a, "_Attrs", new[] { Attr.Wall, Attr.Water });
        // Two attributes are OR-ed together: 0x804 is 0x800 | 0x004, bits 11 and 2.
        Assert.Equal(0x804, a.Attr());

        var shared = new PhysicsMaterial("Stone") { DynamicFriction = 0.8f, Bounciness = 0.1f };
        Node Slab(bool dynamicFriction)
        {
            // The node stays inactive while its collider, shared material and private fields are
            // put in place, so Ground meets a finished setup when it is activated.
            var n = new Node("slab");
            n.SetActive(false);
            host.Spawn(n);
            var child = new Node("surface");
            child.SetParent(n);
            child.AddComponent<BoxCollider>().Material = shared;
            var g = n.AddComponent<Ground>();
            SetField(g, "_Attr", Attr.Glide);
            SetField(g, "_IsDynamicFriction", dynamicFriction);
            SetField(g, "_DynamicFriction", 0.05f);
            n.SetActive(true);
            return n;
        }
        var ice = Slab(true);
        var rock = Slab(false);
        host.StepFrames(1);
        Assert.Equal(2, ice.GetComponent<Ground>()!.Attr());
        var iceMat = ice.GetComponentInChildren<BoxCollider>()!.Material!;
        Assert.NotSame(shared, iceMat);
        // Friction is replaced by 0.05 while the bounciness of 0.1 carries over from the shared
        // material. The slab must get its own instance, or the rock slab would turn slippery too.
        Assert.Equal((0.05f, 0.1f), (iceMat.DynamicFriction, iceMat.Bounciness));
        Assert.Same(shared, rock.GetComponentInChildren<BoxCollider>()!.Material);
        Assert.Equal(0.8f, shared.DynamicFriction);
    }

    [Theory]
    [InlineData(DamageType.Explosion, 0x10, 0x10, false)]
    [InlineData(DamageType.Explosion, 0x10, 0x800, true)]
    [InlineData(DamageType.Death, 0x10, 0x10, true)]
    [InlineData(DamageType.Explosion, -1, 0, true)]
    public void The_switch_receiver_acts_on_its_own_kind_of_hit_from_a_matching_hazard(DamageType type, int hazardAttr, int ownAttr, bool staysOn)
    {
        using var host = new HeadlessHost();
        var board = host.CreateNode("board");
        var c1 = board.AddComponent<BoxCollider>();
        var c2 = board.AddComponent<SphereCollider>();
        // With 0 the board gets no attribute component at all, so even a hazard with all bits set
        // (-1) leaves the colliders on.
        if (ownAttr != 0)
        {
            var attr = board.AddComponent<LumekGame.App.Game.Collision.Attribute>();
            // Unpacks the mask into the list the component expects: 0x800 gives the single
            // attribute 11, and 0x10 gives 4.
            SetField(attr, "_Attrs", Enumerable.Range(0, 32).Where(b => (ownAttr & (1 << b)) != 0).Select(b => (Attr)b).ToArray());
        }
        var r = board.AddComponent<CollisionSwitchReceiver>();
        SetField(r, "_IsSwitch", false);
        SetField(r, "_TargetColliders", new List<Engine.Physics.Collider> { c1, c2 });
        SetField(r, "_DamageType", DamageType.Explosion);
        // Only the second-to-none mismatch matters here: Explosion with 0x10 on 0x10 switches both
        // colliders to false, while 0x10 on 0x800 shares no bit and Death is the wrong kind.
        HitLookup.Deliver(board, new HitParam { Type = type, Attr = hazardAttr });
        Assert.Equal((staysOn, staysOn), (c1.Enabled, c2.Enabled));
    }

    public enum Surface { Nothing, GroundNone, GroundGlide, EmptyAttribute, GlideAndWall }

    [Theory]
    [InlineData(Surface.Nothing, true)]
    [InlineData(Surface.GroundNone, true)]
    [InlineData(Surface.GroundGlide, false)]
    [InlineData(Surface.EmptyAttribute, false)]
    [InlineData(Surface.GlideAndWall, true)]
    public void A_falling_human_lands_on_a_surface_unless_it_is_glide_only_or_declares_nothing(Surface surface, bool lands)
    {
        using var stage = new ActorStage();
        var top = stage.Floor.Parent ?? stage.Floor;
        // Nothing adds no component and still allows a landing, whereas an attribute component
        // with an empty list refuses one: a missing declaration and an empty one are different
        // cases.
        switch (surface)
        {
            case Surface.GroundNone: top.AddComponent<Ground>(); break;
            case Surface.GroundGlide: SetField(top.AddComponent<Ground>(), "_Attr", Attr.Glide); break;
            case Surface.EmptyAttribute: top.AddComponent<LumekGame.App.Game.Collision.Attribute>(); break;
            case Surface.GlideAndWall: SetField(top.AddComponent<LumekGame.App.Game.Collision.Attribute>(), "_Attrs", new[] { Attr.Glide, Attr.Wall }); break;
        }
        var h = stage.Human(new Vector3(0, 1, 0), ropes: 1);
        stage.Host.StepFrames(1);
        h.Cut();
        stage.Host.StepFrames(90);
        Assert.Equal(lands, h.Prov.IsGrounded);
        Assert.Equal(lands ? ActionStatus.Move : ActionStatus.Air, h.Prov.GetActionStatus);
    }
}
