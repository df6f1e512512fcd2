using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using QuillonGUIDE;
using R3;
using LumekGame.Tests;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The first-run guide over the whole game: the cutting hint, the menu button, the Cat and versus cards.</summary>
public sealed class GuideTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;

    private static Node? OverlayView() => LayerManager.getInst().getLayer("Guide")!.Node.Children.FirstOrDefault(c => !c.IsDestroyPending);

    private static Node Blocker(Node root) => root.GetComponentsInChildren<GuidePanel>(includeInactive: true).Single().Node.Find(GuidePanel.PanelName)!;

    private static Vector2 Centre(Node n)
    {
        Canvas.ForceUpdateCanvases(GameHost.Current);
        return RectTransform.Of(n).ScreenRect.Center;
    }

    private void StartInPlay()
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
    }

    [Fact]
    public void A_new_player_gets_the_cutting_hint_once_and_its_first_press_closes_it_and_still_acts()
    {
        StartInPlay();
        Host.StepFrames(2);
        Assert.Equal(1, GuideUI_Battle_Missile.Created);
        Assert.Equal(1, GuideKeys.LevelDone);                         // before any touch
        var view = OverlayView()!;
        Assert.Equal(TextData.Get("Guide_Cut"), view.Find("n3/n2")!.GetComponent<Text>()!.Value);
        Assert.False(view.Find("op")!.ActiveSelf);
        Assert.False(Blocker(Game.Node.Scene!.Roots.First(r => r.Name == "Game")).ActiveSelf);   // the hint blocks nothing

        // The first press lands on the retry button: the hint goes and the retry happens.
        var before = Host.FindFirst<Stage>();
        Host.Tap(Centre(Host.FindFirst<Hud>()!._BtnRetry!.Node));
        Host.StepFrames(2);
        Assert.Null(OverlayView());
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && Game.Status == GameStatus.Play, 240));
        Host.StepFrames(5);
        Assert.Equal(1, GuideUI_Battle_Missile.Created);              // later plays show nothing
        Assert.False(GuiStart.IsAllGuideDone());
        Assert.False(Top.IsAllGuideDone());
    }

    [Fact]
    public void The_cutting_hint_stands_only_in_play_and_comes_back_at_the_next_play_until_followed()
    {
        StartInPlay();
        Host.StepFrames(2);
        Assert.NotNull(OverlayView());
        var before = Host.FindFirst<Stage>();
        SceneManager.Instance!.Reload();
        Host.StepFrames(1);
        Assert.True(Host.StepUntil(() => !GuideUI_Battle_Missile.IsOpen(GuideType.Level), 30));   // left with its stage
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && Game.Status == GameStatus.Play, 240));
        Host.StepFrames(2);
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Level));                                 // pending: back in play
        Assert.NotNull(OverlayView());

        Game.SetStatus(GameStatus.Complete);                                                         // out of play: it goes
        Host.StepFrames(2);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Level));
        Assert.True(GuideUI_Battle_Missile.LevelPending);
    }

    private Top StartAtTitle(bool menuBuilt, bool cutHintSeen = false)
    {
        BuiltScenes.Suppose(Host, "Menu", "Menu", menuBuilt);
        if (cutHintSeen)
        {
            Host.MakeCurrent();
            Vosk.GameData.SetInt(GuideKeys.Level, 1);
        }
        StartInPlay();
        Host.StepFrames(2);
        var g = SaveManager.Instance!.Game;
        g.Stages.Add(new SaveManager.StageData { StageNo = 1, IsClear = true });
        g.Stages.Add(new SaveManager.StageData { StageNo = 2 });
        SaveManager.Instance!.Save();
        var before = Host.FindFirst<Stage>();
        GameController.Transition = GameController.TransitionType.Top;
        SceneManager.Instance!.Reload();
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Top, 30));
        var top = Host.FindFirst<Top>(includeInactive: true)!;
        Assert.True(Host.StepUntil(() => top.IsActive, 60));
        Host.StepFrames(2);
        return top;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // a player who saw the hint in an earlier run: the pointer is the run's first overlay
    public void At_the_title_only_a_press_inside_the_menu_button_closes_its_pointer_and_opens_the_mode_menu(bool cutHintSeen)
    {
        using var log = LogLines.Capture();
        var top = StartAtTitle(menuBuilt: true, cutHintSeen);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // One overlay at a time: the cutting hint of the first play is gone at the title, only the pointer stands.
        Assert.Single(LayerManager.getInst().getLayer("Guide")!.Node.Children, c => !c.IsDestroyPending);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Level));
        var button = GuidePaths.Find(GuiStart.MenuButtonPath);
        Assert.Same(top._BtnMenu!.Node, button);
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Playingmethod));
        var view = OverlayView()!;
        Assert.True(view.Find("n5")!.ActiveSelf);
        Assert.True(view.Find("n5")!.GetComponent<ViewTransition>()!.IsPlaying);
        Assert.Equal(TextData.Get("Guide_More"), view.Find("n3/n2")!.GetComponent<Text>()!.Value);
        var blocker = Blocker(top.Node.Scene!.Roots.First(r => r.Name == "Game"));
        Assert.True(blocker.ActiveSelf);

        // The frame stands where the button is and is as large.
        var frame = RectTransform.Of(view.Find("op")!).ScreenRect;
        var target = RectTransform.Of(button!).ScreenRect;
        Assert.True(Vector2.Distance(frame.Center, target.Center) < 1f, $"{frame} over {target}");
        Assert.True(Vector2.Distance(frame.Size, target.Size) < 1f, $"{frame} over {target}");
        // The caption stands above the button, whole on the screen though the button sits near its edge.
        var caption = RectTransform.Of(view.Find("n3")!).ScreenRect;
        Assert.True(caption.YMin > target.YMax);
        Assert.True(caption.XMin >= 0 && caption.XMax <= Host.ScreenWidth, $"{caption} on a screen {Host.ScreenWidth} wide");

        // A press on the start button (outside the frame) does nothing: the title stays, the pointer stays.
        Host.Tap(Centre(top._BtnStart!.Node));
        Host.StepFrames(3);
        Assert.Equal(GameStatus.Top, Game.Status);
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Playingmethod));
        // Just inside the button's corner counts; the mode menu opens.
        Host.Tap(target.Min + new Vector2(2, 2));
        Host.StepFrames(2);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Playingmethod));
        Assert.True(Host.StepUntil(() => Scenes.Of(Host).ActiveScene?.Name == "Menu", 240));
        Assert.Equal(0, GuideKeys.ZavelDone);
    }

    [Fact]
    public void Without_a_mode_menu_the_title_points_at_nothing()
    {
        StartAtTitle(menuBuilt: false);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Playingmethod));
        Assert.Null(OverlayView());
        Assert.Equal(1, GuideUI_Battle_Missile.Created);              // the cutting hint of the first play only
    }
}

