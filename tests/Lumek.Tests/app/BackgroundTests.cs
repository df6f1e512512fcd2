/*
 * Pins how a stage number picks a background row and how the picked texture is loaded and reused.
 * The selection tests pass a small table straight to ResourceManager.ChooseBg, and two others run
 * over the shipped rows. The last test goes the whole way, from the controller's stage number
 * through a registered template to the texture, and counts the loads.
 */
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.App;

public class BackgroundTests
{
    /// <summary>
    /// Built anew on each call, so a test may change its copy. A and B repeat; C is marked no-loop
    /// and shows in the first pass only.
    /// </summary>
    private static DataBg Table() => new()
    {
        BgList = new() { new() { Name = "A" }, new() { Name = "B" }, new() { Name = "C", IsNoLoop = true } },
        Interval = 2,
        IntervalCat = 2,
    };

    /// <summary>
    /// The expected rows fit displayNo / 2, rounded down, as the place in the list: 1 gives 0 (A),
    /// 5 gives 2 (C). From 6 on A and B alone take turns: 14 / 2 is 7, less the 3 rows of the first
    /// pass is 4, which is even, so A.
    /// </summary>
    [Theory]
    [InlineData(1, "A"), InlineData(2, "B"), InlineData(3, "B"), InlineData(4, "C"), InlineData(5, "C")]
    [InlineData(6, "A"), InlineData(7, "A"), InlineData(8, "B"), InlineData(9, "B"), InlineData(10, "A"), InlineData(14, "A")]
    public void Main_mode_walks_the_list_then_loops_over_the_repeating_rows(int displayNo, string expected)
        => Assert.Equal(expected, ResourceManager.ChooseBg(Table(), cat: false, displayNo)!.Name);

    /// <summary>
    /// A and B get two full stages each, but C gets stage 5 alone: the repeating rows take over at
    /// 6, as in main mode.
    /// </summary>
    [Theory]
    [InlineData(1, "A"), InlineData(2, "A"), InlineData(3, "B"), InlineData(4, "B"), InlineData(5, "C"), InlineData(6, "A")]
    public void Cat_mode_counts_from_stage_1(int displayNo, string expected)
        => Assert.Equal(expected, ResourceManager.ChooseBg(Table(), cat: true, displayNo)!.Name);

    [Fact]
    public void A_table_the_check_refuses_selects_nothing()
    {
        var t = Table();
        t.Interval = 0;
        Assert.Null(ResourceManager.ChooseBg(t, false, 3));
        t = Table();
        // Stage 40 is far past the first pass over three rows, so only a repeating row could serve
        // it, and none is left.
        t.BgList.ForEach(b => b.IsNoLoop = true);
        Assert.Null(ResourceManager.ChooseBg(t, false, 40));
    }

    [Fact]
    public void Every_shipped_background_row_loads_its_texture()
    {
        LumekGame.Data.DataTableLoader.RegisterGameTypes();
        using var host = new HeadlessHost();
        var t = GameTables.Load().Bg;
        foreach (var row in t.BgList.Concat(t.Multiple))
        {
            var tex = row.Load();
            Assert.True(tex is { Width: 320, Height: 568 }, row.Name);
        }
    }

    [Fact]
    public void The_shipped_table_gives_a_background_for_every_stage_of_a_long_run()
    {
        var t = Support.Shipped.Tables().Bg;
        for (int d = 1; d <= 200; d++)
        {
            Assert.NotNull(ResourceManager.ChooseBg(t, false, d));
            Assert.NotNull(ResourceManager.ChooseBg(t, true, d));
        }
    }

    [Fact]
    public void The_stage_background_is_cached_per_scene_and_a_scene_without_a_stage_shows_the_last_one()
    {
        using var host = new HeadlessHost();
        var loads = 0;
        var textures = new Dictionary<string, Engine.Rendering.Texture>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            textures[name] = Engine.Rendering.Texture2D.Filled(2, 2, Color.White);
            // The factory hands out the same texture object however often it runs, so the Same
            // checks alone could not show reuse; the counter does.
            TemplateRegistry.Of(host).Register("Bg/" + name, () =>
            {
                loads++;
                var n = new Node(name);
                n.AddComponent(new LumekGame.App.Game.BgBlueprint { Texture = textures[name] });
                return n;
            });
        }
        GameController.Transition = GameController.TransitionType.None;
        var controller = host.CreateNode("GameController").AddComponent<GameController>();
        // Stage 3 gives B in main and cat mode alike.
        controller.StageDisplayNo = 3;
        var rm = host.CreateNode("Resources").AddComponent(new ResourceManager { _DataBg = Table() });
        Assert.Same(textures["B"], ((ResourceManager)rm).GetStageTex());
        Assert.Same(textures["B"], ((ResourceManager)rm).GetStageTex());
        Assert.Equal(1, loads);

        EngineObject.Destroy(controller.Node);
        EngineObject.Destroy(rm.Node);
        host.StepFrames();
        // No controller is left to give a stage number and this manager is new, yet B comes back
        // without another load: the last background outlives the manager that loaded it.
        var menu = host.CreateNode("MenuResources").AddComponent(new ResourceManager { _DataBg = Table() });
        Assert.Same(textures["B"], ((ResourceManager)menu).GetStageTex());
        Assert.Equal(1, loads);
    }
}
