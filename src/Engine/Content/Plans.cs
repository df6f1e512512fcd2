using System.Collections;
using System.Numerics;

namespace Engine.Content;

// A content file is compiled once into plans: types resolved, members found, values converted and references
// checked. Instantiating a plan only creates objects and assigns values, so it is cheap and cannot meet a
// misspelling.

/// <summary>What a value needs while a tree is being built: the nodes that references are relative to.</summary>
internal sealed class BuildContext
{
    private Node? _root;
    private readonly IReadOnlyList<Node>? _sceneRoots;

    /// <summary>A template's context; its root is set once the root node exists.</summary>
    public BuildContext() { }
    public BuildContext(IReadOnlyList<Node> sceneRoots) => _sceneRoots = sceneRoots;

    public void SetRoot(Node root) => _root = root;

    /// <summary>A context with nothing to refer to (data tables).</summary>
    public static readonly BuildContext None = new(Array.Empty<Node>());

    public Node ResolveNode(string[] path)
    {
        Node? n;
        int start;
        if (_sceneRoots is null) { n = _root; start = 0; }
        else
        {
            n = null;
            var roots = _sceneRoots!;
            for (int r = 0; r < roots.Count && path.Length > 0; r++)
                if (roots[r].Name == path[0]) { n = roots[r]; break; }
            start = 1;
        }
        // By index: the lists are read-only views, whose enumerators would be boxed at every step of every path.
        for (int i = start; i < path.Length && n is not null; i++)
        {
            Node? next = null;
            var children = n.Children;
            for (int c = 0; c < children.Count; c++)
                if (children[c].Name == path[i]) { next = children[c]; break; }
            n = next;
        }
        return n ?? throw new InvalidOperationException($"no node at \"{string.Join('/', path)}\"");
    }
}

internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext ctx);
}

/// <summary>An immutable value (number, text, vector, colour, enum) or a shared asset (template, table, texture).</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Build(BuildContext ctx) => Value;
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var i in items) list.Add(i.Build(ctx));
        return list;
    }
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Build(ctx), i);
        return array;
    }
}

internal sealed class DictionaryPlan(Type dictType, (object Key, ValuePlan Value)[] entries) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var d = (IDictionary)Activator.CreateInstance(dictType)!;
        foreach (var (k, v) in entries) d[k] = v.Build(ctx);
        return d;
    }
}

internal sealed class RecordPlan(Type type, MemberPlan[] members) : ValuePlan
{
    public Type Type { get; } = type;
    public MemberPlan[] Members { get; } = members;

    public override object? Build(BuildContext ctx)
    {
        var obj = Activator.CreateInstance(Type, nonPublic: true)!;
        foreach (var m in Members) m.Apply(obj, ctx);
        return obj;
    }
}

internal sealed class NodeRefPlan(string[] path) : ValuePlan
{
    public override object? Build(BuildContext ctx) => ctx.ResolveNode(path);
}

internal sealed class ComponentRefPlan(string[] path, Type type, int index) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var node = ctx.ResolveNode(path);
        int seen = 0;
        // By index, as ResolveNode walks: an enumerator of the read-only view would be boxed for every reference built.
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i]) && seen++ == index) return comps[i];
        throw new InvalidOperationException($"no {type.Name} on \"{string.Join('/', path)}\"");
    }
}

/// <summary>
/// One member assignment, with where it was written for errors that only show when it runs: the place of the object
/// it is written in (one text that every member of that object shares) and its own name, joined only for an error.
/// </summary>
internal sealed class MemberPlan(MemberSlot slot, ValuePlan value, string file, string ownerPath)
{
    public MemberSlot Slot { get; } = slot;
    public ValuePlan Value { get; } = value;

    /// <summary>Where it was written ("$.components[0].Speed"); a member's key is its member's name.</summary>
    public string JsonPath => ownerPath + "." + Slot.Name;

    public void Apply(object target, BuildContext ctx)
    {
        try { Slot.Set(target, Value.Build(ctx)); }
        catch (Exception e) when (e is not ContentException)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ContentException(file, JsonPath, $"setting {Slot.Name} failed: {inner.Message}", inner);
        }
    }
}

/// <summary>A component to create on a node, and its member values.</summary>
internal sealed class ComponentPlan(Type type, string file, string jsonPath)
{
    public Type Type { get; } = type;
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    public MemberPlan[] Members { get; set; } = Array.Empty<MemberPlan>();
}

/// <summary>Changes that an instance makes to one node of the template it instantiates.</summary>
internal sealed class OverridePlan
{
    public required string[] Path { get; init; }
    public NodeProps Props { get; } = new();
    public (Type Type, int Index, MemberPlan[] Members)[] Components { get; set; } = [];
}

/// <summary>The node-level values a file may give (null: keep what the node or template has).</summary>
internal sealed class NodeProps
{
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;

    public void ApplyTo(Node n)
    {
        if (Tag is not null) n.Tag = Tag;
        if (Layer is { } l) n.Layer = l;
        if (Position is { } p) n.LocalPosition = p;
        if (Rotation is { } r) n.LocalRotation = r;
        if (Scale is { } s) n.LocalScale = s;
        if (Active is { } a) n.SetActive(a);
    }
}

/// <summary>
/// One node of a template or scene: either a plain node with its components and children, or an instance of
/// another template with changes. Its lists are arrays of the exact size, one empty array for all when empty: a
/// host keeps every plan it compiled for the run.
/// </summary>
internal sealed class NodePlan
{
    public string? Name;
    public NodeProps Props = new();
    public ComponentPlan[] Components = [];
    public NodePlan[] Children = [];
    public Template? Instance;
    public OverridePlan[] Overrides = [];
    public required string JsonPath;

    // ---------------------------------------------------------------- the shape references are checked against

    public string ShapeName => Name ?? Instance?.RootPlan.ShapeName ?? "Node";

    public IEnumerable<NodePlan> ShapeChildren =>
        Instance is null ? Children : Instance.RootPlan.ShapeChildren.Concat(Children);

    public IEnumerable<Type> ShapeComponents =>
        Instance is null ? Components.Select(c => c.Type) : Instance.RootPlan.ShapeComponents.Concat(Components.Select(c => c.Type));

    public NodePlan? FindShape(IEnumerable<string> path)
    {
        var n = this;
        foreach (var part in path)
        {
            var next = n.ShapeChildren.FirstOrDefault(c => c.ShapeName == part);
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    // ---------------------------------------------------------------- building

    /// <summary>Creates this node and everything below it, detached and silent; member values are queued.</summary>
    public Node Build(BuildContext ctx, List<(object Target, MemberPlan[] Members, BuildContext Ctx)> pending, BuildScratch? scratch = null) =>
        new NodeBuild(this, ctx, pending, scratch).Run();
}
