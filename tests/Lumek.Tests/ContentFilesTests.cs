/*
 * Checks the game's content: the asset files load and run, the scenes are in the expected build
 * order, and a resource can come from a template file. The first two tests read the checkout's own
 * assets through SourceAssets; the third writes a small assets folder to the temporary directory.
 */
using Engine.Content;
using Xunit;

namespace Lumek.Tests;

public class ContentFilesTests
{
    /// <summary>src/Lumek/assets of this checkout (the shipped copy beside the tests may hold stale files).</summary>
    internal static string SourceAssets()
    {
        // Climbs from the test output folder towards the drive root until the checkout is found.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lumek", "assets");
            // Both the solution file and the assets folder must be there, so an unrelated folder
            // of the same shape isn't taken.
            if (File.Exists(Path.Combine(dir.FullName, "Lumek.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    [Fact]
    public void Every_shipped_asset_file_loads_and_runs()
    {
        // Types and layers are registered first because the asset files refer to them by name.
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        // Templates name the game's layers, as the game registers them at start.
        LumekGame.App.Game.Layer.Register();
        // The boot scene writes the save: into the checking host's own temporary data folder.
        using var host = new Engine.HeadlessHost();
        host.Folders.UseAssetsFolder(SourceAssets());
        var problems = ContentCheck.CheckAll();
        // Listing all problems in the message shows the broken files in a single run.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_build_list_puts_the_boot_scene_first_and_the_play_scene_second()
    {
        using var host = new Engine.HeadlessHost();
        host.Folders.UseAssetsFolder(SourceAssets());
        Assert.Equal("Boot", SceneCatalog.NameOf(0));
        Assert.Equal("Game", SceneCatalog.NameOf(1));
    }

    [Fact]
    public void Game_resources_fall_back_to_template_files()
    {
        // A fresh GUID keeps parallel or repeated runs out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "lumek-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "resources", "Font"));
        File.WriteAllText(Path.Combine(root, "resources", "Font", "en.json"), """{ "children": [ { "name": "Glyphs" } ] }""");
        try
        {
            // Declared inside the try, so the host is disposed before the folder is deleted.
            using var host = new Engine.HeadlessHost();
            host.Folders.UseAssetsFolder(root);
            var node = LumekGame.Core.GameResources.LoadTemplate("Font/en");
            Assert.NotNull(node);
            // The JSON gives the root no name, so it comes from the file name, en.json.
            Assert.Equal("en", node!.Name);
            // A loaded template belongs to no scene yet.
            Assert.Null(node.Scene);
            Assert.NotNull(node.Find("Glyphs"));
            // A missing file gives null, not an exception.
            Assert.Null(LumekGame.Core.GameResources.LoadTemplate("Font/none"));
        }
        finally { Directory.Delete(root, true); }
    }
}
