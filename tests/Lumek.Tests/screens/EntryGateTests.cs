using Engine;
using Engine.Content;
using LumekGame.Core;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// Ways into scenes and popups that are not built stay hidden and show by themselves once their target lands: the
/// title's and the result's buttons, the hub's way in, and the announcement of a new mode.
/// </summary>
public sealed class EntryGateTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;

    /// <summary>Stands in for the mode menus, so a test can show what happens once the modes land.</summary>
    internal static void SupposeModesBuilt(GameHost host)
    {
        BuiltScenes.Suppose(host, "Menu", "Menu", true);
        BuiltScenes.Suppose(host, "MultipleMenu", "MultipleMenu", true);
        BuiltScenes.Suppose(host, BuiltScenes.RaceScene.Scene, BuiltScenes.RaceScene.Root, true);
    }

    private void StartAtTitle(Action<SaveManager.GameData>? save = null)
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        // The title shows from the second stage on, over a reload into Top.
        var g = SaveManager.Instance!.Game;
        g.Stages.Add(new SaveManager.StageData { StageNo = 1, IsClear = true });
        g.Stages.Add(new SaveManager.StageData { StageNo = 2 });
        save?.Invoke(g);
        SaveManager.Instance!.Save();
        var before = Host.FindFirst<Stage>();
        GameController.Transition = GameController.TransitionType.Top;
        SceneManager.Instance!.Reload();
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Top, 30));
        Host.StepSeconds(0.4);
    }

    private Node Entry(Top top, string name) => top.Node.GetComponentsInChildren<EntryGate>(includeInactive: true).Single(g => g.Node.Name == name).Node;

    [Fact]
    public void With_the_shipped_scenes_only_the_ways_to_built_screens_show_and_the_title_row_closes_up()
    {
        StartAtTitle();
        var top = Host.FindFirst<Top>(includeInactive: true)!;
        Assert.True(top.IsShow);
        // The mode menu, the skin gallery, the daily bonus, the settings popup and the hub scene are built, and the
        // hub's button waits for a game other than this one.
        Assert.True(Entry(top, "MenuEntry").ActiveSelf, "MenuEntry");
        Assert.True(Entry(top, "SkinEntry").ActiveSelf);
        Assert.True(Entry(top, "SignEntry").ActiveSelf);
        Assert.True(Entry(top, "HubEntry").ActiveSelf);
        Assert.False(top._BtnBack!.Node.ActiveSelf);
        var settings = top.Node.GetComponentsInChildren<OpenPopupButton>(includeInactive: true).Single().Node;
        Assert.True(settings.ActiveInHierarchy);
        // The rows beside PLAY lay out only what shows: the first way that shows sits close to PLAY.
        Canvas.ForceUpdateCanvases(Host);
        var play = RectTransform.Of(top._BtnStart!.Node).ScreenRect;
        var nearest = new[] { Entry(top, "MenuEntry"), settings }.Where(n => n.ActiveInHierarchy).Min(n => RectTransform.Of(n).ScreenRect.X);
        var gap = nearest - (play.X + play.Width);
        Assert.InRange(gap, 0f, 30f);

        // Every gate in the play scene, opened or not yet, answers "not built" for exactly the stand-ins.
        var gates = Host.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<EntryGate>(includeInactive: true)).ToList();
        Assert.Contains(gates, g => g.Scene == "Skin" && g.Node.Name == "BtnSkin"); // the result's
        bool built(EntryGate g) => g.Scene is "Skin" or "Main" or "Menu" || g.Page.Length > 0 || g.Popup == "DailyBonus";
        Assert.All(gates, g => Assert.Equal(built(g), g.TargetBuilt()));
        Assert.All(gates.Where(g => g.Node.ActiveSelf && g.IsOpen), g => Assert.True(g.TargetBuilt()));
        Assert.False(MiniGameHub.Of(Host).HaveSubGame);

        // The privacy policy ships: its button shows in the settings.
        UIManager.Instance!.Show("SettingPopup", null);
        Host.StepSeconds(0.4);
        var popup = Host.FindFirst<SettingPopup>(includeInactive: true)!;
        Assert.True(popup.btnPrivacy2!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_privacy_button_shows_once_its_page_ships()
    {
        using var run = new GameRun(editAssets: assets =>
        {
            Directory.CreateDirectory(Path.Combine(assets, "pages"));
            File.WriteAllText(Path.Combine(assets, "pages", "privacy.html"), "<p>privacy</p>");
        });
        run.Start();
        Assert.True(run.RunUntilScene(1));
        UIManager.Instance!.Show("SettingPopup", null);
        run.Host.StepSeconds(0.4);
        var popup = run.Host.FindFirst<SettingPopup>(includeInactive: true)!;
        Assert.True(popup.btnPrivacy2!.Node.ActiveInHierarchy);
        Assert.False(EntryGate.PageBuilt("../assets/pages/privacy.html"));
    }

    [Fact]
    public void The_title_keeps_the_middle_of_the_screen_clear_for_the_stage()
    {
        // With every way shown, as it will be once the screens land.
        foreach (var (scene, root) in new[] { ("Skin", "Skin"), ("Menu", "Menu"), ("Main", "Main") }) BuiltScenes.Suppose(Host, scene, root, true);
        StartAtTitle();
        var top = Host.FindFirst<Top>(includeInactive: true)!;
        Canvas.ForceUpdateCanvases(Host);
        // The ropes hang from about a quarter down and the ground starts at about four fifths (y up, in pixels).
        float h = Host.ScreenHeight, bandLow = h - 860, bandHigh = h - 250;
        var drawn = top.Node.GetComponentsInChildren<Graphic>().Where(g => g.Node.ActiveInHierarchy && g.Enabled).ToList();
        Assert.NotEmpty(drawn);
        foreach (var g in drawn)
        {
            var r = RectTransform.Of(g.Node).ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            Assert.True(r.Y >= bandHigh || r.Y + r.Height <= bandLow, $"{g.Node.PathFrom(null)} covers the stage ({r.Y}..{r.Y + r.Height})");
        }
    }

    [Fact]
    public void A_way_shows_by_itself_once_its_target_is_built()
    {
        BuiltScenes.Suppose(Host, "Skin", "Skin", true);
        BuiltScenes.Suppose(Host, "Menu", "Menu", true);
        StartAtTitle();
        var top = Host.FindFirst<Top>(includeInactive: true)!;
        Assert.True(Entry(top, "SkinEntry").ActiveSelf);
        Assert.True(Entry(top, "MenuEntry").ActiveSelf);
        Assert.True(Entry(top, "SignEntry").ActiveSelf);
        Assert.True(Host.FindAll<EntryGate>(includeInactive: true).Single(g => g.Node.Name == "BtnSkin").TargetBuilt());

        // A popup gate looks for the screen among the loaded scenes, hidden ones included.
        var canvas = top.Node.Parent!;
        var built = new Node("Built");
        built.AddComponent(new EntryGate { Popup = "SettingPopup" });
        var missing = new Node("Missing");
        missing.AddComponent(new EntryGate { Popup = "NoSuchPopup" });
        built.SetParent(canvas);
        missing.SetParent(canvas);
        Host.StepFrames(1);
        Assert.True(built.ActiveSelf);
        Assert.False(missing.ActiveSelf);
    }

    [Fact]
    public void The_result_knows_its_ways_in_before_it_opens_so_opening_it_reads_no_scene_file()
    {
        string? assets = null;
        using var run = new GameRun(editAssets: a => assets = a);
        run.Start();
        Assert.True(run.RunUntilScene(1));
        run.Host.StepFrames(2);
        var result = run.Host.FindFirst<Result>(includeInactive: true)!;
        var gate = result.Node.GetComponentsInChildren<EntryGate>(includeInactive: true).Single(g => g.Node.Name == "BtnSkin");
        Assert.False(result.IsShow);
        Assert.False(gate.Node.ActiveInHierarchy);

        // The skin gallery's file is gone by the time the result opens: the way in was read when the screen was made.
        File.Delete(Path.Combine(assets!, "scenes", "Skin.json"));
        using var log = LogLines.Capture();
        result.Open();
        run.Host.StepFrames(1);
        Assert.True(gate.IsOpen);
        Assert.True(gate.Node.ActiveInHierarchy);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_mode_is_announced_only_once_it_is_built_and_the_announcement_waits_for_it()
    {
        var data = Shipped.Tables().System;
        var both = Math.Max(data.UnlockCat, data.UnlockMultiple);
        // As if neither mode menu were built yet.
        BuiltScenes.Suppose(Host, "Menu", "Menu", false);
        BuiltScenes.Suppose(Host, "MultipleMenu", "MultipleMenu", false);
        StartAtTitle(g => { g.PlayingStageNo = both; g.StageDisplayNo = both; });
        // No announcement is due, so the stage screens' native ad box is not held back for one.
        Assert.False(MyLoadMsgAD.dontShow);
        Game.SetStatus(GameStatus.Play);
        Game.SetStatus(GameStatus.Complete);
        Assert.Empty(ModeUnlock._ListUnlockMode);
        Assert.Equal(0, UIManager.Instance!.ResultPopup);
        Host.StepFrames(2);
        var save = SaveManager.Instance!.Game;
        Assert.False(save.Unlock.Cat || save.Unlock.Multiple);

        // Once the modes land, the next clear past their stages announces them.
        SupposeModesBuilt(Host);
        var before = Host.FindFirst<Stage>();
        SceneManager.Instance!.Reload();
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));
        Host.StepFrames(2);
        Assert.True(MyLoadMsgAD.dontShow);
        Game.SetStatus(GameStatus.Play);
        Game.SetStatus(GameStatus.Complete);
        Assert.Equal(new[] { GameMode.Cat, GameMode.Multiple }, ModeUnlock._ListUnlockMode);
    }

    [Fact]
    public void A_scene_counts_as_built_only_when_a_root_carries_the_named_component()
    {
        var assets = Directory.CreateTempSubdirectory("lumek-gate-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "scenes"));
            Directory.CreateDirectory(Path.Combine(assets, "resources", "Parts"));
            void Scene(string name, string json) => File.WriteAllText(Path.Combine(assets, "scenes", name + ".json"), json);
            File.WriteAllText(Path.Combine(assets, "scenes", "build.json"), """["Boot", "Empty", "Other", "Built", "Second", "Instance", "Broken", "Gone"]""");
            Scene("Boot", """[ { "name": "Boot" } ]""");
            Scene("Empty", """[ { "name": "Empty" } ]""");
            Scene("Other", """[ { "name": "Other", "components": [ "Scene.Base" ] } ]""");
            Scene("Built", """[ { "name": "Built", "components": [ "Scene.Base", "SceneManager" ] } ]""");
            Scene("Second", """[ { "name": "Camera" }, { "name": "Root", "components": [ "SceneManager" ] } ]""");
            Scene("Instance", """[ "Parts/Managed" ]""");
            File.WriteAllText(Path.Combine(assets, "resources", "Parts", "Managed.json"), """{ "name": "Managed", "components": [ "SceneManager" ] }""");
            Scene("Broken", """[ { "name": "Broken", "components": [ "NoSuchComponent" ] } ]""");
            Scene("Unlisted", """[ { "name": "Unlisted", "components": [ "SceneManager" ] } ]""");

            using var host = new HeadlessHost();
            host.Folders.UseAssetsFolder(assets);
            host.MakeCurrent();
            using var log = LogLines.Capture();
            var expected = new Dictionary<string, bool>
            {
                ["Empty"] = false, ["Other"] = false, ["Built"] = true, ["Second"] = true, ["Instance"] = true,
                ["Broken"] = false, ["Gone"] = false, ["Unlisted"] = false,
            };
            foreach (var (scene, built) in expected) Assert.True(BuiltScenes.SceneBuilt(host, scene, "SceneManager") == built, scene);
            Assert.False(BuiltScenes.SceneBuilt(host, "Built", "Menu"));
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error)); // the broken scene and the missing file, once each
            BuiltScenes.SceneBuilt(host, "Broken", "SceneManager");
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
