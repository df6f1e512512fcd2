/*
 * Drives particle systems and trails with exact amounts of time, by stepping a headless host or by
 * calling Simulate directly, and then counts what is alive. Make builds each particle system with
 * a fixed seed, so random starts repeat from run to run. Expected counts follow from rate,
 * lifetime and frame length, so changing one of these in a test means working out the counts
 * again. The ribbon test needs no host, as it only computes edges from points.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Seeds and configures before the component joins a node, so PlayOnAwake and the rates are set
    /// when the system enters the scene. With a parent the node is attached and not spawned on its
    /// own.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> configure, Node? parent = null)
    {
        var n = new Node("fx");
        var ps = new ParticleSystem();
        ps.SetRandomSeed(7);
        configure(ps);
        n.AddComponent(ps);
        if (parent is null) host.Spawn(n); else n.SetParent(parent, false);
        return ps;
    }

    [Fact]
    public void Rate_and_bursts_emit_on_game_time_and_lifetime_ends_particles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.RateOverTime = 10; p.StartLifetime = 0.5f; p.Duration = 1; p.Looping = false;
            p.Bursts.Add(new ParticleBurst(0.25f, 7));
        });
        host.FrameSeconds = 0.05f;
        host.StepFrames(4);   // 0.2 s: 2 from the rate, no burst yet
        Assert.Equal(2, ps.ParticleCount);
        host.StepFrames(2);   // 0.3 s: 3 from the rate + the burst
        Assert.Equal(10, ps.ParticleCount);
        host.StepFrames(14);  // 1.0 s: emission over, only the last half second's particles live
        Assert.False(ps.IsEmitting);
        // 10 per second over a 0.5 s life leaves 5. One particle sits right at the end of its
        // life, where float rounding decides, so 4 passes too. The burst of 0.25 s died at 0.75 s.
        Assert.InRange(ps.ParticleCount, 4, 5);
        // Another 0.6 s outlasts the 0.5 s life of the last particle.
        host.StepFrames(12);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Gravity_modifier_and_velocity_over_lifetime_move_particles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false; p.Shape = ParticleShape.Point; p.StartSpeed = 0; p.StartLifetime = 10;
            p.GravityModifier = 2; p.VelocityOverLifetime = new Vector3(1, 0, 0);
        });
        ps.Emit(1);
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        var q = ps.Particles[0];
        // Ten steps of 0.1 s make one second, so the speed is 9.81 * 2 downwards. Exact free fall
        // would cover 19.62 / 2 = 9.81 units; the looser bound on Y below leaves room for the
        // error of stepping.
        Assert.Equal(-9.81f * 2, q.Velocity.Y, 2);
        Assert.Equal(1f, q.Position.X, 3);
        Assert.True(q.Position.Y < -9f);
    }

    [Fact]
    public void Colour_and_size_change_over_a_particle_life()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.PlayOnAwake = false; p.StartLifetime = 2; p.StartSize = 2; p.StartColor = Color.White;
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0));
            p.SizeOverLifetime = Curve.Linear(1, 0);
        });
        ps.Emit(1);
        ps.Simulate(1f);
        var (c, s) = ps.Appearance(ps.Particles[0]);
        // Age 1 of a life of 2 is the halfway point: alpha 0.5, and the start size 2 times 0.5
        // gives 1.
        Assert.Equal(0.5f, c.A, 3);
        Assert.Equal(1f, s, 3);
    }

    [Fact]
    public void Is_alive_counts_children_and_the_finish_callback_runs_once_after_the_last_particle()
    {
        using var host = new HeadlessHost();
        var parent = Make(host, p => { p.StartLifetime = 0.2f; p.RateOverTime = 50; });
        var child = Make(host, p => { p.StartLifetime = 1f; p.RateOverTime = 50; }, parent.Node);
        int finished = 0;
        parent.Finished += _ => finished++;
        host.StepFrames(10);
        parent.Stop();                       // stops the child too
        Assert.False(child.IsEmitting);
        // Longer than the parent's 0.2 s life but shorter than the child's 1 s, so only the
        // child's particles remain.
        host.StepSeconds(0.3);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive(), "the child's particles still live");
        // Finished looks at the system's own particles, so it has run while IsAlive() is still
        // true because of the child.
        Assert.Equal(1, finished);
        host.StepSeconds(1.0);
        Assert.False(parent.IsAlive());
        Assert.Equal(1, finished);
        parent.Play();
        Assert.True(child.IsEmitting);
    }

    [Fact]
    public void Stop_and_clear_empties_at_once_and_the_destroy_action_removes_the_node()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.StopAction = ParticleStopAction.Destroy; p.RateOverTime = 100; });
        host.StepFrames(5);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        // Clearing takes effect inside Stop, but the node's removal is only checked after a frame
        // has run.
        host.StepFrames();
        Assert.False(ps.Node.IsAlive());
    }

    [Theory]
    [InlineData(5, 20, 5)]      // the cap holds
    [InlineData(100, 40, 40)]   // more than its rate and bursts keep alive: the buffer grows past its first size
    [InlineData(1000, 300, 300)]
    public void A_cap_of_max_particles_holds_and_below_it_every_emitted_particle_lives(int max, int emit, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.PlayOnAwake = false; p.MaxParticles = max; p.RateOverTime = 10; p.StartLifetime = 0.5f; });
        // Emitting in two halves lets the second one outgrow the buffer while particle 0 exists.
        // The comparison at the end shows that growth keeps living particles. No frame runs, so
        // the rate adds nothing.
        ps.Emit(emit / 2);
        var first = ps.Particles[0];
        ps.Emit(emit - emit / 2);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(first.Position, ps.Particles[0].Position);
        Assert.Equal(first.Lifetime, ps.Particles[0].Lifetime);
    }
}

public class TrailTests
{
    [Fact]
    public void Points_are_added_as_the_node_moves_and_expire_after_the_trail_time()
    {
        using var host = new HeadlessHost();
        var n = host.CreateNode("blade");
        var trail = n.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        host.FrameSeconds = 0.1f;
        for (int i = 0; i < 4; i++)
        {
            n.Position = new Vector3(i, 0, 0);
            host.StepFrames();
        }
        // One point per frame, at 0.1, 0.2, 0.3 and 0.4 s, with the oldest at index 0.
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(3, 0, 0), trail.GetPosition(3));
        // Not moved far enough: no new point.
        n.Position = new Vector3(3.05f, 0, 0);
        host.StepFrames();
        Assert.Equal(4, trail.PositionCount);
        host.StepFrames();
        Assert.Equal(3, trail.PositionCount); // the oldest is 0.5 s old now
        // By 1.0 s even the point from 0.4 s is past the trail time, yet the count settles at 1
        // and not at 0.
        host.StepFrames(4);
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void Clear_forgets_points_so_a_teleport_leaves_no_streak()
    {
        using var host = new HeadlessHost();
        var n = host.CreateNode("rival");
        var trail = n.AddComponent<TrailRenderer>();
        host.StepFrames();
        n.Position = new Vector3(1, 0, 0);
        host.StepFrames();
        // Must come before the jump; otherwise the old points would be joined to the new place.
        trail.Clear();
        n.Position = new Vector3(50, 0, 0);
        host.StepFrames();
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void A_ribbon_faces_the_eye_with_its_width()
    {
        var pts = new[] { Vector3.Zero, new Vector3(1, 0, 0) };
        // The line runs along x and the eye lies along z, so the width spreads along y, the
        // direction square to both.
        var e = Ribbon.Edges(pts, _ => 0.5f, new Vector3(0, 0, -10));
        Assert.Equal(0.5f, Vector3.Distance(e[0].Left, e[0].Right), 4);
        // The ribbon spans y (across the line, square to the view), not z.
        Assert.Equal(0f, e[0].Left.Z, 4);
    }
}
