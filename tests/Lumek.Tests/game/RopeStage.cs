using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using LumekGame.Touch;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// A small stage on the headless host: an orthographic camera looking at the rope plane, a game controller in Play,
/// a floor, ropes made from the shipped templates, box end objects and the swipe cutter, with pointer helpers in
/// world coordinates.
/// </summary>
public sealed class RopeStage : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Camera Camera;
    public readonly GameController Controller;
    public readonly Cutter Cutter;
    public readonly Node Floor;

    public RopeStage(bool withController = true)
    {
        Host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        Layer.Register();
        Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        GameController.Transition = GameController.TransitionType.None;

        var cam = Host.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Position = new Vector3(0, 2, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.Projection = Projection.Orthographic;
        Camera.OrthographicSize = 5;

        if (withController) Controller = Host.CreateNode("GameController").AddComponent<GameController>();
        else Controller = null!;

        Floor = Host.CreateNode("Floor");
        Floor.Position = new Vector3(0, -1, 0);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 4);

        var cutter = Host.CreateNode("Cutter");
        cutter.AddComponent<DragPerspective>();
        Cutter = cutter.AddComponent<Cutter>();
        var trail = new Node("Trail");
        trail.SetParent(cutter, keepWorldPose: false);
        trail.AddComponent<TrailRenderer>();
        Cutter._Trail = trail;

        Host.StepFrames();
    }

    /// <summary>A rope hung at <paramref name="anchor"/>, its links created on its first frame.</summary>
    public Rope AddRope(Vector3 anchor, int links = 10, float interval = 0.25f, float mass = 0.3f, Node? end = null)
    {
        var rope = Resources.Instantiate("Rope/Rope", position: anchor).GetComponent<Rope>()!;
        rope._PointNum = links;
        rope._PointInterval = interval;
        rope._ChainMass = mass;
        rope._PostJoint = end;
        return rope;
    }

    /// <summary>
    /// A rope from <paramref name="anchor"/> whose last link lands on <paramref name="tie"/>: the root is turned about
    /// the depth axis so its links run straight from one to the other.
    /// </summary>
    public Rope HangRope(Vector3 anchor, Vector3 tie, Node? end, int links = 10, float mass = 0.3f)
    {
        var d = tie - anchor;
        var rope = AddRope(anchor, links, d.Length() / (links - 1), mass, end);
        float angle = MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;
        rope.Node.Rotation = MathUtil.Euler(0, 0, angle);
        if (Vector3.Distance(rope.Node.TransformPoint(new Vector3(0, -d.Length(), 0)), tie) > 1e-3f)
            rope.Node.Rotation = MathUtil.Euler(0, 0, -angle);
        return rope;
    }

    /// <summary>A dynamic box (five times a link's mass: the solver holds that load on a hinge chain) whose top centre is at <paramref name="top"/>.</summary>
    public Node AddBox(Vector3 top, float size = 0.6f, float mass = 1.5f, string name = "Box")
    {
        var box = Host.CreateNode(name);
        box.Position = top - new Vector3(0, size / 2, 0);
        box.AddComponent<Rigidbody>().Mass = mass;
        box.AddComponent<BoxCollider>().Size = new Vector3(size);
        return box;
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at <paramref name="from"/> and moves in a straight line to <paramref name="to"/> over <paramref name="frames"/> held frames.</summary>
    public void Stroke(Vector3 from, Vector3 to, int frames = 10, bool release = true)
    {
        for (int i = 0; i <= frames; i++)
        {
            Host.Input.SetPointer(true, Screen(Vector3.Lerp(from, to, i / (float)frames)));
            Host.StepFrames();
        }
        if (release) Release(to);
    }

    public void Release(Vector3 at)
    {
        Host.Input.SetPointer(false, Screen(at));
        Host.StepFrames();
    }

    /// <summary>How far the rope's links stand off the straight line from its anchor to its last link.</summary>
    public static float Bow(Rope rope)
    {
        var a = rope.Node.Position;
        var b = rope.Chains[^1].Node.Position;
        var ab = b - a;
        float most = 0;
        foreach (var c in rope.Chains)
        {
            var p = c.Node.Position;
            float t = Vector3.Dot(p - a, ab) / ab.LengthSquared();
            most = MathF.Max(most, Vector3.Distance(p, a + ab * t));
        }
        return most;
    }

    public static void AssertNotStretched(Rope rope, float tolerance)
    {
        var chains = rope.Chains;
        for (int i = 1; i < chains.Count; i++)
        {
            float d = Vector3.Distance(chains[i].Node.Position, chains[i - 1].Node.Position);
            Assert.True(float.IsFinite(d), $"link {i} is not finite");
            Assert.InRange(d, rope._PointInterval * (1 - tolerance), rope._PointInterval * (1 + tolerance));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
