using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Multiple;
using R3;
using Xunit;

namespace Lumek.Tests.Versus.Racer;

/// <summary>A racer running its lane: the start, the speed, slopes, jumps and landings.</summary>
public sealed class RacerRunTests
{
    [Fact]
    public void A_racer_stands_through_the_countdown_then_speeds_up_at_5_a_second_to_the_race_speed_and_no_further()
    {
        using var lane = new RacerLane(GameStatus.Startup);
        var r = lane.Add(ControllerType.Player);
        Assert.Equal(Status.Init, r.Prov.GetStatus);
        lane.Host.StepFrames();
        Assert.Equal(Status.Fine, r.Prov.GetStatus);
        Assert.Equal(ActionStatus.Move, r.Prov.GetActionStatus);

        lane.Host.StepSeconds(2);
        Assert.Equal(RacerLane.Start.X, r.X, 2);
        Assert.Equal(0, r.Prov.MoveSpeed);

        lane.Game.SetStatus(GameStatus.Play);
        var speeds = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            lane.Host.StepFrames();
            speeds.Add(r.Prov.MoveSpeed);
        }
        // 5 units per second per second: 1/12 a frame, capped at the race speed after 0.32 s.
        Assert.Equal(5f / 60, speeds[0], 3);
        Assert.Equal(10f / 60, speeds[1], 3);
        Assert.All(speeds, s => Assert.True(s <= RacerLane.Speed + 1e-5f));
        Assert.Equal(RacerLane.Speed, speeds[^1], 4);
        // 1.5 s at full speed, less what the first 0.32 s of speeding up lost.
        float expected = RacerLane.Start.X + RacerLane.Speed * 1.5f - RacerLane.Speed * RacerLane.Speed / (2 * 5f);
        Assert.InRange(r.X, expected - 0.05f, expected + 0.05f);
        Assert.InRange(r.Node.Position.Y, -0.02f, 0.05f);
        Assert.Equal(0, r.Node.Position.Z, 3);
    }

    [Fact]
    public void A_racer_that_ran_its_lane_shows_the_progress_of_its_lane()
    {
        using var lane = new RacerLane(GameStatus.Startup);
        lane.Game.GoalPos = 7;
        var p = lane.Add(ControllerType.Player);
        var rival = lane.Add(ControllerType.Rival, new Vector3(2, 0, 0));
        lane.Host.StepFrames(2);
        float progress = -1;
        using var sub = lane.Game.GetPlayerProgressObservable(ControllerType.Player).Subscribe(v => progress = v);
        Assert.Equal(0, progress);
        Assert.Equal(2f, lane.Game.GetPlayerData(ControllerType.Rival)!.InitialPos);
        lane.Game.SetStatus(GameStatus.Play);
        lane.Host.StepSeconds(3.3);
        Assert.InRange(progress, (p.X + 3 - 0.05f) / 10, (p.X + 3 + 0.05f) / 10);
        Assert.True(rival.X > 6, "both racers run");
    }

    [Fact]
    public void A_racer_climbs_a_slope_on_the_human_layer_and_runs_level_over_flat_ground()
    {
        using var lane = new RacerLane();
        // A 20 degree ramp rising from lane x 0 (its foot at ground level) and, beside it, the flat ground on the
        // racer's own layer: the probe must see neither the ground's top nor the racer's own box.
        var ramp = new Node("Ramp") { Layer = Layer.Number(Layer.Human) };
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 4);
        float a = 20 * MathF.PI / 180;
        ramp.LocalPosition = new Vector3(3 * MathF.Cos(a) + 0.1f * MathF.Sin(a), 3 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 0);
        ramp.LocalRotation = MathUtil.Euler(0, 0, 20);
        ramp.SetParent(lane.Race.Lane(ControllerType.Player), false);
        foreach (var g in lane.Race.Lane(ControllerType.Player).GetComponentsInChildren<BoxCollider>())
            if (g.Node.Name == "Ground") g.Node.Layer = Layer.Number(Layer.Human);
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepSeconds(1.5);
        Assert.InRange(r.Node.Position.Y, -0.02f, 0.05f);
        lane.Host.StepSeconds(3);
        // Up the ramp at the race speed along x (the step tilted along the surface, not pushed into it), on its surface.
        Assert.InRange(r.X, 3.3f, 4.6f);
        Assert.InRange(r.Node.Position.Y, MathF.Tan(a) * r.X - 0.05f, MathF.Tan(a) * r.X + 0.12f);
    }

    [Fact]
    public void Between_a_jump_and_its_landing_the_racer_does_not_run_and_it_runs_on_a_frame_after_it_lands()
    {
        using var lane = new RacerLane();
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepSeconds(1);
        var joint = r.Node.AddComponent<FixedJoint>();
        r.Node.GetComponent<IJumper>()!.Jump(new Vector3(0, 4, 0));
        Assert.Equal(ActionStatus.Jump, r.Prov.GetActionStatus);
        float x = r.X;
        lane.Host.StepFrames();
        Assert.Equal(ActionStatus.Air, r.Prov.GetActionStatus);
        Assert.False(r.Prov.IsGrounded);
        Assert.True(lane.Host.StepUntil(() => r.Prov.GetActionStatus == ActionStatus.Ground, 120), "it lands");
        Assert.Equal(x, r.X, 3);
        Assert.NotNull(r.Prov.Collider!.Material);
        lane.Host.StepFrames();
        Assert.Equal(ActionStatus.Move, r.Prov.GetActionStatus);
        Assert.Null(r.Prov.Collider.Material);
        Assert.True(joint.IsDestroyPending || joint.IsDestroyed);
        lane.Host.StepFrames(2);
        Assert.True(r.X > x, "it runs again");
    }
}
