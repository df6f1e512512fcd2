using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The scenes the game ships: "assets/scenes/build.json" lists scene names in build-index order (a JSON array of
/// strings) and each scene is "assets/scenes/&lt;Name&gt;.json". Scene files are read and checked once per host, from
/// the current host's assets folder.
/// </summary>
public static class SceneCatalog
{
    public const string BuildListFile = "build.json";

    private static ContentCache Cache => ContentCache.Of(GameHost.Current);

    /// <summary>Scene names in build-index order.</summary>
    public static IReadOnlyList<string> Names => Cache.SceneNames;

    public static int Count => Names.Count;

    /// <summary>The build index of a scene name, or -1 when it is not listed.</summary>
    public static int IndexOf(string name)
    {
        var names = Names;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string? NameOf(int buildIndex)
    {
        var names = Names;
        return buildIndex >= 0 && buildIndex < names.Count ? names[buildIndex] : null;
    }

    /// <summary>Forgets the current host's build list and compiled scenes, with the rest of its content (tests that change files).</summary>
    public static void ClearCache() => Cache.Clear();

    internal static string[] ReadBuildList(string dir)
    {
        var full = Path.Combine(dir, BuildListFile);
        const string file = "scenes/" + BuildListFile;
        if (!File.Exists(full)) throw new ContentException(file, "$", "the scene build list is missing");
        using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array) throw new ContentException(file, "$", "the build list is a JSON array of scene names");
        var names = new List<string>();
        int i = 0;
        foreach (var e in root.EnumerateArray())
        {
            var at = $"$[{i++}]";
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw new ContentException(file, at, "a scene name is a non-empty string");
            var n = e.GetString()!;
            if (n.Contains('/') || n.Contains('\\') || n.Contains("..")) throw new ContentException(file, at, $"\"{n}\" is not a plain scene name");
            if (names.Contains(n)) throw new ContentException(file, at, $"scene \"{n}\" is listed twice");
            names.Add(n);
        }
        return names.ToArray();
    }

    /// <summary>
    /// The component types on a listed scene's root nodes (a root that is a template instance with its template's), in
    /// file order, without building the scene; throws a <see cref="ContentException"/> when it is not listed or broken.
    /// </summary>
    public static IReadOnlyList<Type> RootComponentTypes(string name) => Plan(name).SelectMany(p => p.ShapeComponents).ToList();

    /// <summary>
    /// Compiles a listed scene ahead of its first load or of the first question about its roots (kept for the host's
    /// run like any scene read); throws a <see cref="ContentException"/> when it is not listed or broken.
    /// </summary>
    public static void Compile(string name) => Plan(name);

    /// <summary>The compiled roots of a listed scene; throws a <see cref="ContentException"/> when it is not listed or broken.</summary>
    internal static List<NodePlan> Plan(string name) => Cache.ScenePlan(name);

    /// <summary>Builds a scene's root nodes, detached, with every value set and no hook run.</summary>
    internal static List<Node> BuildRoots(List<NodePlan> plan) => new RootsBuild(plan).Finish();
}

/// <summary>
/// A scene's root nodes built a share at a time: up to <see cref="NodesPerStep"/> nodes a step, root after root, then
/// the member values in runs of <see cref="ValuesPerStep"/>. The nodes and values, and the order they are made and set
/// in, are those of a build in one go; nothing else touches the detached nodes in between, and no hook runs.
/// </summary>
internal sealed class RootsBuild
{
    /// <summary>
    /// Nodes a share makes: a screen's worth, so that a large root (a play scene's screens, over 500 nodes) is made over
    /// several frames, none of which allocates more than a small part of it.
    /// </summary>
    public const int NodesPerStep = 64;
    public const int ValuesPerStep = 300;

    private readonly List<Node> _roots;
    private readonly BuildContext _ctx;
    private readonly BuildScratch? _scratch;
    // Taken from the host's room when the build begins, given back (and null) once every value is set.
    private List<(object Target, MemberPlan[] Members, BuildContext Ctx)>? _pending;
    private NodeBuild? _root;
    private int _built, _applied;

    public RootsBuild(List<NodePlan> plan, GameHost? host = null)
    {
        Plan = plan;
        _roots = new List<Node>(plan.Count);
        _ctx = new BuildContext(_roots);
        _scratch = BuildScratch.Of(host ?? GameHost.CurrentOrNull);
        _pending = _scratch?.TakeQueue() ?? new();
        ReleaseWhenApplied();
    }

    /// <summary>The plan being built (the scene's plan when the build began).</summary>
    public List<NodePlan> Plan { get; }

    public bool IsDone => _built == Plan.Count && _pending is null;

    /// <summary>Does one share; true while there is more to do. A failure throws as the build in one go would.</summary>
    public bool Step(int values = ValuesPerStep, int nodes = NodesPerStep)
    {
        if (_pending is null) return false;
        if (_built < Plan.Count)
        {
            _root ??= new NodeBuild(Plan[_built], _ctx, _pending, _scratch);
            if (!_root.Step(nodes)) return true;
            _roots.Add(_root.Result!);
            _root = null;
            _built++;
            if (_built == Plan.Count) ReleaseWhenApplied();
            return !IsDone;
        }
        var end = (int)Math.Min(_pending.Count, (long)_applied + values);
        while (_applied < end)
        {
            var (target, members, ctx) = _pending[_applied];
            foreach (var m in members) m.Apply(target, ctx);
            _applied++;
        }
        ReleaseWhenApplied();
        return !IsDone;
    }

    /// <summary>
    /// Once every root is built and every value set, the queue (a play scene's is a few thousand entries) goes back to
    /// the host's room rather than being kept while the roots wait to be taken.
    /// </summary>
    private void ReleaseWhenApplied()
    {
        if (_pending is null || _built < Plan.Count || _applied < _pending.Count) return;
        _scratch?.GiveQueue(_pending);
        _pending = null;
        _applied = 0;
    }

    /// <summary>Does what is left and returns the roots.</summary>
    public List<Node> Finish()
    {
        while (Step(int.MaxValue, int.MaxValue)) { }
        return _roots;
    }
}
