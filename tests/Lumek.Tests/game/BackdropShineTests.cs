using Engine;
using Engine.Content;
using Engine.Rendering;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>The stage backdrop: one in every stage, showing the background the table chooses for the stage.</summary>
public class BackdropShineTests
{
    [Fact]
    public void Every_shipped_stage_holds_exactly_one_backdrop()
    {
        var t = Shipped.Tables();
        var resources = Path.Combine(ContentFilesTests.SourceAssets(), "resources");
        var paths = t.Stage.Order.Select(t.Stage.StagePath)
            .Concat(t.Stage.Bonus.Select(t.Stage.BonusPath))
            // Cat rows name their templates ahead of the stages themselves; every one that exists counts.
            .Concat(t.StageCat.Order.Select(t.StageCat.StagePath).Where(p => File.Exists(Path.Combine(resources, p + ".json"))))
            .ToList();
        using var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Layer.Register();
        var missing = new List<string>();
        foreach (var path in paths)
        {
            var stage = Resources.Instantiate(path);
            int n = stage.GetComponentsInChildren<BgChanger>(includeInactive: true).Count;
            if (n != 1) missing.Add($"{path}: {n} backdrops");
            EngineObject.Destroy(stage);
            host.StepFrames();
        }
        Assert.True(missing.Count == 0, "every stage includes { \"template\": \"Stage/Parts/Backdrop\" } once:\n" + string.Join("\n", missing));
    }

    /// <summary>Opens the main stage <paramref name="name"/> showing its own number, so the background follows it.</summary>
    private static void OpenShowingNumber(GameRun run, string name)
    {
        run.Start();
        Assert.True(run.RunUntilScene(1));
        var pick = DevStage.Resolve(GameTables.Shipped.Stage, name)!.Value;
        DevStage.Choose(run.Host, SaveManager.Instance!.Game, pick, showNumber: true);
        Stage.GameMode = GameMode.Undefined;
        GameController.Transition = GameController.TransitionType.None;
        SceneManager.Instance!.Reload();
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<BgChanger>() is { Shown: not null }, 90), $"{name}: no backdrop picture");
    }

    [Theory]
    [InlineData("Stage001", "Meadow")]
    [InlineData("Stage006", "Sunset")]
    [InlineData("Stage011", "Harbour")]
    public void The_backdrop_shows_the_background_the_table_chooses_and_a_second_one_shows_the_same(string stage, string background)
    {
        using var run = new GameRun();
        OpenShowingNumber(run, stage);
        var backdrop = run.Host.FindFirst<BgChanger>()!;
        var expected = GameTables.Shipped.Bg.BgList.Single(b => b.Name == background).Load();
        Assert.Same(expected, backdrop.Shown);
        var renderer = backdrop.GetComponent<MeshRenderer>()!;
        Assert.Same(expected, renderer.Material.MainTexture);
        // The template's shared material keeps no picture: each backdrop sets its own copy.
        Assert.Null(SharedTexture());

        var second = Resources.Instantiate("Stage/Parts/Backdrop");
        run.Host.StepFrames();
        Assert.Same(expected, second.GetComponent<BgChanger>()!.Shown);
    }

    private static Texture? SharedTexture()
    {
        var probe = Resources.Instantiate("Stage/Parts/Backdrop");
        var tex = probe.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture;
        EngineObject.Destroy(probe);
        return tex;
    }
}
