/*
 * Plays races through the shipped multiplayer scene on a headless host and checks their layout,
 * outcome and saved counts. Three tests go through RaceRun, which starts the game with the race
 * option and steps frames until the scene has a level; the last starts a run without that option
 * and loads the race behind the play scene itself. Tests advance the game by stepping the host, so
 * waits are bounded by frames or loop turns, and pointer input is interleaved with steps. Winning
 * strokes come from the solutions SegmentRun reads, shifted to where each segment lies in the
 * lane.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Touch;
using R3;
using Xunit;
using Race = LumekGame.App.Scene.Multiple;
using Vs = LumekGame.App.Game.Actor.Multiple;

namespace Lumek.Tests.Versus.Course;

/// <summary>
/// The shipped race scene on a whole-game run: a match made and the race opened as the developer's race option does,
/// then played headless to its end, the player's strokes swiped through the main camera.
/// </summary>
public sealed class RaceSceneTests
{
    private sealed class RaceRun : IDisposable
    {
        public readonly GameRun Run = new();
        public HeadlessHost Host => Run.Host;
        public Race Root = null!;
        public GameController Game = null!;

        /// <summary>
        /// The option must be in the launch options before Start. The scene object can exist before
        /// its course is built, so the wait asks for a level too, and Root and Game are taken only
        /// after it, when the controller in Instance is the one to test.
        /// </summary>
        public RaceRun(string race)
        {
            var options = new LaunchOptions();
            options.Dev[DevRace.OptionKey] = race;
            Run.Start(options);
            Assert.True(Host.StepUntil(() => Host.FindFirst<Race>() is { } r && r.Level is not null, 600), "the race scene did not open");
            Root = Host.FindFirst<Race>()!;
            Game = GameController.Instance!;
        }

        public Node Lane(ControllerType t) => t == ControllerType.Player ? Root._Player1! : Root._Player2!;

        /// <summary>
        /// Finds segments as the lane's direct children that carry a Phase, sorted by lane-local x.
        /// Local positions make the two lanes comparable although they stand at different depths,
        /// and the sort puts the goal last.
        /// </summary>
        public List<(string Name, float X)> Layout(ControllerType t) =>
            Lane(t).Children.Where(c => c.GetComponent<Phase>() is not null).Select(c => (c.Name, c.LocalPosition.X)).OrderBy(p => p.X).ToList();

        /// <summary>
        /// Single makes this throw when the lane holds no racer or more than one.
        /// </summary>
        public Node Racer(ControllerType t) => Lane(t).GetComponentsInChildren<Vs.Provider>().Single().Node;

        /// <summary>
        /// Takes world points and steps the host itself, so the race moves on during a swipe. With
        /// frames at 10 the pointer is down for 11 positions, both ends included, and then released
        /// at the end point. Frames must be at least 1, since the fraction divides by it.
        /// </summary>
        public void Swipe(Vector3 from, Vector3 to, int frames)
        {
            // Both ends are projected once, before the first step, so the path stays fixed on the
            // screen while the camera follows the racer.
            var cam = Camera.GetMain(Host)!;
            var a = cam.WorldToScreenPoint(from);
            var b = cam.WorldToScreenPoint(to);
            for (int i = 0; i <= frames; i++)
            {
                Host.Input.SetPointer(true, Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), i / (float)frames));
                Host.StepFrames();
            }
            Host.Input.SetPointer(false, new Vector2(b.X, b.Y));
            Host.StepFrames();
        }

        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void The_race_scene_lays_one_course_in_two_lanes_each_seen_by_its_own_camera_in_its_half()
    {
        using var race = new RaceRun("Hard,3");
        var player = race.Layout(ControllerType.Player);
        // Compares names and exact x values, so the lanes must match in order and in spacing.
        Assert.Equal(player, race.Layout(ControllerType.Rival));
        // Hard level 1: four segments, three spacers, the goal.
        Assert.Equal(8, player.Count);
        Assert.Equal("PhaseGoal", player[^1].Name);
        // Indexes 1, 3 and 5 are the spacers; 7 is odd too but holds the goal, hence the bound.
        Assert.All(player.Where((_, i) => i % 2 == 1 && i < 7), p => Assert.Equal("PhaseSpace", p.Name));

        var main = Camera.GetMain(race.Host)!;
        var rival = race.Root._Player2!.GetComponentInChildren<Camera>()!;
        Assert.Equal(Tag.Camera, main.Node.Tag);
        Assert.Equal(Tag.Multiple.Camera2P, rival.Node.Tag);
        // The two rectangles share the full width and meet at 0.5, so neither view covers the
        // other.
        Assert.Equal(new RectF(0, 0.5f, 1, 0.5f), main.Rect);
        Assert.Equal(new RectF(0, 0, 1, 0.5f), rival.Rect);
        Assert.Same(main, SettingHolder.Of(race.Racer(ControllerType.Player))!.Camera);
        Assert.Same(rival, SettingHolder.Of(race.Racer(ControllerType.Rival))!.Camera);
        Assert.Equal(20f, race.Lane(ControllerType.Rival).Position.Z);
        Assert.True(race.Host.FindFirst<DragPerspective>()!._ClipToViewport);

        // The rival's ropes wear the rival's material; the player's their own.
        var rivalRope = ResourceManager.Instance!.Multiple2PRope;
        var ropes = race.Host.FindAll<LumekGame.App.Game.Rope.Rope>();
        Assert.NotEmpty(ropes);
        foreach (var rope in ropes)
        {
            var mat = rope.GetComponent<MeshRenderer>()!.SharedMaterial;
            // Comparing two booleans checks both directions: a rival rope without the rival
            // material fails, and so does a player rope that has it.
            Assert.Equal(SettingHolder.Of(rope.Node)!.IsRival, ReferenceEquals(rivalRope, mat));
        }
        // The spiked balls far ahead stay hidden until their lane's racer comes near.
        var balls = race.Host.FindAll<GimmickVisualizer>(includeInactive: true);
        // Inactive balls had to be included in the search, as the hidden ones are the point here.
        // The check for a non-empty list matters because Assert.All passes on an empty one.
        Assert.NotEmpty(balls);
        // Only balls whose range starts beyond x 0 are held to be hidden: one at 30 with a range
        // of 10 gives 20 and is checked, one at 8 gives -2 and is left out.
        Assert.All(balls.Where(b => b.Node.Position.X - b._FrontRange > 0), b => Assert.False(b.Node.ActiveSelf));
        // The race opens on its countdown; the cameras follow their racers once it runs.
        Assert.Equal(GameStatus.Startup, race.Game.Status);
        Assert.True(race.Host.StepUntil(() => race.Game.Status == GameStatus.Play, 60 * 5));
        race.Host.StepSeconds(3);
        Assert.True(main.Node.Position.X > 0 && rival.Node.Position.X > 0);
    }

    /// <summary>
    /// No pointer input is sent, so the rival arrives first and the status becomes GameOver. The
    /// limit of 3600 frames only keeps a stuck race from running forever.
    /// </summary>
    [Fact]
    public void An_idle_player_loses_the_race_and_the_race_is_counted_and_saved()
    {
        using var race = new RaceRun("Easy,5");
        Assert.True(race.Host.StepUntil(() => race.Game.Status == GameStatus.GameOver, 60 * 60), $"the race did not end ({race.Game.Status})");
        var rival = race.Racer(ControllerType.Rival);
        // The goal's x is lane-local, so it is compared with the racer's local position below.
        var goal = race.Layout(ControllerType.Rival)[^1].X;
        Assert.True(rival.LocalPosition.X >= goal, "the rival reached its goal");
        // Each racer stayed in its own lane's plane all the way.
        Assert.Equal(20f, rival.Position.Z, 2);
        Assert.Equal(0f, race.Racer(ControllerType.Player).Position.Z, 2);
        // Reads the counts back from the run's save data rather than from the live game, which
        // proves that they were written.
        var saved = SaveReadBack.Game(race.Run.Data).Multiple;
        Assert.Equal((1, 0), (saved.PlayCount, saved.WinCount));
        Assert.Equal(1, saved.Modes![(int)Mode.Easy].PlayCount);
    }

    [Fact]
    public void The_players_winning_strokes_win_the_race_against_the_cpu()
    {
        using var race = new RaceRun("Easy,5");
        var strokes = new List<(float AtX, Vector3 From, Vector3 To, int Frames)>();
        // The name filter drops spacers and the goal, leaving the segments whose solutions are
        // read. Solutions use segment coordinates, so the segment's x is added to the trigger and
        // to both ends: a stroke due at 2 in a segment at 20 is due at 22.
        foreach (var (name, x) in race.Layout(ControllerType.Player).Where(p => p.Name.StartsWith("Phase0")))
            foreach (var s in SegmentRun.Read(name).Win)
                strokes.Add((x + s.AtRacerX, s.From + new Vector3(x, 0, 0), s.To + new Vector3(x, 0, 0), s.Frames));
        Assert.NotEmpty(strokes);
        var racer = race.Racer(ControllerType.Player);
        var deaths = 0;
        // Subscribed before any further frame is stepped, so that no death during the race is
        // missed.
        racer.GetComponent<Vs.Provider>()!.OnStatusObservable.Subscribe(s => { if (s == LumekGame.App.Game.Actor.Status.Dead) deaths++; });

        var pending = new Queue<(float AtX, Vector3 From, Vector3 To, int Frames)>(strokes.OrderBy(s => s.AtX));
        // The cap counts turns of the loop, not frames, because a turn that swipes steps many
        // frames.
        for (int i = 0; i < 60 * 60 && race.Game.Status is not (GameStatus.Complete or GameStatus.GameOver); i++)
        {
            // One stroke is played per turn. If the racer passes the next trigger during a swipe,
            // that stroke follows on the next turn, still in order of x.
            if (pending.Count > 0 && racer.LocalPosition.X >= pending.Peek().AtX)
            {
                var s = pending.Dequeue();
                race.Swipe(s.From, s.To, s.Frames);
            }
            else race.Host.StepFrames();
        }
        Assert.True(race.Game.Status == GameStatus.Complete && deaths == 0,
            $"{race.Game.Status} with {deaths} deaths; {pending.Count} strokes left; course {race.Root.DebugString}; player at {racer.LocalPosition.X}, rival at {race.Racer(ControllerType.Rival).LocalPosition.X}");
        var saved = SaveReadBack.Game(race.Run.Data).Multiple;
        Assert.Equal((1, 1), (saved.PlayCount, saved.WinCount));
    }

    /// <summary>
    /// Covers the hand-over between scenes: while held back, the race must neither build its level
    /// nor replace the current controller, and once shown it must run on a controller of its own.
    /// </summary>
    [Fact]
    public void Loaded_behind_the_play_scene_the_race_waits_and_starts_on_its_own_managers_once_shown()
    {
        using var run = new GameRun();
        run.Start();
        run.UseStandInStages();
        Assert.True(run.RunUntilScene(1));
        var host = run.Host;
        host.StepFrames(2);
        // Kept so that the controller can be compared by reference before and after the change of
        // scene.
        var play = GameController.Instance!;
        DevRace.MakeMatch(host, Mode.Normal);
        var loaded = false;
        LumekGame.App.Scene.SceneManager.Instance!.Load("Multiple", null).Subscribe(_ => loaded = true);
        Assert.True(host.StepUntil(() => loaded, 300));
        // The extra frames give a race that wrongly starts early the chance to show it before the
        // checks below.
        host.StepFrames(5);
        var race = host.FindFirst<Race>()!;
        Assert.True(race.IsHeldBack);
        Assert.Null(race.Level);
        Assert.Same(play, GameController.Instance);
        Assert.NotEqual(LumekGame.App.Scene.GameMode.Multiple, play.Mode);

        LumekGame.App.Scene.SceneManager.Instance!.Change("Multiple", true, null);
        Assert.True(host.StepUntil(() => race.Level is not null, 300), "the race was not built once shown");
        var own = GameController.Instance!;
        Assert.NotSame(play, own);
        // A different instance is not enough: the new controller must also live in the race's own
        // scene.
        Assert.Equal(race.Node.Scene, own.Node.Scene);
        Assert.Equal(LumekGame.App.Scene.GameMode.Multiple, own.Mode);
        Assert.NotEmpty(race._Player2!.GetComponentsInChildren<LumekGame.App.Game.Multiple.Cutter>(true));
        Assert.False(race.IsError);
    }
}
