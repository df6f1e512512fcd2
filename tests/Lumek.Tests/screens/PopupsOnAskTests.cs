using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Game;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Tests;
using R3;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The play scene's popups that most stages never open are built the first time they are asked for: in their
/// template's place under the dimmer, opened before Show returns, and the same screen at every later ask; a queued one
/// is built before the queue is shown.
/// </summary>
public sealed class PopupsOnAskTests : IDisposable
{
    private readonly GameRun _run = new();

    public PopupsOnAskTests() => ScreenAds.IsVideoReady = (_, _) => true;

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;

    private void Start(DateTime? today = null)
    {
        _run.Start();
        if (today is { } day)
        {
            // The title's own opening (once all guides are done) stays out: only the popup's own daily check works.
            Top.IsAllGuideDone = () => false;
            Top.Today = () => day;
        }
        var tables = GameTables.Shipped;
        var registry = TemplateRegistry.Of(Host);
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
    }

    private PopupSlot SlotOf(string name) =>
        Host.FindAll<PopupSlot>(includeInactive: true).Single(s => s.ScreenName == name && s.Node.Scene?.Name == "Game");

    private static PopupParam ParamFor(string name) => name switch
    {
        "MessagePopup" => new PopupParam().SetParam(MessagePopup.GetParamOne("Done")),
        "Reward" => Skin(4),
        "RewardSpecial" => Skin(2),
        "RewardAchievement" => Skin(7),
        _ => new PopupParam(),
    };

    private static PopupParam Skin(int no) => new SkinUnlockRules().MakeParam(GameTables.Shipped.Avatar.Find(no)!, false, true);

    [Theory]
    [InlineData("SettingPopup")]
    [InlineData("MessagePopup")]
    [InlineData("Error")]
    [InlineData("Reward")]
    [InlineData("RewardSpecial")]
    [InlineData("RewardAchievement")]
    public void A_popup_first_asked_for_opens_in_its_place_over_the_dimmer_and_is_the_same_screen_at_the_next_ask(string name)
    {
        Start();
        var slot = SlotOf(name);
        Assert.DoesNotContain(Host.FindAll<UIBase>(includeInactive: true), u => u.GetType().Name == name);
        // Ways in that ask whether the popup exists see it (the title's buttons).
        Assert.True(EntryGate.PopupBuilt(Host, name));
        var before = slot.Node.Parent!.GetChild(slot.Node.SiblingIndex - 1);

        var closed = 0;
        var p = UIManager.Instance!.Show(name, ParamFor(name).SetClose(() => closed++));
        var screen = p.UIBase;
        Assert.NotNull(screen);
        Assert.Equal(name, screen!.GetType().Name);
        Assert.True(screen.IsShow);
        // Where its template sat: after the sibling that came before it in the scene, the slot behind it.
        Assert.Equal(before.SiblingIndex + 1, screen.Node.SiblingIndex);
        Assert.Equal(screen.Node.SiblingIndex + 1, slot.Node.SiblingIndex);

        Host.StepSeconds(0.5);
        var bg = Host.FindAll<PopupBg>().Single(b => b.Node.Scene == screen.Node.Scene);
        Assert.True(bg.IsShown);
        Assert.Equal(screen.Node.SiblingIndex - 1, bg.DimmerNode.SiblingIndex);

        screen.Close();
        Host.StepSeconds(0.5);
        Assert.Equal(1, closed);
        Assert.False(screen.IsShow);
        Assert.False(bg.IsShown);

        Assert.Same(screen, UIManager.Instance!.Show(name, ParamFor(name)).UIBase);
        Assert.Single(Host.FindAll<UIBase>(includeInactive: true), u => u.GetType().Name == name);
    }

    [Fact]
    public void The_skip_offer_is_built_when_the_skip_status_comes_and_opens_once_in_that_call()
    {
        Start();
        Host.StepUntil(() => GameController.Instance!.Status == GameStatus.Play, 60);
        // A start that announces no mode has not built the mode unlock either (its flow is StageScreensTests').
        Assert.False(SlotOf("ModeUnlock").IsBuilt);
        var slot = SlotOf("Skip");
        Assert.False(slot.IsBuilt);
        var opens = 0;
        GameController.Instance!.SetStatus(GameStatus.Skip);
        var skip = Assert.IsType<Skip>(slot.Built);
        Assert.True(skip.IsShow);
        skip.OnOpen().Subscribe(_ => opens++);
        Host.StepSeconds(0.5);
        Assert.Equal(0, opens);
        // No thanks: back to play; a later Skip status of the same scene opens nothing again, as before.
        Tap(skip.UI!.FindDeep("ButtonCancel")!.GetComponent<Engine.UI.Button>()!);
        Host.StepSeconds(0.5);
        Assert.Equal(GameStatus.Play, GameController.Instance.Status);
        GameController.Instance.SetStatus(GameStatus.Skip);
        Assert.False(skip.IsShow);
        Assert.Single(Host.FindAll<Skip>(includeInactive: true));
    }

