/*
 * Checks how the friction and bounce of two touching colliders are combined, first through
 * PhysicsMaterial.Combine alone and then through its effect in a scene. Both scene tests run a
 * default body beside one with its own material on the same floor, so the difference between them
 * comes from the material.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class MaterialTests
{
    /// <summary>
    /// The cases fix the ranking Average, Minimum, Multiply, Maximum, where the later of the two
    /// modes decides whichever side it is on. For 0.6 and 0.2 these give 0.4, 0.2, 0.12 and 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.2f, PhysicsMaterialCombine.Average, PhysicsMaterialCombine.Average, 0.4f)]
    [InlineData(0.6f, 0.2f, PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Average, 0.2f)]
    [InlineData(0.6f, 0.2f, PhysicsMaterialCombine.Minimum, PhysicsMaterialCombine.Multiply, 0.12f)]
    [InlineData(0.6f, 0.2f, PhysicsMaterialCombine.Maximum, PhysicsMaterialCombine.Multiply, 0.6f)]
    public void Combine_LaterModeWins(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb, float expected) =>
        Assert.Equal(expected, PhysicsMaterial.Combine(a, b, ma, mb), 4);

    [Fact]
    public void BouncyCollider_Rebounds_DefaultDoesNot()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var plain = s.Node("Plain", new Vector3(-3, 3, 0));
        plain.AddComponent<SphereCollider>().Radius = 0.25f;
        plain.AddComponent<Rigidbody>();
        var bouncy = s.Node("Bouncy", new Vector3(3, 3, 0));
        var col = bouncy.AddComponent<SphereCollider>(); col.Radius = 0.25f;
        // Maximum keeps the pair's bounciness at 1 even though the floor has no bouncy material.
        col.Material = new PhysicsMaterial { Bounciness = 1f, BounceCombine = PhysicsMaterialCombine.Maximum };
        bouncy.AddComponent<Rigidbody>();
        float plainMax = 0, bouncyMax = 0;
        // The spheres fall 2.75 m, which takes about 0.75 s or 38 steps. Tracking starts after
        // that, or the starting height of 3 would count as a rebound.
        s.Step(45);                      // both have landed
        for (int i = 0; i < 40; i++)
        {
            s.Step();
            plainMax = MathF.Max(plainMax, plain.Position.Y);
            bouncyMax = MathF.Max(bouncyMax, bouncy.Position.Y);
        }
        // A resting sphere is centred at its radius, 0.25, so the plain one may rise 0.1 m at
        // most.
        Assert.True(plainMax < 0.35f, $"plain {plainMax}");
        Assert.True(bouncyMax > 1.5f, $"bouncy {bouncyMax}");
    }

    [Fact]
    public void SlipperyCollider_SlidesFurther()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rough = s.Box("Rough", new Vector3(-3, 0.5f, 0), Vector3.One, dynamic: true);
        var ice = s.Box("Ice", new Vector3(3, 0.5f, 0), Vector3.One, dynamic: true);
        // Minimum lets the 0 win over the floor's friction, where an average would leave some.
        ice.Material = new PhysicsMaterial { DynamicFriction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };
        s.Step(10);
        rough.Node.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        ice.Node.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        s.Step(50);
        Assert.True(rough.Node.Position.X - -3 < 2f);
        // At 4 m/s for one second a box without friction covers about 4 m; the rough one has to
        // stop short of 2.
        Assert.True(ice.Node.Position.X - 3 > 3f);
    }
}
