using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Lumek.Bench;

/// <summary>
/// The cost of making a 200-node template (three components a node, values and references to set): the detached
/// build alone, and a full instantiate into a live scene with its hooks (destroyed again in the same measured step).
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private HeadlessHost _host = null!;
    private Template _template = null!;

    public sealed class Spin : Component
    {
        public float Speed;
        public Vector3 Axis;
        protected override void OnCreate() { }
    }

    public sealed class Link : Component
    {
        public Node? Next;
        public string Label = "";
    }

    public sealed class Tint : Component
    {
        public Color Color;
        public List<float> Weights = new();
    }

    /// <summary>A root with 199 more nodes: 20 branches, each a chain of 10 (the last one 9), each node linking to the next.</summary>
    internal static string TwoHundredNodes()
    {
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"Root\", \"components\": [ \"Spin\", \"Link\", \"Tint\" ], \"children\": [");
        int left = 199;
        for (int b = 0; left > 0; b++)
        {
            if (b > 0) sb.Append(',');
            var depth = Math.Min(10, left);
            left -= depth;
            Chain(sb, $"B{b}", 0, depth);
        }
        sb.Append("] }");
        return sb.ToString();
    }

    private static void Chain(StringBuilder sb, string branch, int d, int depth)
    {
        var name = d == 0 ? branch : $"N{d}";
        // Each node points at its child, the last one at the root.
        var next = d + 1 < depth ? "@" + branch + string.Concat(Enumerable.Range(1, d + 1).Select(i => $"/N{i}")) : "@";
        sb.Append($"{{ \"name\": \"{name}\", \"position\": [{d}, 0, 0], \"components\": [ ");
        sb.Append($"{{ \"$type\": \"Spin\", \"Speed\": {d}.5, \"Axis\": [0, 1, 0] }}, ");
        sb.Append($"{{ \"$type\": \"Link\", \"Next\": \"{next}\", \"Label\": \"n{d}\" }}, ");
        sb.Append("{ \"$type\": \"Tint\", \"Color\": \"#FF8000\", \"Weights\": [1, 2, 3] } ]");
        if (d + 1 < depth)
        {
            sb.Append(", \"children\": [ ");
            Chain(sb, branch, d + 1, depth);
            sb.Append(" ]");
        }
        sb.Append(" }");
    }

    [GlobalSetup]
    public void Setup()
    {
        ContentTypes.Register(typeof(TemplateBenchmarks).Assembly);
        _template = Template.FromJson(TwoHundredNodes(), "bench.json", "Root");
        _host = new HeadlessHost();
        _host.CreateScene("Bench", 0);
        var check = _template.BuildDetached();
        if (check.SelfAndDescendants().Count() != 200) throw new InvalidOperationException("the template should have 200 nodes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Node BuildDetached() => _template.BuildDetached();

    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var n = _template.Instantiate(_host.ActiveScene);
        EngineObject.Destroy(n);
        _host.StepFrames(1);
    }
}
