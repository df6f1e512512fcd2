using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Net;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Scene;
using LumekGame.Touch;
using Xunit;
using RopeCutter = LumekGame.App.Game.Rope.Cutter;

namespace Lumek.Tests.Versus;

/// <summary>
/// Two race lanes built in code on a seeded headless host, laid out as the race scene lays them: the player's lane at
/// z 0 seen by the main camera in the top half of the screen, the rival's lane at z 20 seen by its own camera in the
/// bottom half, each lane under its <see cref="SettingHolder"/>, a game controller in Versus mode, the player's swipe
/// cutter clipped to the player's half, and the network reachable. Helpers make a match, lay ground, swipe in a lane
/// through that lane's camera and step to a status.
/// </summary>
/// <remarks>
/// The lanes' roots and cameras exist before the first frame; what a test adds to a lane (ground, a segment, a racer)
/// goes under <see cref="Lane"/> and is created on the next frame. The controller starts at the status given (Play by
/// default) one frame after construction.
/// </remarks>
public sealed class RaceFixture : IDisposable
{
    public const float RivalZ = 20f;
    /// <summary>The cameras' place in their lane, their field of view and far plane (the race scene's numbers).</summary>
    public static readonly Vector3 CameraLocal = new(-0.5f, 1.8f, -12f);
    public const float FieldOfView = 42f, FarClip = 25f;

    public readonly HeadlessHost Host;
    public readonly GameController Game;
    public readonly Node Root;
    public readonly SettingHolder PlayerLane, RivalLane;
    public readonly Camera PlayerCamera, RivalCamera;
    public readonly RopeCutter Cutter;
    public readonly int Seed;

    public RaceFixture(int seed = 1, GameStatus status = GameStatus.Play, bool withCutter = true)
    {
        Seed = seed;
        Host = new HeadlessHost();
        Host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        Layer.Register();
        Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Host.Random.Seed(seed);
        LumekGame.Utility.Utility.SetRandomSeed(seed);
        WebClient.Of(Host).ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameController.Transition = GameController.TransitionType.None;

        Game = Host.CreateNode("GameController").AddComponent<GameController>();
        Game.Mode = GameMode.Multiple;

        Root = new Node("Multiple");
        PlayerLane = MakeLane(Root, ControllerType.Player, "Player1", Vector3.Zero, out PlayerCamera);
        RivalLane = MakeLane(Root, ControllerType.Rival, "Player2", new Vector3(0, 0, RivalZ), out RivalCamera);
        Host.Spawn(Root);

        if (withCutter)
        {
            var cutter = Resources.Instantiate("Rope/Cutter");
            cutter.GetComponent<DragPerspective>()!._ClipToViewport = true;
            Cutter = cutter.GetComponent<RopeCutter>()!;
        }
        else Cutter = null!;

        Host.StepFrames();
        Game.SetStatus(status);
    }

    private static SettingHolder MakeLane(Node root, ControllerType type, string name, Vector3 at, out Camera camera)
    {
        var lane = new Node(name) { Position = at };
        lane.SetParent(root, keepWorldPose: false);
        var camNode = new Node(type == ControllerType.Player ? "Main Camera" : "Camera2P")
        {
            Tag = SettingHolder.CameraTag(type),
            LocalPosition = CameraLocal,
        };
        camNode.SetParent(lane, keepWorldPose: false);
        camera = camNode.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.FarClipPlane = FarClip;
        camera.Rect = type == ControllerType.Player ? new RectF(0, 0.5f, 1, 0.5f) : new RectF(0, 0, 1, 0.5f);
        var holder = lane.AddComponent<SettingHolder>();
        holder._ControllerType = type;
        return holder;
    }

    public SettingHolder Holder(ControllerType lane) => lane == ControllerType.Rival ? RivalLane : PlayerLane;
    public Node Lane(ControllerType lane) => Holder(lane).Node;
    public Camera CameraOf(ControllerType lane) => lane == ControllerType.Rival ? RivalCamera : PlayerCamera;

    /// <summary>A lane-local point in world space.</summary>
    public Vector3 World(ControllerType lane, Vector3 local) => Lane(lane).TransformPoint(local);

    /// <summary>
    /// A match at <paramref name="mode"/>: the player "Me" (skin 0, code 0) and a rival (by default "Rival", skin 0,
    /// code 3), made now.
    /// </summary>
    public void MakeMatch(Mode mode = Mode.Easy, PlayerInfo? rival = null)
    {
        Info.Mode = mode;
        Info.Clear();
        Info.Player[(int)ControllerType.Player] = new PlayerInfo { Name = "Me", AvatarNo = 0, Country = 0 };
        Info.Player[(int)ControllerType.Rival] = rival ?? new PlayerInfo { Name = "Rival", AvatarNo = 0, Country = 3 };
        Info.MatchingTime = (float)Host.Time.RealtimeSinceStartup;
    }

