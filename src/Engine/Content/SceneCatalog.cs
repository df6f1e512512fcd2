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

    /// <summary>The compiled roots of a listed scene; throws a <see cref="ContentException"/> when it is not listed or broken.</summary>
    internal static List<NodePlan> Plan(string name) => Cache.ScenePlan(name);

    /// <summary>Builds a scene's root nodes, detached, with every value set and no hook run.</summary>
    internal static List<Node> BuildRoots(List<NodePlan> plan)
    {
        var roots = new List<Node>(plan.Count);
        var ctx = new BuildContext(roots);
        var pending = new List<(object, MemberPlan[], BuildContext)>();
        foreach (var p in plan) roots.Add(p.Build(ctx, pending));
        Template.ApplyPending(pending);
        return roots;
    }
}
