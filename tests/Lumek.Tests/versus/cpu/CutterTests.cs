/*
 * Checks when the rival's cut spots fire, what their strokes cut and how the stroke paths are
 * shaped. Most tests build a race, hang crates on ropes, place spots and then move a lane camera
 * forward by hand, which is what makes a spot fire. Spots and ropes use lane-local x, so the
 * offset of a spot's rectangle decides between hit and miss. Several tests repeat over seeds, and
 * their checks hold whichever mode a spot fires in. The last two tests call CutterStroke directly
 * and need no race.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using Xunit;
using RopeOf = LumekGame.App.Game.Rope.Rope;
using SpotCutter = LumekGame.App.Game.Multiple.Cutter;

namespace Lumek.Tests.Versus.Cpu;

/// <summary>The rival's cut spots in a lane at z 20, the rival's camera moved by hand.</summary>
public sealed class CutterTests
{
    /// <summary>
    /// Shared by the ropes and the spots meant to hit them; moving one without the other turns hits
    /// into misses.
    /// </summary>
    private const float RopeX = 2f;
    /// <summary>Lane-local height of the spot: the rectangles below are relative to it.</summary>
    private const float SpotY = 3f;
    /// <summary>
    /// On a spot at x 2 this covers x 1 to 3 and heights 3 to 3.6, with the rope at 2 in its
    /// middle.
    /// </summary>
    private static readonly RectF Across = new(-1f, 0f, 2f, 0.6f);
    /// <summary>
    /// On a spot at x 2 this covers x 3.2 to 5.2, which leaves the rope at 2 outside by 1.2.
    /// </summary>
    private static readonly RectF Beside = new(1.2f, 0f, 2f, 0.6f);

    /// <summary>
    /// Position and settings are filled in before the node joins the lane. With keepWorldPose false
    /// they stay lane-local, so the same numbers serve both lanes. Callers may still set the type
    /// or the fast flag afterwards, provided they do so before the next frame is stepped.
    /// </summary>
    private static SpotCutter Spot(RaceFixture race, ControllerType lane, float x, params SpotCutter.SettingData[] settings)
    {
        var n = new Node("Spot") { LocalPosition = new Vector3(x, SpotY, 0) };
        var spot = n.AddComponent<SpotCutter>();
        spot._Settings.AddRange(settings);
        n.SetParent(race.Lane(lane), keepWorldPose: false);
        return spot;
    }

    private static SpotCutter.SettingData Setting(RectF rect, SpotCutter.Type type = SpotCutter.Type.Success,
        SpotCutter.Ctrl ctrl = SpotCutter.Ctrl.Cut, float distance = 5f) =>
        new() { Type = type, Ctrl = ctrl, Rect = rect, Distance = distance };

    /// <summary>
    /// Leaves the rival's camera at x -40, far outside the reach of the spots used here: one at 2
    /// with distance 5 fires from -3 on. Ropes can therefore settle for some frames before a test
    /// moves the camera and starts the strokes.
    /// </summary>
    private static RaceFixture Race(int seed, GameStatus status = GameStatus.Play, float rate = 1f)
    {
        var race = new RaceFixture(seed, status, withCutter: false);
        race.Game.MultipleSpeedRate = rate;
        race.AddGround(ControllerType.Rival, -10, 20);
        race.AddGround(ControllerType.Player, -10, 20);
        CameraAt(race, -40);
        return race;
    }

    /// <summary>
    /// Replaces only x and keeps the fixture's other camera offsets. The value is lane-local, like
    /// the spots' x.
    /// </summary>
    private static void CameraAt(RaceFixture race, float x, ControllerType lane = ControllerType.Rival) =>
        race.CameraOf(lane).Node.LocalPosition = RaceFixture.CameraLocal with { X = x };

    /// <summary>
    /// The rows at -5.5 show that the factor counts: 5.5 lies within 5 × 1.2 = 6 but not within 5 ×
    /// 1.0. The rows at -6.0 and -5.0 sit exactly on the limit, which is included.
    /// </summary>
    [Theory]
    // Distance 5 at a speed factor of 1.2 fires within 6 units before the spot, and at once when the camera is past it.
    [InlineData(1.2f, -6.5f, false)]
    [InlineData(1.2f, -6.0f, true)]
    [InlineData(1.2f, -5.5f, true)]
    [InlineData(1.2f, 3f, true)]
    [InlineData(1.0f, -5.5f, false)]
    [InlineData(1.0f, -5.0f, true)]
    public void A_spot_fires_once_the_rival_camera_is_within_its_distance_times_the_speed_factor(float rate, float cameraFromSpot, bool fires)
    {
        using var race = Race(1, rate: rate);
        var spot = Spot(race, ControllerType.Rival, 10f, Setting(Beside));
        race.Host.StepFrames(3);
        // The camera is still 50 units short of the spot. Without this check, a spot that fired at
        // once would also pass the rows that expect firing.
        Assert.Null(spot.FiredMode);

        CameraAt(race, 10f + cameraFromSpot);
        race.Host.StepFrames(2);
        Assert.Equal(fires, spot.FiredMode is not null);
    }

    /// <summary>
    /// The camera stands at 30 before the spot at 10 exists, so the spot never sees it approach and
    /// must go by position alone, not by a crossing.
    /// </summary>
    [Fact]
    public void A_spot_already_behind_the_camera_fires_at_its_first_frame()
    {
        using var race = Race(2);
        CameraAt(race, 30);
        var spot = Spot(race, ControllerType.Rival, 10f, Setting(Beside));
        race.Host.StepFrames(2);
        Assert.NotNull(spot.FiredMode);
    }

    /// <summary>
    /// The second crate hangs 8 units further on, out of reach of the first spot's stroke. A spot
    /// at 10 with the Beside rectangle strokes x 11.2 to 13.2, clear of its rope at 10.
    /// </summary>
    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6)]
    public void A_stroke_across_the_rope_cuts_it_and_one_beside_it_cuts_nothing_in_every_mode(int seed)
    {
        using var race = Race(seed);
        var hit = race.HangCrate(ControllerType.Rival, RopeX);
        var missed = race.HangCrate(ControllerType.Rival, RopeX + 8);
        race.Host.StepFrames(30);
        var across = Spot(race, ControllerType.Rival, RopeX, Setting(Across));
        var beside = Spot(race, ControllerType.Rival, RopeX + 8, Setting(Beside));
        // At 20 the camera is past both spots, at 2 and 10, so both fire.
        CameraAt(race, 20);

        Assert.True(race.StepUntil(() => across.IsDone && beside.IsDone, 120));
        race.Host.StepFrames(2);
        Assert.True(RaceFixture.IsCut(hit.Rope), $"{across.FiredMode} across the rope left it whole");
        Assert.False(RaceFixture.IsCut(missed.Rope), $"{beside.FiredMode} beside the rope cut it");
        Assert.Equal(0, beside.HitCount);
    }

    /// <summary>
    /// Both spots stand at the rope's x and differ only in their rectangles, x 1 to 3 against 3.2
    /// to 5.2. If strokes shared their points, the spot beside the rope would count a hit.
    /// </summary>
    [Fact]
    public void Two_spots_stroking_at_once_each_cut_only_along_their_own_points()
    {
        // Both fire in the same frame; whatever their modes, the one beside the rope never cuts with the other's points.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var race = Race(seed);
            var rope = race.HangCrate(ControllerType.Rival, RopeX);
            race.Host.StepFrames(30);
            var across = Spot(race, ControllerType.Rival, RopeX, Setting(Across));
            var beside = Spot(race, ControllerType.Rival, RopeX, Setting(Beside));
            CameraAt(race, 20);
            Assert.True(race.StepUntil(() => across.IsDone && beside.IsDone, 120));
            Assert.True(across.HitCount > 0, $"seed {seed}: {across.FiredMode} missed");
            Assert.Equal(0, beside.HitCount);
            Assert.True(RaceFixture.IsCut(rope.Rope));
        }
    }

    public enum Inactive { FailureWithOnlySuccessSettings, CtrlNone, OnThePlayersLane }

    /// <summary>
    /// Each case removes one condition for a stroke and keeps the rectangle across the rope, so a
    /// stroke that did run would show as a cut.
    /// </summary>
    [Theory]
    [InlineData(Inactive.FailureWithOnlySuccessSettings)]
    [InlineData(Inactive.CtrlNone)]
    [InlineData(Inactive.OnThePlayersLane)]
    public void A_spot_without_a_way_to_cut_or_on_the_players_lane_never_strokes(Inactive why)
    {
        using var race = Race(3);
        var lane = why == Inactive.OnThePlayersLane ? ControllerType.Player : ControllerType.Rival;
        var rope = race.HangCrate(lane, RopeX);
        race.Host.StepFrames(30);
        var setting = Setting(Across, ctrl: why == Inactive.CtrlNone ? SpotCutter.Ctrl.None : SpotCutter.Ctrl.Cut);
        var spot = Spot(race, lane, RopeX, setting);
        // Set before the first step after the spot is made, so it is in force when the spot picks
        // its setting; the only setting on offer is a Success one, so nothing matches.
        if (why == Inactive.FailureWithOnlySuccessSettings) spot.CutterType = SpotCutter.Type.Failure;
        // Both cameras go past the spot, so that distance cannot be the reason for its silence in
        // either lane.
        CameraAt(race, 20, ControllerType.Rival);
        CameraAt(race, 20, ControllerType.Player);
        // Longer than the 0.7 s upper bound that the stroke time test below allows, so a stroke
        // would have ended by now.
        race.Host.StepSeconds(1.5);

        Assert.Null(spot.Setting);
        Assert.Null(spot.FiredMode);
        Assert.False(RaceFixture.IsCut(rope.Rope));
    }

    /// <summary>
    /// The spots stand at 40 and the camera at -40, so the setting is seen to be picked without
    /// firing. The unmarked spot takes the Success setting, and both are compared by reference.
    /// </summary>
    [Fact]
    public void A_spot_picks_a_setting_of_its_marked_type()
    {
        using var race = Race(4);
        var success = Setting(Across);
        var failure = Setting(Beside, SpotCutter.Type.Failure);
        var marked = Spot(race, ControllerType.Rival, 40, success, failure);
        marked.CutterType = SpotCutter.Type.Failure;
        var plain = Spot(race, ControllerType.Rival, 40, success, failure);
        race.Host.StepFrames(2);
        Assert.Same(failure, marked.Setting);
        Assert.Same(success, plain.Setting);
    }

    [Theory]
    [InlineData(GameStatus.Startup)]
    [InlineData(GameStatus.GameOver)]
    public void Outside_play_a_stroke_runs_to_its_end_but_cuts_nothing_and_leaves_the_trail(GameStatus status)
    {
        using var race = Race(5, status);
        // Parked at height -5, below the stroke's 3 to 3.6, so that a move onto the stroke would
        // show in the exact comparison below.
        var trail = new Node("Trail") { Tag = Tag.Multiple.CutterTrail2P, Position = new Vector3(0, -5, RaceFixture.RivalZ) };
        race.Host.Spawn(trail);
        var rope = race.HangCrate(ControllerType.Rival, RopeX);
        race.Host.StepFrames(30);
        var spot = Spot(race, ControllerType.Rival, RopeX, Setting(Across));
        CameraAt(race, 20);
        Assert.True(race.StepUntil(() => spot.IsDone, 120));
        Assert.False(RaceFixture.IsCut(rope.Rope));
        Assert.Equal(new Vector3(0, -5, RaceFixture.RivalZ), trail.Position);

        // The same in play moves the trail onto the stroke, in the rival's plane.
        using var play = Race(5);
        // Starts without a position of its own, so finding it in the rival's plane proves that the
        // stroke moved it.
        var trail2 = new Node("Trail") { Tag = Tag.Multiple.CutterTrail2P };
        play.Host.Spawn(trail2);
        var spot2 = Spot(play, ControllerType.Rival, RopeX, Setting(Across));
        CameraAt(play, 20);
        Assert.True(play.StepUntil(() => spot2.IsDone, 120));
        Assert.Equal(RaceFixture.RivalZ, trail2.Position.Z);
        // The rectangle's heights, 3 to 3.6, with 0.01 of slack for rounding.
        Assert.InRange(trail2.Position.Y, SpotY - 0.01f, SpotY + 0.61f);
    }

    /// <summary>
    /// The fast bounds are half the normal ones. The nine seeds vary the run, and the same bounds
    /// must hold for each.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, 0.7f)]
    [InlineData(true, 0.1f, 0.35f)]
    public void A_spot_strokes_for_one_cut_time_whatever_its_mode(bool fast, float min, float max)
    {
        // Once and Bezier take one cut time, Twice two halves of two: a fast Twice stroke lasts 0.05 to 0.175 s.
        for (int seed = 1; seed <= 9; seed++)
        {
            using var race = Race(seed);
            var spot = Spot(race, ControllerType.Rival, 40, Setting(Beside));
            spot._FastCut = fast;
            race.Host.StepFrames(2);
            CameraAt(race, 40);
            // The clock is read only once the spot has fired, so the wait for firing is not
            // counted in the stroke.
            Assert.True(race.StepUntil(() => spot.FiredMode is not null, 5));
            var from = race.Host.Time.GameSeconds;
            Assert.True(race.StepUntil(() => spot.IsDone, 120));
            var took = race.Host.Time.GameSeconds - from;
            var frame = race.Host.FrameSeconds;
            // Start and end are seen only at frame ends, which blurs the measured time. One frame
            // is allowed below and two above: at 60 frames a second, 0.7 s may read as up to about
            // 0.733 s.
            Assert.InRange(took, min - frame, max + 2 * frame);
        }
    }

    /// <summary>
    /// The centre (10, 3) with this rectangle gives x 9 to 11 and heights 3.5 to 4.5, with the
    /// middle at 4. The fixed seed makes the 200 draws repeatable.
    /// </summary>
    [Fact]
    public void Stroke_ends_run_edge_to_edge_from_one_half_of_the_rectangle_into_the_other()
    {
        var rng = new GameRandom(7);
        var rect = new RectF(-1, 0.5f, 2, 1f);
        for (int i = 0; i < 200; i++)
        {
            var (a, b) = CutterStroke.Ends(new Vector2(10, 3), rect, rng);
            Assert.Equal(9f, a.X);
            Assert.Equal(11f, b.X);
            Assert.Equal(SpotCutter.Z, a.Z);
            Assert.Equal(SpotCutter.Z, b.Z);
            Assert.InRange(a.Y, 3.5f, 4.5f);
            Assert.InRange(b.Y, 3.5f, 4.5f);
            // Tests the start's height above the bottom edge against half the rectangle: a start
            // at 4.2 is 0.7 up, so the end must lie at 4 or lower. A start exactly in the middle
            // counts as the lower half.
            if (a.Y - 3.5f > 0.5f) Assert.True(b.Y <= 4f);
            else Assert.True(b.Y >= 4f);
        }
        // A rectangle of no height strokes along its bottom edge.
        var (s, e) = CutterStroke.Ends(new Vector2(10, 3), new RectF(-1, 0.5f, 2, 0), rng);
        // With no height both halves shrink to one line, so the ends are exact: 3 + 0.5 = 3.5.
        Assert.Equal(3.5f, s.Y);
        Assert.Equal(3.5f, e.Y);
    }

    /// <summary>
    /// Run from both sides, as the path must be a mirror image: it starts and ends on the same
    /// edge, at heights 0.2 and 0.8 here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sweep_leaves_its_edge_toward_the_top_crosses_the_rectangle_and_comes_back(bool fromRight)
    {
        var rect = new RectF(-1, 0, 2, 1);
        var path = CutterStroke.Sweep(new Vector2(0, 0), rect, fromRight, 0.2f, 0.8f);
        float edge = fromRight ? 1 : -1, far = fromRight ? -1 : 1;
        Assert.Equal(new Vector3(edge, 0.2f, SpotCutter.Z), path.EvaluateAtDistance(0));
        Assert.Equal(new Vector3(edge, 0.8f, SpotCutter.Z), path.EvaluateAtDistance(1));
        // The top control comes first: the way out runs high, the way back low.
        Assert.True(path.Evaluate(0.25f).Y > path.Evaluate(0.75f).Y);
        // Its middle reaches across the rectangle toward the far edge (its controls stand 0.5 beyond it): three
        // quarters of the way from the edge to the controls.
        var mid = path.Evaluate(0.5f);
        // From the right edge, with a reach of 0.5, the controls stand at -1.5.
        float control = far + (fromRight ? -CutterStroke.BezierReach : CutterStroke.BezierReach);
        // Halfway along a cubic Bezier curve the two controls weigh 3/8 each and the ends share
        // the last quarter. From the right that gives 1 + (-1.5 - 1) × 0.75 = -0.875, just short
        // of the far edge at -1.
        Assert.Equal(edge + (control - edge) * 0.75f, mid.X, 3);
        // An even pace: equal steps of the fraction are equal lengths along the curve.
        var steps = Enumerable.Range(0, 11).Select(i => path.EvaluateAtDistance(i / 10f)).ToArray();
        // Eleven points give ten straight chords that stand in for arc lengths; chords cut corners
        // on a bend, so they may differ by up to 5% of their average.
        var lengths = steps.Zip(steps.Skip(1), Vector3.Distance).ToArray();
        Assert.True(lengths.Max() - lengths.Min() < 0.05f * lengths.Average(), string.Join(", ", lengths));
    }
}
