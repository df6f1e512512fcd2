using R3;
using System.Numerics;
using Engine;
using Engine.UI;
using Lumek.Tests.Game;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Presenter.Cat;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;
using CatHud = LumekGame.App.Presenter.Cat.Hud;

namespace Lumek.Tests.Screens;

/// <summary>
/// The mode menu, the Cat stage select and the Cat HUD: the select's grid arithmetic, the menu's lock while one of its
/// actions is under way, the stage looks (open, video, locked) and opening by video, the first tap only, the HUD's cat
/// icons, and the Cat failure that only reloads.
/// </summary>
public sealed class CatScreensTests : IDisposable
{
    private readonly List<(string Name, Action? Played, Action? Failed)> _videos = new();
    private bool _allUnlock, _videoReady = true;
    private GameRun? _made;
    /// <summary>Rows of a longer Cat table the run ships in place of the real one (0: the real one).</summary>
    private int _longTable;

    private sealed class UnlockAll : LumekGame.Wiring.PublisherShellLink
    {
        public Func<bool> All = () => false;
        public override bool AllUnlock => All();
    }

    private GameRun _run => _made ??= Make();

    private GameRun Make()
    {
        var run = _longTable == 0 ? new GameRun() : new GameRun(editAssets: assets =>
        {
            // A table of many stages (the select only needs their rows), to scroll through.
            var rows = string.Join(",", Enumerable.Range(1, _longTable).Select(i => $$"""{ "StageNo": {{i}}, "Name": "Cat{{((i - 1) % 12) + 1:000}}" }"""));
            File.WriteAllText(Path.Combine(assets, "resources", "Data", "DataStageCat.json"),
                $$"""{ "$type": "DataStage", "Name": "Cat stages", "Prefix": "StageCat", "Order": [ {{rows}} ] }""");
        });
        // A player past the first-run guide, whose pointers would hold the buttons these tests press.
        run.Host.MakeCurrent();
        Vosk.GameData.SetInt(QuillonGUIDE.GuideKeys.Zavel, 1);
        ScreenAds.IsVideoReady = (_, _) => _videoReady;
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) => _videos.Add((name, played, failed));
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
        run.Host.SetService<LumekGame.App.IPublisherShell>(new UnlockAll { All = () => _allUnlock });
        return run;
    }

    public void Dispose() => _made?.Dispose();

    private HeadlessHost Host => _run.Host;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    private Menu TheMenu => Host.FindFirst<Menu>()!;
    private Select TheSelect => Host.FindFirst<Select>(includeInactive: true)!;

    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(b!.Node).ScreenRect.Center);
    }

    /// <summary>The mode menu on its own, Cat opened by the save (stage 10 reached), with <paramref name="save"/> applied first.</summary>
    private void OpenMenu(Action<SaveManager.GameData>? save = null, object? param = null)
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        Save.StageDisplayNo = 10;
        // Every skin owned, so the unlock rules queue nothing over the menu.
        foreach (var row in GameTables.Shipped.Avatar.Skins)
            SaveManager.Instance!.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
        save?.Invoke(Save);
        SceneManager.Instance!.Change("Menu", true, param);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Menu>() is not null && !SceneManager.Instance!.IsChanging, 240));
        Host.StepFrames(2);
    }

    private void OpenSelect(Action<SaveManager.GameData>? save = null)
    {
        OpenMenu(save);
        Tap(TheMenu._BtnModes[(int)GameMode.Cat]);
        Assert.True(Host.StepUntil(() => TheSelect.IsShow && TheSelect.Params.Count > 0, 60));
        Host.StepFrames(2);
    }

    // ------------------------------------------------------------------ grid arithmetic

    [Theory]
    // width, cell, spacing, side margins → columns, first centre x, pitch
    [InlineData(600, 180, 20, 0, 4, 0f, 200f)]      // every column whose start fits: the outer cells overhang
    [InlineData(560, 110, 30, 60, 4, 70f, 140f)]    // the shipped grid: centres 70, 210, 350, 490
    [InlineData(400, 100, 50, 0, 3, 50f, 150f)]     // odd: the middle column on the middle
    [InlineData(100, 180, 20, 0, 1, 50f, 200f)]     // narrower than a cell: one column
    public void Columns_are_counted_by_their_starts_and_centred_on_the_viewport(float width, float cell, float spacing, float side, int columns, float x0, float pitch)
    {
        var l = new SelectLayout(new Vector2(cell), new Vector2(spacing), side, side, 0, 0, 40);
        Assert.Equal(columns, l.Columns(width));
        Assert.Equal(x0, l.FirstColumnX(width, columns), 3);
        Assert.Equal(pitch, l.PitchX);
        Assert.Equal(x0 + pitch * (columns - 1), l.Center(columns - 1, columns, width).X, 3);
    }

    [Fact]
    public void A_block_of_twelve_starts_lower_by_the_gap_and_the_content_makes_room_for_each_gap()
    {
        var l = new SelectLayout(new Vector2(180), new Vector2(20), 0, 0, 10, 30, 40);
        var plain = l with { Mergin = 0 };
        Assert.Equal(plain.Center(11, 4, 600).Y, l.Center(11, 4, 600).Y);
        Assert.Equal(plain.Center(12, 4, 600).Y - 40, l.Center(12, 4, 600).Y);
        Assert.Equal(-(90 + 10f), l.Center(0, 4, 600).Y);
        // 24 stages in 4 columns: 6 rows, 200 each less one spacing, the margins, and two gaps.
        Assert.Equal(200 * 6 - 20 + 10 + 30 + 2 * 40, l.ContentHeight(24, 4));
        Assert.Equal(200 * 3 - 20 + 10 + 30 + 0, l.ContentHeight(11, 4));
    }

    // ------------------------------------------------------------------ the mode menu

    [Fact]
    public void Two_mode_presses_in_one_frame_start_one_transition_and_closing_the_select_frees_the_menu()
    {
        OpenMenu();
        var menu = TheMenu;
        Assert.True(menu._BtnModes[(int)GameMode.Cat]!.Node.ActiveInHierarchy, "the Cat card shows once the select is built");
        // The versus card shows once versus can be played: its menu and its race are built.
        Assert.Equal(BuiltScenes.ModeBuilt(Host, GameMode.Multiple), menu._BtnModes[(int)GameMode.Multiple]!.Node.ActiveInHierarchy);
        Assert.False(menu.IsTransition);

        // Cat and then Normal in the same frame: only the select opens, the play scene is not loaded.
        menu._BtnModes[(int)GameMode.Cat]!.Press();
        menu._BtnModes[(int)GameMode.Normal]!.Press();
        Assert.True(menu.IsTransition);
        Host.StepFrames(30);
        Assert.True(TheSelect.IsShow);
        Assert.Equal("Menu", SceneManager.Instance!.ActiveName);
        menu._BtnBack!.Press();
        Host.StepFrames(30);
        Assert.Equal("Menu", SceneManager.Instance!.ActiveName);

        Tap(TheSelect._BtnBack);
        Assert.True(Host.StepUntil(() => !TheSelect.IsShow && !menu.IsTransition, 60));

        // Usable again: Normal clears the Cat mode a Cat HUD may have left and plays the save's mode.
        Stage.GameMode = GameMode.Cat;
        menu._BtnModes[(int)GameMode.Normal]!.Press();
        Assert.Equal(GameMode.Undefined, Stage.GameMode);
        Assert.Equal(GameController.TransitionType.None, GameController.Transition);
        Assert.True(Host.StepUntil(() => SceneManager.Instance!.ActiveName == "Game" && !SceneManager.Instance.IsChanging, 240));
    }

    [Fact]
    public void Opened_for_Cat_the_menu_shows_the_select_first_and_the_queued_popups_only_after_it_closes()
    {
        var shown = new List<string>();
        OpenMenu(param: GameMode.Cat);
        Assert.True(TheSelect.IsShow);
        Assert.True(TheMenu.IsTransition);
        var popups = PopupSystem.Instance!;
        popups.AddQueue("NoSuchScreen", new PopupParam(), 0, TheMenu);
        popups.StreamPopup.Subscribe(p => shown.Add(p.Param0));
        Host.StepFrames(5);
        Assert.Empty(shown);

        Tap(TheSelect._BtnBack);
        Assert.True(Host.StepUntil(() => shown.Contains("NoSuchScreen"), 60));
        Assert.False(popups.IsQueue);
    }

    [Fact]
    public void Back_from_the_skin_gallery_the_menu_is_usable_again_and_shows_the_queue_a_frame_later()
    {
        var shown = new List<string>();
        OpenMenu();
        var menu = TheMenu;
        menu._BtnSkin!.Press();
        menu._BtnModes[(int)GameMode.Normal]!.Press();
        Assert.True(Host.StepUntil(() => SceneManager.Instance!.ActiveName == "Skin" && !SceneManager.Instance.IsChanging, 240));
        Assert.True(menu.IsTransition);
        PopupSystem.Instance!.AddQueue("NoSuchScreen", new PopupParam(), 0, menu);
        PopupSystem.Instance!.StreamPopup.Subscribe(p => shown.Add(p.Param0));

        SceneManager.Instance!.Back();
        Assert.True(Host.StepUntil(() => !menu.IsTransition, 120));
        Assert.Empty(shown);
        Host.StepFrames(2);
        Assert.Equal(new[] { "NoSuchScreen" }, shown);
        Assert.Equal(new[] { "Menu" }, SceneManager.Instance.SceneList);
    }

    [Fact]
    public void A_Cat_clear_leads_back_to_the_select_with_the_next_stage_open_and_home_from_a_Cat_stage_too()
    {
        StageSolutionTests.Open(_run, "Cat001");
        foreach (var row in GameTables.Shipped.Avatar.Skins)
            SaveManager.Instance!.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
        Assert.Equal(GameStatus.Complete, StageSolutions.Play(Host, StageScript.Load(Host.Folders.AssetsPath, "Cat001")!.Win!).Status);
        LumekGame.App.Presenter.Result? Shown() =>
            Host.FindAll<LumekGame.App.Presenter.Result>().FirstOrDefault(r => r.IsShow && r._BtnStage is { Node.ActiveInHierarchy: true });
        Assert.True(Host.StepUntil(() => Shown() is not null, 600));
        var result = Shown()!;
        Host.StepSeconds(0.5);
        Tap(result._BtnStage);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Select>() is { IsShow: true } s && s.Params.Count > 0, 400));
        Host.StepFrames(2);
        Assert.Equal(1, Save.CurrentStageIndex);
        Assert.Equal(Param(1).Order.StageNo, Save.CatStageNo);
        Assert.Equal("On", Look(1));
        Assert.True(TheMenu.IsTransition);
        // The save on disk holds the clear.
        var saved = SaveReadBack.Game(_run.Data);
        Assert.Equal(1, saved.CurrentStageIndex);
        Assert.Equal(Param(1).Order.StageNo, saved.CatStageNo);
        Assert.Contains(saved.Stages, r => r.Mode == GameMode.Cat && r.StageNo == Param(0).Order.StageNo && r.IsClear);

        // Into the next stage once the menu has faded in, and home from its HUD: the select again.
        Assert.True(Host.StepUntil(() => !SceneManager.Instance!.IsChanging, 120));
        Stage.GameMode = GameMode.Undefined;
        Tap(Param(1).SelectItem!._On);
        var inStage = Host.StepUntil(() => Host.FindFirst<CatHud>() is not null && GameController.Instance is { Status: GameStatus.Play }, 400);
        Assert.True(inStage, $"scene {SceneManager.Instance?.ActiveName} status {GameController.Instance?.Status} mode {GameController.Instance?.Mode} hud {Host.FindFirst<CatHud>(includeInactive: true)?.Node.ActiveInHierarchy} stage mode {Stage.GameMode}");
        Assert.True(Host.StepUntil(() => !SceneManager.Instance!.IsChanging, 120));
        Host.StepFrames(5);
        Tap(Host.FindFirst<CatHud>()!._BtnHome);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Select>() is { IsShow: true }, 400));

        // Closed, and Normal from the menu: the play scene takes the save's mode again, not the Cat mode it came from.
        Assert.True(Host.StepUntil(() => !SceneManager.Instance!.IsChanging, 120));
        Tap(TheSelect._BtnBack);
        Assert.True(Host.StepUntil(() => !TheMenu.IsTransition, 60));
        Assert.Equal(GameMode.Cat, Stage.GameMode);
        Tap(TheMenu._BtnModes[(int)GameMode.Normal]);
        Assert.Equal(GameMode.Undefined, Stage.GameMode);
        Assert.True(Host.StepUntil(() => GameController.Instance is { Status: GameStatus.Play } g && !SceneManager.Instance!.IsChanging, 400));
        Assert.Equal(GameMode.Normal, GameController.Instance!.Mode);
        Assert.Equal(0, GameController.Instance.CatsNum);
    }

    // ------------------------------------------------------------------ the select

    private SelectItemParam Param(int index) => TheSelect.Params[index];

    private string Look(int index)
    {
        var item = Param(index).SelectItem;
        Assert.NotNull(item);
        var shown = item!.Shown!;
        Assert.False(item._Off!.Node.ActiveSelf);
        return shown.Node.Name;
    }

    [Fact]
    public void The_stages_are_open_offered_for_a_video_or_locked_and_a_video_opens_the_next()
    {
        OpenSelect(s => s.CurrentStageIndex = 0);
        Assert.Equal(new[] { "On", "Video", "Locked" }, new[] { Look(0), Look(1), Look(2) });
        Assert.All(Param(0).SelectItem!.GetComponentsInChildren<Text>(includeInactive: true), t => Assert.Equal("01", t.Value));

        Tap(Param(1).SelectItem!._Video);
        Tap(Param(1).SelectItem!._Video);
        var video = Assert.Single(_videos);
        Assert.Equal(Select.VideoName, video.Name);
        video.Played!();
        video.Played!();
        Assert.Equal(new[] { "On", "On", "Video" }, new[] { Look(0), Look(1), Look(2) });
        Assert.Equal(1, Save.CurrentStageIndex);
        Assert.True(SaveManager.Instance!.GetStageData(GameMode.Cat, Param(1).Order.StageNo).IsClear);
        Assert.Equal(Param(2).Order.StageNo, Save.CatStageNo);
        var saved = SaveReadBack.Game(_run.Data);
        Assert.Equal(1, saved.CurrentStageIndex);
        Assert.Contains(saved.Stages, r => r.Mode == GameMode.Cat && r.StageNo == Param(1).Order.StageNo && r.IsClear);

        // A locked stage's tap shows the tip; its button hides it.
        Tap(Param(3).SelectItem!._Locked);
        Assert.True(TheSelect._TipLocked!.ActiveSelf);
        Tap(TheSelect._BtnTipOk);
        Assert.False(TheSelect._TipLocked!.ActiveSelf);
    }

    [Theory]
    [InlineData("no video", false, false)]
    [InlineData("last stage cleared", true, false)]
    [InlineData("unlock all", false, true)]
    public void Without_a_video_the_next_stage_is_locked_and_when_all_are_open_every_stage_is_on(string _, bool allCleared, bool allUnlock)
    {
        _videoReady = false;
        _allUnlock = allUnlock;
        var count = Shipped.Tables().StageCat.Order.Count;
        // After the last clear the index stands past the table and the stage to play is the first again.
        OpenSelect(s =>
        {
            s.CurrentStageIndex = allCleared ? count : 0;
            s.CatStageNo = Shipped.Tables().StageCat.Order[0].StageNo;
        });
        Assert.Equal(allCleared ? count : 0, Save.CurrentStageIndex);
        var bound = TheSelect.Params.Where(p => p.SelectItem is not null).Select(p => p.StageIndex).ToList();
        Assert.NotEmpty(bound);
        foreach (var i in bound)
            Assert.Equal(allCleared || allUnlock || i == 0 ? "On" : "Locked", Look(i));
    }

    [Fact]
    public void The_pool_is_made_once_and_only_the_stages_in_view_hold_a_button()
    {
        _longTable = 40;
        OpenSelect();
        var select = TheSelect;
        var pool = select.Pool.Count;
        Assert.Equal(4, select.Columns);
        // Four rows of 140 show in the viewport of 560: six rows of buttons, never one per stage.
        Assert.Equal((4 + 2) * 4, pool);
        Assert.Equal(40, select.Params.Count);
        Assert.Null(Param(39).SelectItem);
        var items = Host.FindAll<SelectItem>(includeInactive: true).Count();
        Assert.Equal(pool, items);
        // Scrolled to the bottom: the first stages give their buttons to the last ones.
        var content = RectTransform.Of(select._Content!);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, select.ContentHeight);
        Host.StepFrames(2);
        Assert.Equal(items, Host.FindAll<SelectItem>(includeInactive: true).Count());
        Assert.Null(Param(0).SelectItem);
        Assert.NotNull(Param(select.Params.Count - 1).SelectItem);
        Assert.Equal(select.Params.Count(p => p.SelectItem is not null), select.Pool.Count(i => i.Active));
    }

    [Theory]
    [InlineData(3, 0, 3, 3)]        // an index within the table is the stage in progress
    [InlineData(99, 5, 4, 99)]      // past the table (all cleared): the row of the Cat stage to play
    [InlineData(99, 999, 0, 0)]     // past it and no such row: the first, the index set back in memory
    public void The_stage_in_progress_is_the_saved_index_else_the_saved_Cat_stage_else_the_first(int index, int catStage, int progress, int indexAfter)
    {
        OpenSelect(s => { s.CurrentStageIndex = index; s.CatStageNo = catStage; });
        Assert.Equal(progress, TheSelect.ProgressIndex);
        Assert.Equal(indexAfter, Save.CurrentStageIndex);
    }

    [Fact]
    public void The_select_opens_scrolled_to_the_stage_in_progress()
    {
        _longTable = 40;
        OpenSelect(s => s.CurrentStageIndex = 30);
        Assert.Equal(30, TheSelect.ProgressIndex);
        // Its centre at the middle of the view: 40 down from the top for two block gaps, 7 rows of 140 and half a row.
        var expected = 40 * 2 + 20 + 55 + 140 * 7 - 560 / 2f;
        Assert.Equal(expected, RectTransform.Of(TheSelect._Content!).AnchoredPosition.Y, 1);
        Assert.NotNull(Param(30).SelectItem);
        Assert.Null(Param(0).SelectItem);
    }

    [Fact]
    public void An_open_stage_plays_in_Cat_mode_once_however_often_it_is_tapped()
    {
        OpenSelect(s => s.CurrentStageIndex = 2);
        var third = Param(2);
        var loads = 0;
        SceneManager.Instance!.OnChangeScene().Subscribe(p => { if (p.Event == SceneEvent.Showed && p.Name == "Game") loads++; });
        third.SelectItem!._On!.Press();
        third.SelectItem!._On!.Press();
        Param(0).SelectItem!._On!.Press();
        Assert.Equal(GameMode.Cat, Stage.GameMode);
        Assert.Equal(third.Order.StageNo, Save.CatStageNo);
        Assert.True(Host.StepUntil(() => GameController.Instance is { Mode: GameMode.Cat } && !SceneManager.Instance!.IsChanging, 400));
        Host.StepSeconds(2);
        Assert.Equal(1, loads);
        Assert.Equal(third.Order.StageNo, Save.CatStageNo);
        Assert.Equal(third.Order.StageNo, GameController.Instance!.StageNo);
    }

    // ------------------------------------------------------------------ the HUD and the failure screen

    [Fact]
    public void The_Cat_HUD_shows_a_grey_icon_per_cat_and_lights_one_for_each_cat_home()
    {
        var gc = StageSolutionTests.Open(_run, "Cat005");
        Host.StepFrames(2);
        var hud = Host.FindFirst<CatHud>()!;
        Assert.Equal(3, gc.CatsNum);
        Assert.Equal(3, hud.Icons.Count);
        bool Lit(Node icon) => icon.Find("IconOn")!.ActiveSelf && !icon.Find("IconOff")!.ActiveSelf;
        Assert.DoesNotContain(hud.Icons, Lit);
        Assert.False(Host.FindFirst<LumekGame.App.Presenter.Hud>() is { Node.ActiveInHierarchy: true }, "the play HUD stays out of a Cat stage");

        var script = StageScript.Load(_run.Host.Folders.AssetsPath, "Cat005")!.Win!;
        int lit = 0;
        StageSolutions.Play(Host, script, () =>
        {
            var now = hud.Icons.Count(Lit);
            Assert.True(now >= lit, "an icon never goes grey again");
            lit = now;
        });
        Assert.Equal(3, hud.Icons.Count(Lit));
        Assert.True(Lit(hud.Icons[0]));
    }

    [Fact]
    public void The_Cat_HUD_hides_itself_in_a_main_stage()
    {
        StageSolutionTests.Open(_run, "Stage001");
        Host.StepFrames(2);
        Assert.Null(Host.FindFirst<CatHud>());
        Assert.NotNull(Host.FindFirst<CatHud>(includeInactive: true));
    }

    [Fact]
    public void A_lost_Cat_stage_offers_only_a_reload_and_never_returns_to_play_with_its_dead_cat()
    {
        var gc = StageSolutionTests.Open(_run, "Cat003");
        var statuses = new List<GameStatus>();
        var lose = StageScript.Load(_run.Host.Folders.AssetsPath, "Cat003")!.Lose!;
        Assert.Equal(GameStatus.GameOver, StageSolutions.Play(Host, lose).Status);
        var failed = Host.FindFirst<Failed>()!;
        Assert.True(Host.StepUntil(() => failed.IsShow, 240));
        gc.OnStatusObservable().Subscribe(statuses.Add);
        Host.StepSeconds(0.5);
        Tap(failed._BtnRestart);
        Host.StepFrames(5);
        Assert.DoesNotContain(GameStatus.Play, statuses.Skip(1));
        Assert.True(Host.StepUntil(() => GameController.Instance is { } now && now != gc && now.Mode == GameMode.Cat && now.Status == GameStatus.Play, 400),
            "the retry loads the Cat stage afresh");
    }
}
