/*
 * Measures how long a frame takes on a fixed, heavy scene and prints one summary line. Run opens
 * the window, lets Build fill it, steps 60 untimed frames and then 300 timed ones, and works the
 * mean and percentiles out of the recorded times. Build places the primitives, ropes and UI, and
 * the two components below, BenchRope and BenchFade, add work that recurs in each frame while the
 * host steps. The scene has to be built before the warm-up, so that its first-use costs fall
 * outside the timing.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Lumek.Desktop;

/// <summary>
/// The draw-cost benchmark (--bench-render): 200 lit primitives drawn one by one, 40 rope tubes rebuilt every frame
/// and a full-screen UI (texts in two languages, four nine-slice buttons, a rounded panel, a fade) in a window,
/// unpaced. Prints the milliseconds per frame and the GL renderer.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Returns 3 when the window host cannot be made and 0 once the figures are printed.
    /// </summary>
    public static int Run(ProgramOptions o)
    {
        const int warmup = 60, measured = 300;
        WindowHost host;
        try
        {
            host = new WindowHost("Lumek render benchmark", o.WindowSize ?? (640, 1136));
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 3;
        }
        using (host)
        {
            // Set before any step, because time spent waiting for a frame-rate target would be
            // counted as frame cost.
            host.TargetFps = 0;
            Build(host);
            for (int i = 0; i < warmup; i++) host.Step();
            var times = new double[measured];
            var sw = new Stopwatch();
            int drawCalls = 0;
            for (int i = 0; i < measured; i++)
            {
                sw.Restart();
                host.Step();
                // The stopwatch restarts right before Step, so the bookkeeping of this loop stays
                // out of the figure.
                times[i] = sw.Elapsed.TotalMilliseconds;
                // Overwritten on each pass, so the printed count is that of the last frame, not an
                // average.
                drawCalls = host.Rendering.LastFrameDrawCalls;
            }
            // Sorting in place turns an index into a percentile: of 300 times, p50 is times[150]
            // and p95 is times[285]. The frame order is lost here.
            Array.Sort(times);
            double mean = times.Average();
            string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"render bench: {mean:0.00} ms/frame mean, p50 {times[measured / 2]:0.00}, p95 {times[(int)(measured * 0.95)]:0.00} " +
                $"({1000 / mean:0} fps) over {measured} frames; {drawCalls} renderer draws a frame; " +
                $"window {host.WindowSize.Width}x{host.WindowSize.Height}; GL renderer: {WindowHost.GlRenderer}");
            Console.WriteLine(line);
            // Saved after the timed loop, so writing the picture cannot slow a measured frame.
            if (o.Screenshot is { } shot) host.SaveScreenshot(shot);
        }
        return 0;
    }

    private static void Build(GameHost host)
    {
        var scene = host.CreateScene("RenderBench", 0);
        host.SetActiveScene(scene);
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 7, -22) };
        cam.LookAt(new Vector3(0, 4, 0));
        cam.AddComponent(new Camera { FieldOfView = 50 });
        host.Spawn(cam);
        var sun = new Node("Sun") { Rotation = MathUtil.Euler(50, -30, 0) };
        sun.AddComponent<Light>();
        host.Spawn(sun);

        // The fixed seed repeats the same layout in each run. Adding or reordering a call on rng
        // shifts all later values and so changes the measured scene.
        var rng = new Random(5);
        var types = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        for (int i = 0; i < 200; i++)
        {
            // A grid of 20 columns and 10 rows: i = 45 is column 5, row 2, so x = -4.95 and y =
            // 2.5. Depth is random from 0 up to 6.
            var n = new Node("P" + i)
            {
                Position = new Vector3((i % 20 - 9.5f) * 1.1f, (i / 20) * 1.0f + 0.5f, (float)rng.NextDouble() * 6),
                LocalScale = new Vector3(0.7f),
                LocalEulerAngles = new Vector3(rng.Next(360), rng.Next(360), 0),
            };
            n.AddComponent(new MeshFilter { Mesh = RenderDemo.Meshes.Get(types[i % 4]) });
            // A material for each node, while the meshes are shared between nodes of one type.
            n.AddComponent(new MeshRenderer { SharedMaterial = Material.CreateLit(Color.FromHsv((float)rng.NextDouble(), 0.5f, 0.9f)) });
            host.Spawn(n);
        }
        for (int i = 0; i < 40; i++)
        {
            var rope = new Node("Rope" + i);
            rope.AddComponent(new MeshFilter());
            rope.AddComponent(new MeshRenderer { SharedMaterial = Material.CreateLit(new Color(0.93f, 0.86f, 0.66f)) });
            // Four rows of ten: i = 23 hangs at x = -3.3, y = 12, z = 0. Phase keeps the ropes
            // from swinging in step.
            rope.AddComponent(new BenchRope { Anchor = new Vector3((i % 10 - 4.5f) * 2.2f, 11 + (i / 10) * 0.5f, -2 + i / 10), Phase = i * 0.37f });
            host.Spawn(rope);
        }

        var canvas = Ui.CreateCanvas(host, "BenchUi");
        var root = canvas.Node;
        var sprite = new UiSprite(RenderDemo.PanelTexture(64, 22), border: new Vector4(24, 24, 24, 24));
        var panel = Ui.AddImage(root, "Panel", new Color(1, 1, 1, 0.25f), cornerRadius: 40);
        panel.Rect().Stretch(30, 30, 60, 60);
        var title = Ui.AddText(root, "Title", "Stage 12  第十二关", 48, Color.White);
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(600, 70), new Vector2(0.5f, 1f));
        var coins = Ui.AddText(root, "Coins", "Coins 1234  金币", 30, new Color(1, 0.9f, 0.4f), TextAnchor.MiddleLeft);
        coins.Rect().Place(new Vector2(0, 1f), new Vector2(40, -160), new Vector2(400, 40), new Vector2(0, 1f));
        string[] labels = { "Retry 重试", "Skip 跳过", "Menu 菜单", "Shop 商店" };
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.AddButton(root, "B" + i, labels[i], new Color(0.3f, 0.6f, 0.9f), fontSize: 28);
            b.Image!.Sprite = sprite;
            b.Image.Type = ImageType.Sliced;
            b.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 90 + i * 100), new Vector2(300, 80), new Vector2(0.5f, 0f));
        }
        root.AddComponent<BenchFade>();
    }
}

/// <summary>A rope tube rebuilt every frame, as a swinging rope is.</summary>
internal sealed class BenchRope : Component
{
    private readonly TubeMesh _tube = new(0.06f, 10);
    private readonly List<Vector3> _pts = new();
    public Vector3 Anchor { get; set; }
    public float Phase { get; set; }

    /// <summary>
    /// Needs a MeshFilter on the same node. The mesh is assigned once; Update then only feeds the
    /// tube new points.
    /// </summary>
    protected override void OnCreate() => GetComponent<MeshFilter>()!.Mesh = _tube.Mesh;

    protected override void Update()
    {
        float t = (float)Host.Time.UnscaledSeconds + Phase;
        _pts.Clear();
        var p = Anchor;
        for (int i = 0; i < 24; i++)
        {
            // The angle from straight down, at most 0.5 radians at the anchor; the factor shrinks
            // with i, so lower segments lean less. The 24 points span 23 segments of 0.25, a rope
            // 5.75 long.
            float a = 0.5f * MathF.Sin(t * 1.3f) * (1 - i / 40f);
            _pts.Add(p);
            p += new Vector3(MathF.Sin(a), -MathF.Cos(a), 0) * 0.25f;
        }
        _tube.Update(_pts);
    }
}

/// <summary>A full-screen fade drawn every frame over everything.</summary>
internal sealed class BenchFade : Component
{
    protected override void Update() => ScreenOverlay.Fill(new Color(0, 0, 0, 0.15f));
}