    /// <summary>A static block of ground in a lane from lane x <paramref name="fromX"/> to <paramref name="toX"/>, its top at y 0.</summary>
    public Node AddGround(ControllerType lane, float fromX, float toX, string layer = Layer.Default, float depth = 4f)
    {
        var n = new Node("Ground") { LocalPosition = new Vector3((fromX + toX) / 2, -0.5f, 0) };
        n.Layer = Layer.Number(layer);
        n.AddComponent<BoxCollider>().Size = new Vector3(toX - fromX, 1, depth);
        n.SetParent(Lane(lane), keepWorldPose: false);
        return n;
    }

    /// <summary>An instance of <paramref name="template"/> in a lane at lane-local <paramref name="local"/>.</summary>
    public Node Place(ControllerType lane, string template, Vector3 local)
    {
        var n = Resources.Instantiate(template, parent: Lane(lane));
        n.LocalPosition = local;
        return n;
    }

    /// <summary>A crate at lane-local (x, 2) hanging from a rope nailed at (x, 4.5).</summary>
    public (Rope Rope, Node Crate) HangCrate(ControllerType lane, float x)
    {
        var crate = Place(lane, "Stage/Parts/Crate", new Vector3(x, 2f, 0));
        var rope = Place(lane, "Rope/Rope", new Vector3(x, 4.5f, 0)).GetComponent<Rope>()!;
        rope._PointNum = 10;
        rope._PointInterval = 2.5f / 9;
        rope._PostJoint = crate;
        return (rope, crate);
    }

    /// <summary>A link of the rope was cut.</summary>
    public static bool IsCut(Rope rope) => rope.Chains.Any(c => c.IsCut) || rope.Chains.Count < rope._PointNum;

    /// <summary>The screen pixel (y up) of a world point, through a lane's camera.</summary>
    public Vector2 Screen(ControllerType lane, Vector3 world)
    {
        var s = CameraOf(lane).WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A swipe seen through a lane's camera: presses where <paramref name="worldFrom"/> shows, moves in a straight line
    /// to where <paramref name="worldTo"/> shows over <paramref name="frames"/> held frames, then releases.
    /// </summary>
    public void DragInLane(ControllerType lane, Vector3 worldFrom, Vector3 worldTo, int frames = 8)
    {
        var a = Screen(lane, worldFrom);
        var b = Screen(lane, worldTo);
        DragScreen(a, b, frames);
    }

    /// <summary>A swipe between two screen pixels (y up).</summary>
    public void DragScreen(Vector2 from, Vector2 to, int frames = 8)
    {
        for (int i = 0; i <= frames; i++)
        {
            Host.Input.SetPointer(true, Vector2.Lerp(from, to, i / (float)frames));
            Host.StepFrames();
        }
        Host.Input.SetPointer(false, to);
        Host.StepFrames();
    }

    /// <summary>Steps until the controller reaches <paramref name="status"/>; false when it did not within the frames.</summary>
    public bool StepUntilStatus(GameStatus status, int frames = 1200) => Host.StepUntil(() => Game.Status == status, frames);

    public bool StepUntil(Func<bool> done, int frames = 1200) => Host.StepUntil(done, frames);

    public void Dispose() => Host.Dispose();
}

public sealed class RaceFixtureTests
{
    [Fact]
    public void The_lanes_find_their_own_cameras_and_split_the_screen()
    {
        using var race = new RaceFixture();
        Assert.Same(race.PlayerCamera, race.PlayerLane.Camera);
        Assert.Same(race.RivalCamera, race.RivalLane.Camera);
        Assert.Equal(Tag.Camera, race.PlayerCamera.Node.Tag);
        Assert.Equal(Tag.Multiple.Camera2P, race.RivalCamera.Node.Tag);
        Assert.Same(race.PlayerCamera, Camera.GetMain(race.Host));
        // The player's lane in the top half, the rival's in the bottom half, each 640 x 568.
        Assert.Equal(new RectF(0, 568, 640, 568), race.PlayerCamera.PixelRect);
        Assert.Equal(new RectF(0, 0, 640, 568), race.RivalCamera.PixelRect);
        // A lane part finds its lane through the nearest holder, inactive objects included.
        var part = new Node("Part");
        part.SetActive(false);
        part.SetParent(race.Lane(ControllerType.Rival), false);
        Assert.Same(race.RivalLane, SettingHolder.Of(part));
        Assert.Null(SettingHolder.Of(race.Game.Node));
    }

    [Fact]
    public void Neither_camera_sees_the_other_lane()
    {
        using var race = new RaceFixture();
        // The far plane ends each camera's view before the other lane's plane.
        Assert.True(race.PlayerCamera.WorldToViewportPoint(new Vector3(0, 0, RaceFixture.RivalZ)).Z > RaceFixture.FarClip);
        Assert.True(race.RivalCamera.WorldToViewportPoint(Vector3.Zero).Z < 0, "the player's lane lies behind the rival's camera");
    }
}
