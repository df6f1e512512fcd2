/*
 * Checks Rigidbody, colliders and joints by comparing simulated motion with values worked out by
 * hand. Each test builds its own PhysicsScene, adds nodes with colliders and bodies, steps it in
 * fixed steps of 0.02 s, then reads poses and velocities. Gravity and angular drag are switched
 * off where they would disturb the number under test. Tolerances leave room for the error of
 * stepwise integration.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void EulerConvention_IsPinned_ForwardTurnsDownAndRight()
    {
        // Other tests here build poses with Euler and rely on this convention: a positive pitch
        // tips forward (+z) down, a positive yaw turns it towards +x.
        var down = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0));
        var right = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(down, -Vector3.UnitY) < 1e-5f);
        Assert.True(Vector3.Distance(right, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void Gravity_FixedStep_AndFreeFall()
    {
        using var s = new PhysicsScene();
        var n = s.Node("Ball", new Vector3(0, 10, 0));
        n.AddComponent<SphereCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.AngularDrag = 0;
        s.Step(50);                                  // one second of 0.02 s steps
        Assert.Equal(50, s.World.StepCount);
        // Fifty steps give -9.81 m/s. The upper bound, 0.98 of that, allows for gravity having
        // acted in only 49 of the 50 steps.
        Assert.InRange(rb.Velocity.Y, -9.81f * 1.0f - 0.05f, -9.81f * 0.98f + 0.05f);
        // The closed form is 10 - ½ · 9.81 · 1² = 5.095 m, with 0.2 m either way for the step
        // error.
        Assert.InRange(n.Position.Y, 10 - 0.5f * 9.81f - 0.2f, 10 - 0.5f * 9.81f + 0.2f);
    }

    /// <summary>
    /// Force and Acceleration act over the step's 0.02 s, whereas Impulse and VelocityChange take
    /// effect in full. Mass divides only Force and Impulse, which is why the same amount of 10
    /// gives four different speeds.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // F·dt/m = 10·0.02/2
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // a·dt
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void ForceModes_ChangeVelocityAsDocumented(ForceMode mode, float amount, float mass, float expected)
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", Vector3.Zero);
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.Mass = mass; rb.UseGravity = false; rb.AngularDrag = 0;
        s.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Exactly one step, as a force counts for a single step: a second one without a new
        // AddForce would show whether it lingered.
        s.Step();
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Torque_ImpulseAndForce_SpinAboutTheAxis()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", Vector3.Zero);
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false; rb.AngularDrag = 0;
        s.Step();
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);   // unit cube of 1 kg: I = 1/6
        // Read without a step in between, so an impulse must change the spin at once: 1 / (1/6) =
        // 6 rad/s.
        Assert.Equal(6f, rb.AngularVelocity.Y, 2);
        // Ignores inertia and adds 1 rad/s to the 6 already there.
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(7f, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void ForceOnSleepingBody_WakesIt()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        // Three seconds at rest on the floor, enough for the box to fall asleep. The assert that
        // follows guards this premise, without which the test would prove nothing.
        s.Step(150);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 400, 0));
        s.Step(10);
        Assert.True(box.Node.Position.Y > 0.6f);
    }

    /// <summary>
    /// The ways of acting on a sleeping body. The test switches on the value twice, once to act and
    /// once to check the matching effect, so a new value needs a branch in both switches.
    /// </summary>
    public enum SetWhileAsleep { Force, Torque, Move, NodeMove, Teleport }

    /// <summary>A sleeping body is passed over by the step unless something was set on it: whatever was, counts
    /// from the very next step.</summary>
    [Theory]
    [InlineData(SetWhileAsleep.Force)]
    [InlineData(SetWhileAsleep.Torque)]
    [InlineData(SetWhileAsleep.Move)]
    [InlineData(SetWhileAsleep.NodeMove)]
    [InlineData(SetWhileAsleep.Teleport)]
    public void What_is_set_on_a_sleeping_body_counts_from_the_next_step(SetWhileAsleep what)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        s.Step(150);
        Assert.True(rb.IsSleeping);
        switch (what)
        {
            // 400 N over one step of 0.02 s is 8 N·s. For a 1 kg box that is 8 m/s less 0.2 for
            // gravity, comfortably above the 5 asserted.
            case SetWhileAsleep.Force: rb.AddForce(new Vector3(0, 400, 0)); break;
            // 300 N·m over one step is 6 N·m·s; with the 1/6 inertia of a 1 kg unit cube that is
            // 36 rad/s before any losses.
            case SetWhileAsleep.Torque: rb.AddTorque(new Vector3(0, 300, 0)); break;
            case SetWhileAsleep.Move: rb.MovePosition(new Vector3(2, 0.5f, 0)); break;
            case SetWhileAsleep.NodeMove: box.Node.Position = new Vector3(3, 0.5f, 0); break;
            // Placed in the air, so that it has to start falling. A body that was moved but left
            // asleep would hang at 2 m and fail the check.
            default: rb.Position = new Vector3(4, 2, 0); break;
        }
        // A single step, because the change has to count at once and not a step later.
        s.Step();
        switch (what)
        {
            case SetWhileAsleep.Force: Assert.True(rb.Velocity.Y > 5, $"velocity {rb.Velocity}"); break;
            case SetWhileAsleep.Torque: Assert.True(rb.AngularVelocity.Y > 5, $"angular velocity {rb.AngularVelocity}"); break;
            case SetWhileAsleep.Move: Assert.InRange(box.Node.Position.X, 1.99f, 2.01f); break;
            // The node already reads 3 because the test wrote it, so only the body's position
            // shows that the solver took the change over.
            case SetWhileAsleep.NodeMove: Assert.InRange(rb.Body!.Position.X, 2.99f, 3.01f); break;   // the solver's own pose
            default: Assert.True(box.Node.Position.Y < 2 && rb.Velocity.Y < 0, $"at {box.Node.Position}, velocity {rb.Velocity}"); break;
        }
    }

    [Fact]
    public void WritingTheNode_TeleportsAndKeepsVelocity()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", Vector3.Zero);
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Step(5);
        // Moves the node and not the body. The next step must carry the body there without turning
        // the jump into velocity.
        n.Position = new Vector3(10, 5, 0);
        s.Step();
        Assert.Equal(1f, rb.Velocity.X, 2);
        // One step at 1 m/s adds 0.02 m to the new place, giving 10.02.
        Assert.InRange(n.Position.X, 10.015f, 10.025f);
        Assert.Equal(5f, n.Position.Y, 3);
        // The node follows the body after the step (its own writes are not teleports).
        s.Step(10);
        // Eleven steps since the teleport, 11 · 0.02 = 0.22 m, so x should be near 10.22.
        Assert.InRange(n.Position.X, 10.2f, 10.25f);
    }

    [Fact]
    public void FreezesHoldInTheBodysFrame_AfterA90DegreeYaw()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", Vector3.Zero);
        n.Rotation = MathUtil.Euler(0, 90, 0);           // local x now points along world -z, local z along +x
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Frozen axes are the body's own. After the yaw, freezing local z blocks world x, and
        // freezing local x blocks spin about world z.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX;
        s.Step();
        rb.AddForce(new Vector3(5, 0, 5), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 0, 3), ForceMode.VelocityChange);
        s.Step(20);
        // Local z (world x) cannot move; world z (local x) can.
        Assert.Equal(0f, n.Position.X, 3);
        // Unhindered, 5 m/s over 20 steps covers 2 m.
        Assert.True(n.Position.Z > 1.5f);
        // No spin about the local x axis.
        var local = Vector3.Transform(rb.AngularVelocity, Quaternion.Inverse(n.Rotation));
        Assert.Equal(0f, local.X, 3);
        // Spin about the free axis must survive; otherwise a freeze that stopped all rotation
        // would pass as well.
        Assert.True(rb.AngularVelocity.Length() > 1f);
    }

    [Fact]
    public void FreezeAllRotation_KeepsTheHangingPoseUnderOffCentreHits()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", new Vector3(0, 3, 0));
        // A tilted pose rather than the identity, so that a freeze which reset the rotation would
        // be noticed.
        n.Rotation = MathUtil.Euler(17, 180, 0);
        var before = n.Rotation;
        n.AddComponent<BoxCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        s.Step();
        // The arm (0.5, 0.5, 0) and the impulse (0, 0, 50) give an angular impulse of (25, -25,
        // 0), which would tumble a free body clearly.
        rb.AddForceAtPosition(new Vector3(0, 0, 50), n.Position + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        s.Step(20);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(before, n.Rotation)) > 0.9999f);
    }

    [Fact]
    public void KinematicBody_IgnoresVelocityAndForces_FollowsItsNode_AndPushesBoxes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1), dynamic: true);
        var prb = pusher.Node.GetComponent<Rigidbody>()!;
        // Set before the velocity and the impulse, as both must be ignored by a body that is
        // already kinematic.
        prb.IsKinematic = true;
        prb.Velocity = new Vector3(0, 50, 0);
        prb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        // The box's near face is at x = -1 and the pusher's at -1.5, so half a metre is free
        // before they touch.
        var box = s.Box("Box", new Vector3(-0.5f, 0.5f, 0), new Vector3(1, 1, 1), dynamic: true);
        s.Step(10);
        Assert.Equal(-2f, pusher.Node.Position.X, 3);
        Assert.Equal(0.5f, pusher.Node.Position.Y, 3);
        // Fifty moves of 0.04 m carry the pusher from -2 to 0. Its front face then stands at 0.5,
        // so the centre of a unit box it pushed must be near 1 or beyond.
        for (int i = 0; i < 50; i++)
        {
            pusher.Node.Position += new Vector3(0.04f, 0, 0);    // 2 m/s
            s.Step();
        }
        Assert.InRange(pusher.Node.Position.X, -0.01f, 0.01f);
        Assert.True(box.Node.Position.X > 0.9f, $"box at {box.Node.Position.X}");
    }

    [Fact]
    public void MovePosition_KinematicSweepsThere_DynamicIsPlaced()
    {
        using var s = new PhysicsScene();
        var k = s.Box("K", Vector3.Zero, Vector3.One, dynamic: true);
        var krb = k.Node.GetComponent<Rigidbody>()!;
        krb.IsKinematic = true;
        // Position and rotation targets are both given before one step, and a kinematic body must
        // reach both within it.
        krb.MovePosition(new Vector3(1, 2, 0));
        krb.MoveRotation(MathUtil.Euler(0, 0, 90));
        s.Step();
        Assert.True(Vector3.Distance(k.Node.Position, new Vector3(1, 2, 0)) < 1e-4f);
        Assert.True(Math.Abs(Quaternion.Dot(k.Node.Rotation, MathUtil.Euler(0, 0, 90))) > 0.9999f);

        var d = s.Box("D", new Vector3(5, 0, 0), Vector3.One, dynamic: true);
        var drb = d.Node.GetComponent<Rigidbody>()!;
        drb.UseGravity = false;
        drb.Velocity = new Vector3(0, 1, 0);
        drb.MovePosition(new Vector3(5, 3, 0));
        s.Step();
        // The body is placed at y = 3, then its kept velocity of 1 m/s adds 0.02 m in the same
        // step.
        Assert.InRange(d.Node.Position.Y, 3.015f, 3.025f);
        Assert.Equal(1f, drb.Velocity.Y, 2);
    }

    [Fact]
    public void CentreOfMass_IsTheCollidersCentre_OrTheOverride()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", new Vector3(0, 5, 0));
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The colliders sit on child nodes and still count towards the parent's body.
        // LocalPosition replaces the position given at creation.
        var a = s.Node("A", Vector3.Zero, n); a.LocalPosition = new Vector3(-1, 0, 0); a.AddComponent<BoxCollider>();
        var b = s.Node("C", Vector3.Zero, n); b.LocalPosition = new Vector3(2, 0, 0); b.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 2);
        s.Step();
        // Masses 1 and 2 (volumes): centre at (-1·1 + 2·2) / 3 = 1.
        Assert.Equal(1f, rb.CenterOfMass.X, 3);
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 3);
        // An override replaces the computed centre. It is given in the node's space, so in the
        // world it lies 1 m below the node at height 5.
        rb.CenterOfMass = new Vector3(0, -1, 0);
        s.Step();
        Assert.Equal(-1f, rb.WorldCenterOfMass.Y - 5f, 3);
        Assert.Equal(5f, n.Position.Y, 3);         // moving the centre does not move the node
    }

    [Fact]
    public void Drag_SlowsPerSecond()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", Vector3.Zero);
        n.AddComponent<SphereCollider>();
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false; rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Step(50);
        // With a drag of 1 per second, speed decays by a factor e in one second: 10 / e is about
        // 3.68 m/s.
        Assert.InRange(rb.Velocity.X, 10 * MathF.Exp(-1) - 0.1f, 10 * MathF.Exp(-1) + 0.1f);
    }

    [Fact]
    public void Explosion_FallsOffLinearlyWithSurfaceDistance_AndLiftsWithModifier()
    {
        using var s = new PhysicsScene();
        var n = s.Node("B", new Vector3(3, 0, 0));
        n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        s.Step();
        // The lift of 1 lowers the centre by 1 m for the push direction only; the fall-off still
        // uses the distance to the real centre. The speed equals the impulse because the body has
        // 1 kg.
        rb.AddExplosionForce(10, Vector3.Zero, 4, 1, ForceMode.Impulse);
        // Surface at 2.75 m: 10 · (1 − 2.75/4) = 3.125 along the direction from (0, −1, 0) to (3, 0, 0).
        var dir = Vector3.Normalize(new Vector3(3, 1, 0));
        Assert.True(Vector3.Distance(rb.Velocity, dir * 3.125f) < 0.01f, rb.Velocity.ToString());
        rb.Velocity = Vector3.Zero;
        // The radius of 2 m ends short of the surface at 2.75 m, so nothing may happen.
        rb.AddExplosionForce(10, Vector3.Zero, 2, 0, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Explosion_ReachesABodyAddedThisFrame_ToColliders_ThatWereStaticPieces()
    {
        // Pieces of a board get their bodies when it bursts and are pushed in the same frame.
        using var s = new PhysicsScene();
        var piece = s.Node("Piece", new Vector3(1, 0, 0));
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        // This step takes in the collider while it has no body yet. The Rigidbody comes
        // afterwards, and no step runs before the explosion.
        s.Step();
        var rb = piece.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        s.World.AddExplosionForce(100, Vector3.Zero, 1, 0, ForceMode.Impulse);
        // The near surface is 0.8 m away, so a fifth of the strength is left. The velocity is read
        // before any step, as the push must land in the same frame.
        Assert.True(rb.Velocity.X > 1f, rb.Velocity.ToString());
        s.Step();
        Assert.True(piece.Position.X > 1f);
    }

    [Fact]
    public void Deactivation_RemovesBodyAndJoints_ReactivationRestoresThem()
    {
        using var s = new PhysicsScene();
        var anchor = s.Node("Anchor", new Vector3(0, 5, 0));
        var arb = anchor.AddComponent<Rigidbody>(); arb.IsKinematic = true;
        var bob = s.Node("Bob", new Vector3(0, 4, 0));
        bob.AddComponent<SphereCollider>().Radius = 0.2f;
        bob.AddComponent<Rigidbody>();
        var hinge = bob.AddComponent<Engine.Physics.HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        // Given in the bob's space: one metre above its centre at height 4, which is where the
        // anchor node stands.
        hinge.Anchor = new Vector3(0, 1, 0);
        hinge.ConnectedBody = arb;
        s.Step(10);
        Assert.True(hinge.IsActive);
        Assert.Equal(4f, bob.Position.Y, 2);

        anchor.SetActive(false);
        // Checked before any step, because deactivation must take body and joint out at once.
        Assert.False(arb.IsSimulated);
        Assert.False(hinge.IsActive);
        s.Step(20);
        Assert.False(hinge.IsActive);
        // Twenty steps are 0.4 s, in which a free body drops about 0.78 m, from 4 to roughly 3.2.
        Assert.True(bob.Position.Y < 3.5f);            // falls without its anchor
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20) && hit.Collider.Node == anchor);

        bob.SetActive(false);
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20));
        // The bob is put back while both nodes are inactive, so the hinge is restored in the pose
        // it was made in.
        bob.Position = new Vector3(0, 4, 0);
        anchor.SetActive(true);
        bob.SetActive(true);
        s.Step(10);
        Assert.True(hinge.IsActive);
        // A hinge that holds keeps the bob at 4, where ten steps of free fall would have taken it
        // down by about 0.2 m.
        Assert.InRange(bob.Position.Y, 3.95f, 4.05f);
    }

    [Fact]
    public void MechanicalEnergy_CountsSpinAndHeight_AndAFreeFallKeepsIt()
    {
        using var s = new PhysicsScene();
        var spin = s.Box("Spin", new Vector3(0, 0, 0), Vector3.One, dynamic: true, mass: 2f).Node.GetComponent<Rigidbody>()!;
        spin.UseGravity = false;
        spin.AngularDrag = 0;
        var fall = s.Box("Fall", new Vector3(5, 10, 0), Vector3.One, dynamic: true, mass: 1f).Node.GetComponent<Rigidbody>()!;
        fall.AngularDrag = 0;
        s.Step();
        // Set after the first step, so the energy below is computed from exactly 3 rad/s.
        spin.AngularVelocity = new Vector3(0, 3, 0);
        // A 2 kg unit cube: I = m (1 + 1) / 12 = 1/3 about any axis; ½ I ω² = 1.5 J.
        Assert.Equal(1.5, spin.KineticEnergy, 2);

        double start = s.World.MechanicalEnergy();
        // 1.5 J of spin plus m · g · h = 1 · 9.81 · 10 for the falling box, with height counted
        // from y = 0. The spinning box at height 0 adds none.
        Assert.Equal(1.5 + 9.81 * 10, start, 1);
        s.Step(40);
        // Makes sure the box really fell, as a body at rest would keep its energy too. The range
        // below allows a loss of 0.5 J but hardly any gain.
        Assert.True(fall.Position.Y < 9f);
        // Falling turns height into speed; the total stays (to the integrator's step error).
        Assert.InRange(s.World.MechanicalEnergy(), start - 0.5, start + 0.01);
    }
}
