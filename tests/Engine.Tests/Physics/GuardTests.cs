/*
 * Feeds bad numbers into the physics by two routes. Written straight into the solver's body, a NaN
 * must make one step fail and reset that body alone; written through the Rigidbody component, it
 * must be refused. Log capture starts before the bad value goes in, since the assertions read the
 * messages.
 */
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

public class GuardTests
{
    [Fact]
    public void NonFiniteBody_IsLogged_ResetToItsLastGoodPose_AndTheGameGoesOn()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var bad = s.Box("Bad", new Vector3(-2, 2, 0), Vector3.One, dynamic: true);
        var good = s.Box("Good", new Vector3(2, 2, 0), Vector3.One, dynamic: true);
        s.Step(5);
        var before = bad.Node.Position;
        using var log = Log.Capture(LogLevel.Error);
        // What a solver blow-up leaves behind: a body whose state is no longer a number.
        var body = bad.Node.GetComponent<Rigidbody>()!.Body!;
        // Goes past the Rigidbody's own setter, which refuses NaN, so that the bad value reaches
        // the step.
        body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        s.Step();

        Assert.Equal(1, s.World.FailedSteps);
        Assert.Equal(1, s.World.ResetBodies);
        Assert.Contains(log.Lines, l => l.Message.Contains("non-finite") && l.Message.Contains("Bad"));
        var p = bad.Node.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(Vector3.Distance(p, before) < 0.05f);

        s.Step(60);                      // both settle on the floor afterwards
        // A unit box at rest has its centre half a unit above the floor, so 0.45 to 0.52 allows
        // slight sinking.
        Assert.InRange(bad.Node.Position.Y, 0.45f, 0.52f);
        Assert.InRange(good.Node.Position.Y, 0.45f, 0.52f);
        Assert.Equal(1, s.World.FailedSteps);
    }

    [Fact]
    public void NonFiniteWrites_AreRefused()
    {
        using var s = new PhysicsScene();
        var box = s.Box("NonFiniteWriteBox", Vector3.Zero, Vector3.One, dynamic: true);
        var rb = box.Node.GetComponent<Rigidbody>()!;
        using var log = Log.Capture(LogLevel.Warning);
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.Mass = -1;
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        s.Step();
        Assert.True(float.IsFinite(box.Node.Position.X));
        Assert.Equal(1f, rb.Mass);
        // Three bad writes but two lines: not every refused write adds a message.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains("Rigidbody on 'NonFiniteWriteBox'", l.Message));
    }
}
