/*
 * Plays races to their end and checks the winner's run-out and dance, the loser's slump, and the
 * skin and animator controller a racer wears. The end tests put a racer on both lanes, let them
 * run, and call `SetStatus`: `Complete` makes the player's racer the winner, `GameOver` the
 * rival's. The winner then goes from `Win` to `WinDone`, at which point its `MoveSpeed` stops
 * being a speed and holds the number of its dance. The skin tests write the participant into
 * `Info.Player` before the racer is added and step a few frames before looking at the model.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using Xunit;
using Vs = LumekGame.App.Game.Actor.Multiple;

namespace Lumek.Tests.Versus.Racer;

/// <summary>The end of a race as the racers play it: the winner's run-out and dance, the loser's slump, the skins.</summary>
public sealed class RacerEndTests
{
    [Theory]
    [InlineData(GameStatus.Complete, ControllerType.Player)]
    [InlineData(GameStatus.GameOver, ControllerType.Rival)]
    public void The_winner_runs_out_to_the_middle_of_its_view_stops_and_dances_while_the_loser_turns_and_slumps(GameStatus end, ControllerType winnerLane)
    {
        using var lane = new RacerLane();
        var loserLane = winnerLane == ControllerType.Player ? ControllerType.Rival : ControllerType.Player;
        var winner = lane.Add(winnerLane);
        var loser = lane.Add(loserLane);
        lane.Host.StepSeconds(2);
        // The lane cameras stand where their followers left them when the race ended: 2 ahead of the winner.
        var cam = lane.Race.CameraOf(winnerLane).Node;
        // Placed by hand in world x, because the expected braking point and stopping place are
        // both worked out from it.
        cam.Position = new Vector3(winner.Node.Position.X + 2f, cam.Position.Y, cam.Position.Z);
        float camX = cam.Position.X;

        lane.Game.SetStatus(end);
        // Both roles are given out inside `SetStatus`, before any frame is stepped.
        Assert.Equal(ActionStatus.Win, winner.Prov.GetActionStatus);
        Assert.Equal(ActionStatus.Lose, loser.Prov.GetActionStatus);
        // The loser turns to the camera and stops at once.
        Assert.Equal(0, loser.Prov.MoveSpeed);
        Assert.True(Vector3.Distance(MathUtil.ToEuler(loser.Node.Rotation), new Vector3(0, 180, 0)) < 0.1f);
        Assert.True(loser.Prov.Rigid!.IsKinematic);

        var speeds = new List<float>();
        var xs = new List<float>();
        // The condition doubles as a recorder: each check adds one speed and one x, so the same
        // index in both lists is the same moment. The last entry is taken at `WinDone`, when
        // `MoveSpeed` already holds the dance.
        Assert.True(lane.Host.StepUntil(() =>
        {
            speeds.Add(winner.Prov.MoveSpeed);
            xs.Add(winner.Node.Position.X);
            return winner.Prov.GetActionStatus == ActionStatus.WinDone;
        }, 600), "the winner stops");
        // It runs on at the race speed until 0.2 short of the camera, then slows by 5 a second to a stop.
        int brake = xs.FindIndex(x => x >= camX - Vs.Mover.RunOutBeforeCamera);
        Assert.True(brake > 0);
        Assert.All(speeds.Take(brake), s => Assert.Equal(RacerLane.Speed, s, 3));
        // Each frame takes off 5 / 60, about 0.083. The sample at `brake` is only a base for the
        // next one, and the last is left out because it is the dance number.
        for (int i = brake + 1; i < speeds.Count - 1; i++) Assert.Equal(speeds[i - 1] - 5f / 60, speeds[i], 3);
        // Braking from speed v at 5 a second takes v * v / (2 * 5), here 2.56 / 10 = 0.256.
        // Starting 0.2 short of the camera, the winner ends about 0.056 past it.
        float stopAt = camX - Vs.Mover.RunOutBeforeCamera + RacerLane.Speed * RacerLane.Speed / (2 * 5f);
        Assert.InRange(winner.Node.Position.X, stopAt - 0.1f, stopAt + 0.1f);

        // WinDone: facing the camera, a dance of 0..6 in "MoveSpeed", and the racer no longer moves.
        Assert.True(Vector3.Distance(MathUtil.ToEuler(winner.Node.Rotation), new Vector3(0, 180, 0)) < 0.1f);
        int dance = (int)winner.Prov.MoveSpeed;
        Assert.InRange(dance, 0, Vs.Animator.DanceMotionMax - 1);
        Assert.Equal(dance, winner.Animator.Param.MoveSpeed.Value);
        float xDone = winner.Node.Position.X;
        lane.Host.StepSeconds(1);
        Assert.Equal(xDone, winner.Node.Position.X, 3);
        // The dance number counts from 0 and the animator's states from 1, so 0 plays `Dance1`.
        Assert.Equal($"Dance{dance + 1}", winner.State);
        Assert.Equal("Lose", loser.State);
    }

    [Fact]
    public void Every_dance_is_played_in_turn_by_its_number()
    {
        var seen = new HashSet<string>();
        // The seed is what varies the dance, so each pass builds a new lane with the next one. The
        // set ignores repeats, and the loop ends when all dances were seen or after seed 59, in
        // which case the count below fails.
        for (int seed = 1; seen.Count < Vs.Animator.DanceMotionMax && seed < 60; seed++)
        {
            using var lane = new RacerLane(seed: seed);
            var winner = lane.Add(ControllerType.Player);
            lane.Add(ControllerType.Rival);
            lane.Host.StepFrames(2);
            lane.Game.SetStatus(GameStatus.Complete);
            Assert.True(lane.Host.StepUntil(() => winner.Prov.GetActionStatus == ActionStatus.WinDone, 600));
            lane.Host.StepSeconds(0.5);
            Assert.Equal($"Dance{(int)winner.Prov.MoveSpeed + 1}", winner.State);
            seen.Add(winner.State);
        }
        Assert.Equal(Vs.Animator.DanceMotionMax, seen.Count);
    }

    [Fact]
    public void The_racer_controller_declares_every_parameter_the_driver_writes()
    {
        using var lane = new RacerLane();
        var r = lane.Add(ControllerType.Player);
        lane.Host.StepFrames(2);
        var p = r.Animator.ParamEx;
        // Each flag is paired with its name, so a failure says which parameter the controller
        // lacks.
        var all = new (string Name, bool Valid)[]
        {
            ("Caught", p.Caught.IsValid), ("Release", p.Release.IsValid), ("Release2", p.Release2.IsValid),
            ("Grounded", p.Grounded.IsValid), ("MoveSpeed", p.MoveSpeed.IsValid), ("Dead", p.Dead.IsValid),
            ("Complete", p.Complete.IsValid), ("Jump", p.Jump.IsValid), ("Win", p.Win.IsValid), ("Lose", p.Lose.IsValid),
        };
        Assert.All(all, a => Assert.True(a.Valid, a.Name));
        Assert.EndsWith("Anim/Racer.controller", r.Anim!.Controller!.Name);
        Assert.True(p.Grounded.Value, "a racer starts on the ground");
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Order { AsShipped, SkinChangerFirst }

    [Theory]
    [InlineData(Order.AsShipped, ControllerType.Player, 4, "Avatar/Chef")]
    [InlineData(Order.AsShipped, ControllerType.Rival, 2, "Avatar/Diver")]
    [InlineData(Order.SkinChangerFirst, ControllerType.Rival, 2, "Avatar/Diver")]
    public void A_racer_wears_its_participant_skin_and_plays_the_racer_controller_on_it_whatever_the_component_order(Order order, ControllerType laneType, int skin, string model)
    {
        using var lane = new RacerLane();
        var catalogue = Resources.Load<LumekGame.Data.DataAvatar>("Data/DataAvatar");
        // Checks the catalogue first, so a changed skin list fails here and not as a wrong model
        // further down.
        Assert.Equal(model, catalogue.Skins.First(s => s.No == skin).Path);
        // Written before the racer is added, so the participant is already known when the racer's
        // components start.
        Info.Player[(int)laneType] = new PlayerInfo { Name = "X", AvatarNo = skin };
        var r = order == Order.AsShipped ? lane.Add(laneType) : lane.Add(laneType, SkinChangerFirst());
        lane.Host.StepFrames(3);
        var root = JointSetter.GetJoint(r.Node, JointName.Root)!;
        Assert.Equal(model.Split('/')[1], root.Name);
        // Exactly one animator under the racer shows that the replaced model is gone and cannot be
        // driven in its place.
        Assert.Single(r.Node.GetComponentsInChildren<Engine.Animation.Animator>());
        Assert.Same(r.Anim, root.GetComponent<Engine.Animation.Animator>());
        Assert.EndsWith("Anim/Racer.controller", r.Anim!.Controller!.Name);
        Assert.True(r.Animator.ParamEx.Win.IsValid);
        Assert.Equal(Layer.Number(Layer.Human), root.Layer);
    }

    /// <summary>
    /// In the first case no participant is entered, so the skin number goes unused; in the second
    /// the participant exists but its skin number is unknown.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 999)]
    public void A_racer_without_a_participant_or_with_an_unknown_skin_keeps_its_model_and_runs(bool entry, int skin)
    {
        using var lane = new RacerLane();
        if (entry) Info.Player[(int)ControllerType.Player] = new PlayerInfo { Name = "X", AvatarNo = skin };
        var r = lane.Add(ControllerType.Player);
        var model = JointSetter.GetJoint(r.Node, JointName.Root);
        lane.Host.StepSeconds(1);
        Assert.Same(model, JointSetter.GetJoint(r.Node, JointName.Root));
        // Speeding up at 5 a second costs 0.256 of the 1.6 covered in a second, so the racer
        // should be about 1.34 on; 0.5 only tells running from standing.
        Assert.True(r.X > RacerLane.Start.X + 0.5f);
        Assert.EndsWith("Anim/Racer.controller", r.Anim!.Controller!.Name);
    }

    /// <summary>The racer template with its skin changer moved before its animation driver.</summary>
    private static Template SkinChangerFirst()
    {
        var path = Path.Combine(ContentFilesTests.SourceAssets(), "resources", "Multiple", "Racer.json");
        var text = File.ReadAllText(path);
        const string skin = "{ \"$type\": \"Multiple.SkinChanger\", \"_DataAvatar\": \"Data/DataAvatar\" },";
        // `Replace` does nothing when the text is absent, so without this check a reformatted
        // template would quietly be tested in its shipped order.
        Assert.Contains(skin, text);
        // Removed before it is put back in front of the provider's entry; the other way round,
        // this would delete the moved copy too.
        text = text.Replace(skin, "");
        text = text.Replace("{ \"$type\": \"Multiple.Provider\"", skin + " { \"$type\": \"Multiple.Provider\"");
        return Template.FromJson(text, "Racer (skin changer first)");
    }
}