/// <summary>The mode menu's part of the guide and its click blocker, on a menu made of plain nodes.</summary>
public sealed class GuideMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GuideMenuTests()
    {
        _host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
    }

    public void Dispose() => _host.Dispose();

    // Cards stand on the bottom edge, as the title's buttons do: a taller screen moves them against the centre.
    private Node Card(Node content, string name, Vector2 pos)
    {
        var card = Ui.Child(content, name);
        card.Rect().Place(new Vector2(0.5f, 0f), pos + new Vector2(0, 568), new Vector2(260, 300));
        return card;
    }

    private (Node Cat, Node Multi, Node Blocker) Menu()
    {
        var canvas = Ui.CreateCanvas(_host, "Menu");
        canvas.Node.Name = "Menu";
        var content = canvas.Node;
        foreach (var step in new[] { "Canvas", "ModeSelect", "Scroll View", "Viewport", "Content" })
        {
            content = Ui.Child(content, step);
            content.Rect().Stretch();
        }
        var layer = Resources.Instantiate("UI/Screens/GuideLayer", canvas.Node);
        _host.StepFrames(1);
        return (Card(content, "Mode_SelectItemCat", new Vector2(-150, 0)), Card(content, "Mode_SelectItemMulti", new Vector2(150, -100)),
            layer.Find(GuidePanel.PanelName)!);
    }

    private static Engine.UI.Rect CaptionRect()
    {
        var view = LayerManager.getInst().getLayer("Guide")!.Node.Children.Last(c => !c.IsDestroyPending);
        return RectTransform.Of(view.Find("n3")!).ScreenRect;
    }

    private static Vector2 FrameCentre()
    {
        var view = LayerManager.getInst().getLayer("Guide")!.Node.Children.Last(c => !c.IsDestroyPending);
        Canvas.ForceUpdateCanvases(GameHost.Current);
        return RectTransform.Of(view.Find("op")!).ScreenRect.Center;
    }

    [Fact]
    public void Closing_the_cat_card_pointer_points_at_the_versus_card_at_once_and_ends_the_guide()
    {
        var (cat, multi, blocker) = Menu();
        Vosk.GameData.SetInt(GuideKeys.Level, 1);
        ModeUnlocker.Guide();
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Zavel));
        Assert.True(blocker.ActiveSelf);
        Assert.True(Vector2.Distance(RectTransform.Of(cat).ScreenRect.Center, FrameCentre()) < 1f);
        Assert.True(CaptionRect().YMin > RectTransform.Of(cat).ScreenRect.YMax, "the caption stands clear above the card");

        // A resized window moves the card on the screen: the frame follows.
        _host.SetScreenSize(640, 1400);
        _host.StepFrames(2);
        Assert.True(Vector2.Distance(RectTransform.Of(cat).ScreenRect.Center, FrameCentre()) < 1f);

        // The exit question's pause is not undone by the guide.
        _host.Time.TimeScale = 0;
        _host.Tap(new Vector2(5, 5));                                   // any press closes the card's pointer
        _host.StepFrames(1);
        Assert.Equal(0f, _host.Time.TimeScale);
        _host.Time.TimeScale = 1;
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Zavel));
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Interest));
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(1, GuideKeys.ZavelDone);
        Assert.True(GuiStart.IsAllGuideDone());
        Assert.True(Top.IsAllGuideDone());
        Assert.True(Vector2.Distance(RectTransform.Of(multi).ScreenRect.Center, FrameCentre()) < 1f);

        _host.Tap(new Vector2(5, 5));
        _host.StepFrames(1);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Interest));
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(2, GuideUI_Battle_Missile.Created);
    }

    private sealed class Achievement : UIBase { }

    [Fact]
    public void A_pointer_waits_hidden_behind_an_open_popup_and_lets_its_buttons_be_pressed()
    {
        var (cat, multi, blocker) = Menu();
        // The menu's popups under their dimmer, one of them open (a skin earned, shown when the menu opens).
        var menu = cat.Parent!.Parent!.Parent!.Parent!.Parent!.Parent!;
        var popups = Ui.Child(menu, "Popups");
        var bg = Ui.Child(popups, "PopupBg");
        Ui.Child(bg, "Root").AddComponent<Image>();
        bg.AddComponent<PopupBg>();
        var screen = Ui.Child(popups, "Achievement");
        Ui.Child(screen, "Root");
        var popup = screen.AddComponent<Achievement>();
        var notNow = Ui.AddButton(screen.Find("Root")!, "NotNow", "Not now");
        notNow.Node.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(300, 90));
        int pressed = 0;
        notNow.OnClickAsObservable().Subscribe(_ => pressed++);
        _host.StepFrames(1);
        popup.Open();
        _host.StepFrames(2);

        Vosk.GameData.SetInt(GuideKeys.Level, 1);
        ModeUnlocker.Guide();
        _host.StepFrames(1);
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Zavel));
        var view = LayerManager.getInst().getLayer("Guide")!.Node.Children.Single(c => !c.IsDestroyPending);
        Assert.False(view.ActiveSelf);                                    // hidden behind the popup
        Assert.False(blocker.ActiveSelf);                                 // and blocking nothing

        Canvas.ForceUpdateCanvases(_host);
        _host.Tap(RectTransform.Of(notNow.Node).ScreenRect.Center);
        Assert.Equal(1, pressed);                                         // the popup's button works
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Zavel));      // that press was not the pointer's
        popup.Close();
        _host.StepFrames(2);
        Assert.True(view.ActiveSelf);
        Assert.True(blocker.ActiveSelf);
        Assert.True(Vector2.Distance(RectTransform.Of(cat).ScreenRect.Center, FrameCentre()) < 1f);

        // The versus card's pointer comes after the Cat card's, and also waits for a popup opening meanwhile.
        popup.Open();
        _host.StepFrames(1);
        Assert.False(view.ActiveSelf);
        popup.Close();
        _host.StepFrames(2);
        _host.Tap(new Vector2(5, 5));
        _host.StepFrames(1);
        Assert.True(GuideUI_Battle_Missile.IsOpen(GuideType.Interest));
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Zavel));
        Assert.NotNull(multi);
    }

    [Fact]
    public void A_hidden_versus_card_gets_no_pointer()
    {
        var (_, multi, blocker) = Menu();
        multi.SetActive(false);                                          // its way in is not built yet
        Vosk.GameData.SetInt(GuideKeys.Level, 1);
        ModeUnlocker.Guide();
        _host.Tap(new Vector2(5, 5));
        _host.StepFrames(1);
        Assert.False(GuideUI_Battle_Missile.IsOpen(GuideType.Interest));
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(1, GuideKeys.ZavelDone);
    }

    [Fact]
    public void The_blocker_follows_the_overlays_until_it_is_first_switched_off()
    {
        var (_, _, blocker) = Menu();
        var panel = blocker.Parent!;
        var bus = EventManager.GetInstance();
        bus.DispatchEvent(EventManager.RaycastTarget, true);
        Assert.True(blocker.ActiveSelf);
        bus.DispatchEvent(EventManager.RaycastTarget, false);
        Assert.False(blocker.ActiveSelf);

        panel.SetActive(false);
        panel.SetActive(true);
        bus.DispatchEvent(EventManager.RaycastTarget, true);
        Assert.False(blocker.ActiveSelf);
    }
}
