using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using R3;

namespace Lumek.Bench;

/// <summary>A component with no hooks of its own: all its work comes through its per-frame stream.</summary>
public sealed class StreamedPart : Component
{
    public float Speed = 1f;
    public string Label = "";
}

/// <summary>Per-frame cost of the core: 5,000 active nodes with three components, each subscribed to its per-frame stream.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    private long _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 5000; i++)
        {
            var n = _host.CreateNode($"n{i}");
            for (int k = 0; k < 3; k++)
            {
                var c = n.AddComponent<StreamedPart>();
                c.UpdateAsObservable().Subscribe(_ => _ticks++).AddTo(c);
            }
        }
        _host.StepFrames(2);   // past the first activations
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of 1/60 s (so five physics steps in six frames, as in the game).</summary>
    [Benchmark]
    public void Frame()
    {
        _host.MakeCurrent();
        _host.Tick(HeadlessHost.DefaultFrameSeconds);
    }
}

/// <summary>
/// Cost of instantiating a 200-node tree (400 components), built in code and from a template, each measured as a
/// round trip: build, add to a fresh scene (creation and enable hooks), unload that scene (disable and destroy hooks).
/// Per-iteration cleanup would force one call per iteration, too coarse for this size, so the unload is measured too:
/// the figure is an upper bound of the instantiation alone.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private HeadlessHost _host = null!;
    private Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.CreateScene("Main", 0);
        ContentTypes.Register(typeof(StreamedPart).Assembly);
        _template = Template.FromJson(TemplateJson(), "bench-tree.json");
        if (CountNodes(_template.BuildDetached()) != 200) throw new InvalidOperationException("the template must have 200 nodes");
        if (CountNodes(BuildInCode()) != 200) throw new InvalidOperationException("the coded tree must have 200 nodes");
    }

    [GlobalCleanup]
    public void Dispose() => _host.Dispose();

    [Benchmark]
    public int SpawnTreeBuiltInCode()
    {
        _host.MakeCurrent();
        var scene = _host.CreateScene("Bench", 1);
        var root = _host.Spawn(BuildInCode(), scene);
        var n = root.ChildCount;
        _host.UnloadSceneNow(scene);
        return n;
    }

    [Benchmark]
    public int SpawnTreeFromTemplate()
    {
        _host.MakeCurrent();
        var scene = _host.CreateScene("Bench", 1);
        var root = _template.Instantiate(scene);
        var n = root.ChildCount;
        _host.UnloadSceneNow(scene);
        return n;
    }

    /// <summary>Nine chains of 22 nodes under one root, plus one leaf: 200 nodes, two components on each chain node.</summary>
    private static Node BuildInCode()
    {
        var root = new Node("root");
        for (int b = 0; b < 9; b++)
        {
            var parent = root;
            for (int d = 0; d < 22; d++)
            {
                var n = new Node($"n{b}_{d}") { LocalPosition = new Vector3(d, b, 0) };
                n.AddComponent(new StreamedPart { Speed = d, Label = "x" });
                n.AddComponent<StreamedPart>();
                n.SetParent(parent, keepWorldPose: false);
                parent = n;
            }
        }
        new Node("last").SetParent(root, false);
        return root;
    }

    private static int CountNodes(Node n) => n.SelfAndDescendants().Count();

    private static string TemplateJson()
    {
        // The same shape as the coded tree.
        var sb = new StringBuilder();
        sb.Append("""{ "name": "root", "children": [""");
        for (int b = 0; b < 9; b++)
        {
            for (int d = 0; d < 22; d++)
            {
                sb.Append($$"""{ "name": "n{{b}}_{{d}}", "position": [{{d}}, {{b}}, 0], "components": [ { "$type": "StreamedPart", "Speed": {{d}}, "Label": "x" }, "StreamedPart" ], "children": [""");
            }
            for (int d = 0; d < 22; d++) sb.Append("] }");
            sb.Append(',');
        }
        sb.Append("""{ "name": "last" } ] }""");
        return sb.ToString();
    }
}
