using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Lumek.Tests.Support;
using Xunit;

namespace Lumek.Tests;

/// <summary>
/// The way the seams point, read from the compiled assemblies: each folder of the game uses only the folders built
/// before it, and reaches a later one only through an interface it declares itself; the engine names nothing of the
/// game.
/// </summary>
public class LayeringTests
{
    /// <summary>What each folder of the game may use, besides itself: the subsystems its building order says it needs.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MayUse = new Dictionary<string, string[]>
    {
        ["framework"] = Array.Empty<string>(),
        ["app"] = new[] { "framework" },
        ["game"] = new[] { "framework", "app" },
        ["publisher"] = Array.Empty<string>(),
        ["screens"] = new[] { "framework", "app", "game", "publisher" },
        ["versus"] = new[] { "framework", "app", "game", "publisher", "screens" },
        ["hub"] = new[] { "publisher" },
    };

    /// <summary>The composition root: the entry point and the wiring that registers each seam's implementation.</summary>
    public static readonly string[] CompositionRoot = { "(root)", "wiring" };

    /// <summary>The uses that break the rules, as "from -> to: member uses type".</summary>
    public static List<string> Violations(IEnumerable<TypeUse> uses)
    {
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var u in uses)
        {
            if (CompositionRoot.Contains(u.FromFolder)) continue;
            var allowed = MayUse.TryGetValue(u.FromFolder, out var list) && list.Contains(u.ToFolder);
            if (!allowed) bad.Add($"{u.FromFolder} -> {u.ToFolder}: {u.FromMember} uses {u.To.FullName}");
        }
        return bad.ToList();
    }

    private static string SourceRoot() => Path.Combine(Path.GetDirectoryName(ContentFilesTests.SourceAssets())!);

    private static TypeReferences Game() => new(typeof(LumekGame.GameApp).Assembly, SourceRoot());

    [Fact]
    public void Every_folder_of_the_game_uses_only_the_folders_built_before_it()
    {
        var game = Game();
        var folders = typeof(LumekGame.GameApp).Assembly.GetTypes().SelectMany(game.FoldersOf).Distinct().ToList();
        Assert.All(folders, f => Assert.True(MayUse.ContainsKey(f) || CompositionRoot.Contains(f), $"folder {f} has no place in the building order"));
        var violations = Violations(game.CrossFolderUses());
        Assert.True(violations.Count == 0, "uses that reach past a seam:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void The_check_sees_uses_inside_method_bodies_and_refuses_an_upward_one()
    {
        var uses = Game().CrossFolderUses().ToList();
        // The entry point installs the desktop SDK stand-in inside its body only.
        Assert.Contains(uses, u => u.FromFolder == "(root)" && u.To == typeof(Tesk.Desktop.DesktopSdkSimulator));
        var upward = new TypeUse("framework", "LumekGame.Core.UIBase.Open", "screens", typeof(LumekGame.App.Presenter.Coin));
        var violation = Assert.Single(Violations(new[] { upward }));
        Assert.StartsWith("framework -> screens", violation);
        Assert.Empty(Violations(new[] { upward with { FromFolder = "versus" } }));
    }

    [Fact]
    public void The_engine_names_nothing_of_the_game()
    {
        var engine = typeof(Engine.GameHost).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), r => r.Name is "Lumek" or "Lumek.Desktop");
        var outside = engine.GetTypes().Where(t => !t.FullName!.StartsWith('<') && t.Namespace?.Split('.')[0] != "Engine").Select(t => t.FullName);
        Assert.Empty(outside);

        using var pe = new PEReader(File.OpenRead(engine.Location));
        var md = pe.GetMetadataReader();
        var named = new List<string>();
        for (var h = md.GetNextHandle(default(UserStringHandle)); !h.IsNil; h = md.GetNextHandle(h))
        {
            var s = md.GetUserString(h);
            if (s.Contains("lumek", StringComparison.OrdinalIgnoreCase)) named.Add(s);
        }
        Assert.True(named.Count == 0, "the engine's strings name the game: " + string.Join(", ", named));
    }
}