    [Fact]
    public void The_failure_is_built_when_the_stage_is_lost_and_opens_in_its_place_over_the_dimmer_in_that_call()
    {
        Start();
        Host.StepUntil(() => GameController.Instance!.Status == GameStatus.Play, 60);
        var slot = SlotOf("Failed");
        Assert.False(slot.IsBuilt);
        Assert.Empty(Host.FindAll<Failed>(includeInactive: true));
        var before = slot.Node.Parent!.GetChild(slot.Node.SiblingIndex - 1);

        GameController.Instance!.SetStatus(GameStatus.GameOver);
        var failed = Assert.IsType<Failed>(slot.Built);
        Assert.True(failed.IsShow);
        Assert.Equal(before.SiblingIndex + 1, failed.Node.SiblingIndex);
        Assert.Equal(failed.Node.SiblingIndex + 1, slot.Node.SiblingIndex);
        var opens = 0;
        failed.OnOpen().Subscribe(_ => opens++);
        Host.StepSeconds(0.5);
        Assert.Equal(0, opens);
        var bg = Host.FindAll<PopupBg>().Single(b => b.Node.Scene == failed.Node.Scene);
        Assert.True(bg.IsShown);
        Assert.Equal(failed.Node.SiblingIndex - 1, bg.DimmerNode.SiblingIndex);
        Assert.Equal("+50", failed._TextCoin!.Value);
        Assert.Single(Host.FindAll<Failed>(includeInactive: true));
    }

    [Fact]
    public void The_title_is_built_at_the_first_Top_of_a_scene_and_the_guide_started_before_it_points_at_its_menu_button()
    {
        // The cutting step done, the menu-button step pending: the guide points at the title's menu button when it opens.
        Start();
        Host.StepUntil(() => GameController.Instance!.Status == GameStatus.Play, 60);
        var slot = SlotOf("Top");
        Assert.False(slot.IsBuilt);
        Assert.Empty(Host.FindAll<Top>(includeInactive: true));
        Vosk.GameData.SetInt(QuillonGUIDE.GuideKeys.Level, 1);
        var before = slot.Node.Parent!.GetChild(slot.Node.SiblingIndex - 1);

        using (var log = LogLines.Capture())
        {
            GameController.Instance!.SetStatus(GameStatus.Top);
            // The guide's step begins as the title opens (whether its pointer can show is GuideTests').
            Assert.True(log.Contains("引导开始"));
        }
        var top = Assert.IsType<Top>(slot.Built);
        Assert.True(top.IsShow);
        Assert.Equal(before.SiblingIndex + 1, top.Node.SiblingIndex);
        Assert.Equal(top.Node.SiblingIndex + 1, slot.Node.SiblingIndex);
        Assert.Same(top._BtnMenu!.Node, QuillonGUIDE.GuidePaths.Find(QuillonGUIDE.GuiStart.MenuButtonPath));
        // The title serves no dimmer (it never wants one), as when it was built with the scene.
        Assert.DoesNotContain(top, Host.FindAll<PopupBg>().Single(b => b.Node.Scene == top.Node.Scene).Served);

        // Play closes it; the next Top opens the same title.
        GameController.Instance!.SetStatus(GameStatus.Play);
        Host.StepSeconds(0.5);
        Assert.False(top.IsShow);
        GameController.Instance.SetStatus(GameStatus.Top);
        Assert.True(top.IsShow);
        Assert.Single(Host.FindAll<Top>(includeInactive: true));
    }

    [Fact]
    public void The_daily_bonus_is_built_only_on_a_day_it_opens_by_itself_and_a_new_record_keeps_its_first_day()
    {
        var first = new DateTime(2026, 12, 26, 9, 30, 0);
        Start(first);
        Assert.False(SlotOf("DailyBonus").IsBuilt);
        Assert.Equal(first.Ticks, SaveManager.Instance!.Game.Daily.Ticks);

        // The next runs on the same data, back at the title: on the same day nothing opens, on the next day the popup.
        Start(first.AddHours(5));
        GameController.Instance!.SetStatus(GameStatus.Top);
        Assert.False(SlotOf("DailyBonus").IsBuilt);
        Start(new DateTime(2026, 12, 27, 0, 5, 0));
        GameController.Instance!.SetStatus(GameStatus.Top);
        var slot = SlotOf("DailyBonus");
        Assert.True(slot.IsBuilt);
        Assert.True(slot.Built!.IsShow);
    }

    private void Tap(Component b)
    {
        Engine.UI.Canvas.ForceUpdateCanvases(Host);
        Host.Tap(Engine.UI.RectTransform.Of(b.Node).ScreenRect.Center);
        Host.StepFrames(1);
    }

    [Fact]
    public void A_queued_popup_is_built_before_its_queue_is_shown_and_one_shown_at_once_is_built_then()
    {
        Start();
        var popups = UIManager.Instance!;
        var owner = Host.FindFirst<Stage>()!;
        popups.AddQueue("RewardSpecial", Skin(2), 2, owner);
        var slot = SlotOf("RewardSpecial");
        Assert.False(slot.IsBuilt);
        Host.StepSeconds(PopupSlot.BuildAheadSec + 0.1);
        Assert.True(slot.IsBuilt);
        Assert.False(slot.Built!.IsShow);

        // Shown before its build ahead came: built in the call that shows it.
        popups.AddQueue("RewardAchievement", Skin(7), 7, owner);
        var done = 0;
        popups.ShowQueue(() => done++);
        Assert.True(slot.Built.IsShow);
        Assert.False(slot.Built.IsLastQueue);
        Host.StepSeconds(0.5);
        slot.Built.Close();
        Host.StepSeconds(0.5);
        var achievement = SlotOf("RewardAchievement").Built;
        Assert.NotNull(achievement);
        Assert.True(achievement!.IsShow && achievement.IsLastQueue);
        Host.StepSeconds(0.5);
        achievement.Close();
        Host.StepSeconds(0.5);
        Assert.Equal(1, done);

        // Code that reaches a popup by its type builds it, closed.
        var setting = PopupSlot.Find<SettingPopup>(Host);
        Assert.Same(SlotOf("SettingPopup").Built, setting);
        Assert.False(setting!.IsShow);
    }
}
