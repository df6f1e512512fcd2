/*
 * Runs the whole game on a headless host, moves it by status changes and taps, and checks the
 * status, the screens and the save. The constructor replaces the ad hooks with recorders, so a
 * video is answered only when a test calls an entry of _pending, and interstitials end up as names
 * in Plaques. Start boots to scene 1 and, when given a save edit, stores it and reloads. A reload
 * replaces the Stage, so tests keep the old one and pass it to WaitForNewStage.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The play scene's screens over the whole game, driven by taps on their buttons: title, result with its video bonus,
/// failure and retry, the skip offer, the exit question and the sound switch.
/// </summary>
public sealed class StageScreensTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly List<string> _videos = new();
    /// <summary>
    /// Filled in step with _videos: entry 0 holds the callbacks of the first name there. Nothing is
    /// taken out, so a test can call one answer twice or long after the request.
    /// </summary>
    private readonly List<(Action? Played, Action? Failed, Action? NotReady, Action? Done)> _pending = new();

    // The run's host exists from construction: the stand-ins below are its own.
    public StageScreensTests()
    {
        // Videos answer only when a test says so, like an SDK that takes its time.
        ScreenAds.IsVideoReady = (_, _) => true;
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) =>
        {
            _videos.Add(name);
            _pending.Add((played, failed, notReady, done));
        };
        // Interstitials are recorded only: the desktop SDK's full-screen ad would take the taps meant for the screens.
        ScreenAds.OpenPlaque = name => Plaques.Add(name);
        // The level follows the name after a space, so clearing stage 1 is recorded as "level_win
        // 1", the form the assertions look for.
        ScreenAds.OpenPlaqueByLevel = (name, level) => Plaques.Add($"{name} {level}");
    }

    private List<string> Plaques { get; } = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;
    private Stage Stage => Host.FindFirst<Stage>()!;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;

    /// <summary>
    /// Inactive nodes are included so that a screen can be fetched before it opens and asked
    /// whether it is shown.
    /// </summary>
    private T Screen<T>() where T : class => Host.FindFirst<T>(includeInactive: true)!;

    /// <summary>
    /// reloadWith takes effect only together with a save edit, because the transition is set just
    /// before the reload which that edit causes. Without an edit the game stays in the scene it
    /// booted into.
    /// </summary>
    private void Start(Action<SaveManager.GameData>? save = null, GameController.TransitionType reloadWith = GameController.TransitionType.None)
    {
        _run.Start();
        var tables = GameTables.Shipped;
        var registry = TemplateRegistry.Of(Host);
        // Registers a bare node under each stage and bonus path before scene 1 is reached. Nothing
        // in such a stage can be played to an end, so the tests set Complete or GameOver
        // themselves.
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        foreach (var row in tables.Stage.Bonus) registry.Register(tables.Stage.BonusPath(row), () => new Node("Stand-in " + row.Name));
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        if (save is not null)
        {
            save(Save);
            SaveManager.Instance!.Save();
            // Taken before the reload, since WaitForNewStage tells the stages apart by reference.
            var before = Stage;
            GameController.Transition = reloadWith;
            SceneManager.Instance!.Reload();
            WaitForNewStage(before);
        }
    }

    /// <summary>
    /// Both conditions count: the old Stage may still be found while a reload runs, and a new one
    /// may exist before its StageObject is set. A stage that does not come within the limit of 240
    /// fails the test here.
    /// </summary>
    private void WaitForNewStage(Stage before) =>
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));

    /// <summary>
    /// The tap goes to a point on the screen, not to the button itself, so anything lying over the
    /// button would take it. The canvases are updated first because the rectangle is read from the
    /// current layout.
    /// </summary>
    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        Canvas.ForceUpdateCanvases(Host);
        var at = RectTransform.Of(b!.Node).ScreenRect.Center;
        Host.Tap(at);
    }

    private static void TwoStageRecords(SaveManager.GameData g)
    {
        g.Stages.Add(new SaveManager.StageData { StageNo = 1, IsClear = true });
        g.Stages.Add(new SaveManager.StageData { StageNo = 2 });
    }

    [Fact]
    public void The_title_opens_at_Top_and_a_press_on_start_plays_from_the_next_frame()
    {
        // A player past the guide to the mode menu, whose pointer would hold every other button of the title.
        Host.MakeCurrent();
        // Must be in the data before Start boots the game, which is why the host is made current
        // by hand just above.
        Vosk.GameData.SetInt(QuillonGUIDE.GuideKeys.Zavel, 1);
        Start(TwoStageRecords, GameController.TransitionType.Top);
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Top, 30));
        var top = Screen<Top>();
        Host.StepSeconds(0.4);
        Assert.True(top.IsShow && top.IsActive);
        // The hub button shows only with another hub game; the built-in catalogue holds only this game.
        Assert.False(top._BtnBack!.Node.ActiveSelf);
        var hud = Screen<Hud>();
        Assert.False(hud._BtnRetry!.Node.ActiveSelf);

        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(top._BtnStart!.Node).ScreenRect.Center);
        Host.StepFrames(1);
        // The status is checked one frame after the tap, the screens only 0.4 s later: the status
        // leads and the screens follow.
        Assert.Equal(GameStatus.Play, Game.Status);
        Host.StepSeconds(0.4);
        Assert.False(top.IsShow);
        Assert.True(hud._BtnRetry.Node.ActiveSelf);
    }

    [Fact]
    public void A_clear_shows_the_stage_coins_and_the_video_multiplies_them_once_into_the_save()
    {
        Start();
        // Read before the clear, because the stage's 50 coins are already in the save when the
        // result appears.
        var coins = Save.Coin;
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        // No frame is stepped in between: the screen shows within the call that sets Complete.
        Assert.True(Screen<Excellect>().IsShow);
        WaitForNewStage(before);
        Host.StepFrames(2);
        // The clear loads the next stage without a tap, and the result is shown over that one
        // while it waits in Startup.
        Assert.Equal(GameStatus.Startup, Game.Status);
        var result = Screen<Result>();
        Host.StepSeconds(0.4);
        Assert.True(result.IsShow);
        Assert.Equal("+50", result._TextCoin!.Value);
        // The rate applies to the whole reward: 3 x 50 = 150. As 50 is already paid, the video
        // adds 100, which takes the save to coins + 150 and the label to "+150".
        Assert.Equal("3x Coins", result._TextVideoRate!.Value);
        Assert.Equal(coins + 50, Save.Coin);
        // The interstitial is asked for the stage just cleared (the save already points at the next one).
        Assert.Contains("level_win 1", Plaques);
        var counter = Screen<Coin>();
        Assert.True(counter.IsVisible);

        // Taps while the request is pending ask nothing more.
        Tap(result._BtnVideo);
        Host.StepSeconds(0.3);
        Tap(result._BtnVideo);
        Host.StepSeconds(0.3);
        Assert.Equal(new[] { Result.VideoName }, _videos);

        // "Played" twice (one answer shared by two requests, or an SDK that repeats itself): one bonus.
        _pending[0].Played!();
        _pending[0].Played!();
        Assert.Equal(coins + 150, Save.Coin);
        // Read from the stored data, not from memory, and with no frame stepped since the answer:
        // the bonus is written at once.
        Assert.Equal(coins + 150, SaveReadBack.Game(_run.Data).Coin);
        Assert.False(result._BtnVideo!.Node.ActiveSelf);
        Host.StepSeconds(0.6);
        Assert.Equal("+150", result._TextCoin.Value);
        // The counter waits for the coins to arrive, then counts up.
        Host.StepSeconds(1.0);
        // Displayed runs behind Save.Coin, which was right at the moment of the answer; 1.6 s
        // later the two agree.
        Assert.Equal(coins + 150, counter.Displayed);
        Assert.Equal("" + (coins + 150), counter._Text!.Value);

        Tap(result._BtnStart);
        Host.StepFrames(1);
        Assert.Equal(GameStatus.Play, Game.Status);
    }

    [Fact]
    public void A_failure_shows_the_retry_which_fades_to_black_and_reloads_the_stage()
    {
        Start();
        // A run without a save edit reaches Play with no tap on a title, so waiting is enough
        // before the stage is failed.
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 20));
        Game.SetStatus(GameStatus.GameOver);
        var failed = Screen<Failed>();
        Host.StepSeconds(0.4);
        Assert.True(failed.IsShow);
        Assert.Equal("+50", failed._TextCoin!.Value);
        Assert.Contains("level_fail 1", Plaques);
        var before = Stage;
        Tap(failed._BtnRestart);
        Host.StepFrames(1);
        Assert.Equal(GameStatus.Play, Game.Status);
        var fade = FadeManager.Instance!;
        Assert.Equal(FadeManager.Fade.FadeOut, fade.State);
        Host.StepSeconds(0.5);
        // The status is already Play, yet the old Stage is still there half a second after the
        // tap: the reload waits for the fade.
        Assert.Same(before, Stage);
        WaitForNewStage(before);
        // The count is kept in the save, so it outlives the reload and can add up to the skip
        // offer.
        Assert.Equal(1, Save.RetryCount);
    }

    [Fact]
    public void The_skip_offer_comes_after_the_configured_retries_and_a_video_that_never_answers_resumes_play()
    {
        ShellStandIn.On(Host).VideoReady = _ => true;
        Start();
        var skipAfter = GameTables.Shipped.System.SkipRetryNum;
        // Each pass fails the stage once and retries. With a SkipRetryNum of 3, passes 0, 1 and 2
        // must all begin in Play, and the offer may come only after the third reload.
        for (int i = 0; i < skipAfter; i++)
        {
            // Skip also ends the wait, so an offer that comes too early is reported by the next
            // line as a wrong status and not as a timeout.
            Assert.True(Host.StepUntil(() => Game.Status is GameStatus.Play or GameStatus.Skip, 30));
            Assert.Equal(GameStatus.Play, Game.Status);
            Game.SetStatus(GameStatus.GameOver);
            Host.StepSeconds(0.4);
            // Taken before the tap, so it does not matter whether the reload falls within the 1.1
            // s or in the wait after them.
            var before = Stage;
            Tap(Screen<Failed>()._BtnRestart);
            Host.StepSeconds(1.1);
            WaitForNewStage(before);
            Host.StepFrames(2);
        }
        Assert.Equal(GameStatus.Skip, Game.Status);
        var skip = Screen<Skip>();
        Host.StepSeconds(0.4);
        Assert.True(skip.IsShow);

        using var log = LogLines.Capture();
        Tap(skip.UI!.FindDeep("ButtonDecide")!.GetComponent<Button>());
        Host.StepFrames(1);
        Assert.Equal(new[] { Skip.VideoName }, _videos);
        Assert.Equal(GameStatus.Skip, Game.Status);
        // No callback in _pending has been called yet, so only the timeout can bring the status
        // back to Play. The extra second carries the clock past its limit.
        Host.StepSeconds(VideoOnce.TimeoutSec + 1);
        Assert.Equal(GameStatus.Play, Game.Status);
        // The expected text says that opening the video failed, which shows that play resumed
        // through the failure path.
        Assert.Contains(log.Lines, l => l.Message.Contains("打开视频失败"));
        // The answer that finally comes changes nothing.
        _pending[0].Played!();
        Assert.Equal(GameStatus.Play, Game.Status);
    }

    [Fact]
    public void No_thanks_on_the_skip_offer_clears_the_retry_count_and_plays()
    {
        // Starts from 3 so that the fall to 0 can be seen. The offer is then opened by setting the
        // status, without failing the stage first.
        Start(g => g.RetryCount = 3);
        Game.SetStatus(GameStatus.Skip);
        var skip = Screen<Skip>();
        Host.StepSeconds(0.4);
        Tap(skip.UI!.FindDeep("ButtonCancel")!.GetComponent<Button>());
        Host.StepFrames(1);
        Assert.Equal(GameStatus.Play, Game.Status);
        Assert.Equal(0, SaveReadBack.Game(_run.Data).RetryCount);
        Assert.Empty(_videos);
    }

    [Fact]
    public void The_exit_question_freezes_game_time_a_second_back_press_changes_nothing_and_no_resumes()
    {
        Start();
        // Interstitials recorded during the start would spoil the exact comparison below, which
        // allows one "exit_game" after two presses.
        Plaques.Clear();
        var exit = Screen<Exit>();
        Vosk.GameCtrl.RaiseEscapeKey();
        Assert.True(exit.IsAsking);
        Assert.Equal(0f, Host.Time.TimeScale);
        Vosk.GameCtrl.RaiseEscapeKey();
        Assert.Equal(new[] { "exit_game" }, Plaques);
        var t = Host.Time.GameSeconds;
        // Frames still run at a time scale of 0, but GameSeconds must stand still while they do.
        Host.StepSeconds(0.5);
        Assert.Equal(t, Host.Time.GameSeconds);
        Tap(exit._BtnNo);
        Host.StepFrames(1);
        Assert.False(exit.IsAsking);
        Assert.Equal(1f, Host.Time.TimeScale);
    }

    [Fact]
    public void The_sound_switch_pauses_all_audio_and_the_choice_survives_a_restart()
    {
        Start();
        UIManager.Instance!.Show("SettingPopup", null);
        var popup = Screen<SettingPopup>();
        Host.StepSeconds(0.4);
        Assert.True(popup.toggleSound!.IsOn);
        Assert.True(popup.soundMaskOn!.ActiveSelf);
        Assert.Equal(IconShape.SoundOn, ShownSpeaker(popup));
        Tap(popup.toggleSound);
        Host.StepFrames(1);
        Assert.True(AudioListener.pause);
        Assert.False(popup.toggleSound.IsOn);
        Assert.True(popup.soundMaskOff!.ActiveSelf && !popup.soundMaskOn.ActiveSelf);
        // The speaker follows the switch, and a reopened popup shows the same one.
        Assert.Equal(IconShape.SoundOff, ShownSpeaker(popup));
        popup.Close();
        Host.StepSeconds(0.4);
        UIManager.Instance!.Show("SettingPopup", null);
        Host.StepSeconds(0.4);
        Assert.Equal(IconShape.SoundOff, ShownSpeaker(popup));
        // The key stores "off", the reverse of the switch: 1 while the sound is paused, 0 once it
        // is turned on again.
        Assert.Equal(1, Vosk.GameData.GetInt(SettingPopup.SoundOffKey));

        // A new process on the same data starts paused and opens the switch off.
        Start();
        Assert.True(AudioListener.pause);
        UIManager.Instance!.Show("SettingPopup", null);
        Host.StepSeconds(0.4);
        // The earlier reference belongs to the run before the restart, so the popup is looked up
        // again.
        popup = Screen<SettingPopup>();
        Assert.False(popup.toggleSound!.IsOn);
        Tap(popup.toggleSound);
        Host.StepFrames(1);
        Assert.False(AudioListener.pause);
        Assert.Equal(0, Vosk.GameData.GetInt(SettingPopup.SoundOffKey));
    }

    // The speaker icon of the sound row that is drawn now (exactly one).
    private static IconShape ShownSpeaker(SettingPopup popup) =>
        Assert.Single(popup.Node.GetComponentsInChildren<IconImage>(), i => i.Shape is IconShape.SoundOn or IconShape.SoundOff
            && i.Node.ActiveInHierarchy).Shape;

    [Fact]
    public void A_clear_that_reaches_both_unlocks_announces_cat_then_versus_and_the_rain_waits_for_the_last_page()
    {
        var shipped = Shipped.Tables().System;
        // The larger threshold is a stage where one clear satisfies both unlocks. With thresholds
        // of 5 and 8, for example, the save is put at stage 8.
        var both = Math.Max(shipped.UnlockCat, shipped.UnlockMultiple);
        EntryGateTests.SupposeModesBuilt(Host);
        Start(g =>
        {
            g.PlayingStageNo = both;
            g.StageDisplayNo = both;
            // The skins this far would be handed out after the clear, in place of the result; they are owned here.
            foreach (var skin in Shipped.Tables().Avatar.Skins.Where(k => k.Lock == DataAvatar.LockType.Stage && k.Amount <= both))
                g.AvatarSkin.Skins.Add(new SaveManager.SkinData { No = skin.No, Status = SaveManager.SkinData.StatusType.Unlock });
        });
        // The result is not checked here; the next line compares the status itself and so names
        // the one the game stopped in.
        Host.StepUntil(() => Game.Status == GameStatus.Play, 30);
        Assert.Equal(GameStatus.Play, Game.Status);
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        // A second Complete of the same scene (replayed by a late subscriber) takes no second hold.
        Game.SetStatus(GameStatus.Play);
        Game.SetStatus(GameStatus.Complete);
        Assert.Equal(new[] { GameMode.Cat, GameMode.Multiple }, ModeUnlock._ListUnlockMode);
        // Counts the holds on the result. It stays at 1 through both pages and drops to 0 when the
        // last one closes, and only then is the rain created.
        Assert.Equal(1, UIManager.Instance!.ResultPopup);
        WaitForNewStage(before);
        Host.StepFrames(2);
        Assert.Equal(GameStatus.Startup, Game.Status);

        var unlock = Screen<ModeUnlock>();
        var result = Screen<Result>();
        Host.StepSeconds(0.4);
        Assert.True(unlock.IsShow && result.IsShow);
        // _Roots is indexed by the mode's value, so the active root tells which page is open. The
        // pages come in the order of _ListUnlockMode.
        Assert.True(unlock._Roots[(int)GameMode.Cat]!.ActiveSelf);
        Assert.Null(result.Rain);

        Tap(unlock._BtnBg);
        Host.StepSeconds(0.7);
        Assert.True(unlock.IsShow);
        // The first tap turned the page instead of closing the screen, so the hold is still there
        // and no rain has started.
        Assert.True(unlock._Roots[(int)GameMode.Multiple]!.ActiveSelf);
        Assert.Null(result.Rain);
        Assert.Equal(1, UIManager.Instance!.ResultPopup);

        Tap(unlock._BtnBg);
        Host.StepSeconds(0.5);
        Assert.False(unlock.IsShow);
        Assert.Equal(0, UIManager.Instance!.ResultPopup);
        Assert.False(UIManager.Instance.IsShowModeUnlock);
        Assert.NotNull(result.Rain);
        var saved = SaveReadBack.Game(_run.Data);
        Assert.True(saved.Unlock.Cat && saved.Unlock.Multiple);

        // The continue button stops the rain at once.
        Tap(result._BtnStart);
        Host.StepFrames(1);
        // The rain is switched off but still referenced, hence the check on ActiveSelf and not on
        // null.
        Assert.False(result.Rain!.ActiveSelf);
    }

    [Fact]
    public void The_title_opens_the_daily_bonus_once_a_day_and_keeps_the_day_in_one_invariant_form()
    {
        // Kept so that the finally block can put it back even when an assertion fails; otherwise
        // code running later on this thread would format with the test's culture.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A locale whose own date form differs from the stored one.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            // Both hooks are set before Start, because by the first check the title has already
            // opened the popup and stored the day.
            Top.IsAllGuideDone = () => true;
            Top.Today = () => new DateTime(2026, 12, 26, 9, 30, 0);
            Start();
            // Looked up by type, which builds it in a scene that has not needed it yet.
            var daily = () => PopupSlot.Find<LumekGame.App.Presenter.DailyBonus.DailyBonus>(Host)!;
            Host.StepSeconds(0.4);
            // On the first run only the title opens it (the popup itself waits for the next day).
            Assert.Equal("2026-12-26", Vosk.GameData.GetString(Top.AutoOpenSignKey));
            Assert.True(daily().IsShow);
            SceneManager.Instance!.Reload();
            Host.StepFrames(10);
            // The stored day equals Today, so this reload leaves the popup closed.
            Assert.False(daily().IsShow);
            // Only 14 h 35 min after the first time but past midnight: the calendar day decides,
            // not 24 hours gone by.
            Top.Today = () => new DateTime(2026, 12, 27, 0, 5, 0);
            SceneManager.Instance!.Reload();
            Host.StepFrames(10);
            Assert.True(daily().IsShow);
            Assert.Equal("2026-12-27", Vosk.GameData.GetString(Top.AutoOpenSignKey));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void On_the_first_stage_the_hud_shows_only_retry_and_retry_reloads_once()
    {
        Start();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 30));
        var hud = Screen<Hud>();
        Assert.Equal(1, Game.StageDisplayNo);
        // The button is hidden by disabling its graphics, so each Graphic is checked, inactive
        // ones included, and not the node's ActiveSelf.
        Assert.All(hud._BtnHome!.Node.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.Enabled));
        Assert.Equal("Stage 1", hud.Node.FindDeep("Label")!.GetComponent<Text>()!.Value);
        var before = Stage;
        Tap(hud._BtnRetry);
        Tap(hud._BtnRetry);
        Assert.Contains("restart_game", Plaques);
        // Other interstitials may be in the list, so only this name is counted: two taps, one
        // entry.
        Assert.Single(Plaques, p => p == "restart_game");
        WaitForNewStage(before);
    }

    [Fact]
    public void Home_on_the_result_reloads_into_the_title_once_however_often_it_is_tapped()
    {
        Start(g => { g.PlayingStageNo = 2; g.StageDisplayNo = 2; TwoStageRecords(g); });
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 30));
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        WaitForNewStage(before);
        Host.StepSeconds(0.5);
        var result = Screen<Result>();
        Assert.True(result.IsShow && result._BtnHome!.Node.ActiveSelf);
        Assert.False(result._BtnStage!.Node.ActiveSelf);
        // Taken again, because the clear has already brought a new Stage; compared with the older
        // one, the next wait would end at once.
        before = Stage;
        Tap(result._BtnHome);
        Tap(result._BtnHome);
        WaitForNewStage(before);
        var reloaded = Stage;
        Host.StepFrames(3);
        Assert.Equal(GameStatus.Top, Game.Status);
        Host.StepSeconds(0.4);
        Assert.True(Screen<Top>().IsShow);
        Host.StepSeconds(1);
        // A second reload from the second tap would have replaced the Stage within this extra
        // second.
        Assert.Same(reloaded, Stage);
    }
}
