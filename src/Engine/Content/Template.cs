using System.Numerics;

namespace Engine.Content;

/// <summary>
/// An object template: a node tree with components and their values, read from a JSON file under
/// "assets/resources" (see assets/README.md for the format). Instantiating it builds the whole tree first and then
/// adds it to the scene, so that every node and component exists before the first creation hook runs.
/// </summary>
public sealed class Template
{
    private readonly Func<Template, NodePlan> _compile;
    private NodePlan? _root;
    private bool _compiling;

    internal Template(string path, string file, Func<Template, NodePlan> compile)
    {
        Path = path;
        File = file;
        _compile = compile;
    }

    /// <summary>The resource path ("Rope/Rope").</summary>
    public string Path { get; }

    /// <summary>The file it was read from, relative to the assets folder.</summary>
    public string File { get; }

    /// <summary>The root node's name.</summary>
    public string Name => RootPlan.ShapeName;

    internal NodePlan RootPlan => _root ?? throw new InvalidOperationException($"template \"{Path}\" is not compiled yet");

    internal bool IsCompiled => _root is not null;

    /// <summary>
    /// Compiles on first use. A template that contains an instance of itself is an error; one that merely holds a
    /// reference to itself in a field (a pooled object naming its own template) is fine.
    /// </summary>
    internal void EnsureCompiled(bool forStructure)
    {
        if (_root is not null) return;
        if (_compiling)
        {
            if (forStructure) throw new ContentException(File, "$", $"template \"{Path}\" contains an instance of itself");
            return;
        }
        _compiling = true;
        try { _root = _compile(this); }
        finally { _compiling = false; }
    }

    /// <summary>A template from JSON text (tests, tools); <paramref name="file"/> names it in errors.</summary>
    public static Template FromJson(string json, string file = "(inline)", string? defaultName = null)
    {
        var t = new Template(file, file, self =>
        {
            using var doc = ContentCompiler.Parse(json, file);
            return ContentCompiler.CompileTemplate(doc.RootElement, file, defaultName ?? "Node");
        });
        t.EnsureCompiled(true);
        return t;
    }

    // ---------------------------------------------------------------- building

    /// <summary>Builds the tree detached, without hooks; member values are queued into <paramref name="pending"/>.</summary>
    internal Node BuildDetached(List<(object Target, MemberPlan[] Members, BuildContext Ctx)> pending, BuildScratch? scratch = null)
    {
        var ctx = new BuildContext();
        var root = RootPlan.Build(ctx, pending, scratch);
        ctx.SetRoot(root);
        return root;
    }

    internal static void ApplyPending(List<(object Target, MemberPlan[] Members, BuildContext Ctx)> pending)
    {
        foreach (var (target, members, ctx) in pending)
            foreach (var m in members)
                m.Apply(target, ctx);
    }

    /// <summary>
    /// Builds a detached copy with all values set and no hook run; hooks run when it is added to a scene or parent.
    /// </summary>
    public Node BuildDetached()
    {
        // The value queue and the walk's stack are the host's room, given back once every value is set (a build that
        // throws leaves its room behind).
        var scratch = BuildScratch.Of(GameHost.CurrentOrNull);
        var pending = scratch?.TakeQueue() ?? new List<(object, MemberPlan[], BuildContext)>();
        var root = BuildDetached(pending, scratch);
        ApplyPending(pending);
        scratch?.GiveQueue(pending);
        return root;
    }

    /// <summary>
    /// Makes an instance. Under <paramref name="parent"/> the template's local pose is kept relative to it; without a
    /// parent the instance becomes a root of the active scene. <paramref name="position"/> and
    /// <paramref name="rotation"/> are world values. Creation and enable hooks have run when this returns (when the
    /// parent is live); first-activation hooks run before the instance's first tick.
    /// </summary>
    public Node Instantiate(Node? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var root = BuildDetached();
        if (parent is not null)
        {
            if (position is { } p) root.LocalPosition = Vector3.Transform(p, parent.WorldToLocal);
            if (rotation is { } r) root.LocalRotation = Quaternion.Inverse(parent.Rotation) * r;
            root.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            if (position is { } p) root.LocalPosition = p;
            if (rotation is { } r) root.LocalRotation = r;
            GameHost.Current.Spawn(root);
        }
        return root;
    }

    /// <summary>Makes an instance as a root of <paramref name="scene"/>.</summary>
    public Node Instantiate(Scene scene, Vector3? position = null, Quaternion? rotation = null)
    {
        var root = BuildDetached();
        if (position is { } p) root.LocalPosition = p;
        if (rotation is { } r) root.LocalRotation = r;
        scene.Add(root);
        return root;
    }

    /// <summary>Makes an instance and returns the component of type T on its root.</summary>
    public T Instantiate<T>(Node? parent = null, Vector3? position = null, Quaternion? rotation = null) where T : class
    {
        var node = Instantiate(parent, position, rotation);
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"template \"{Path}\" has no {typeof(T).Name} on its root");
    }

    public override string ToString() => $"Template({Path})";
}
