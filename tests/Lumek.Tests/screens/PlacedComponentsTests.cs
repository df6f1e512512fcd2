using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The small components the screens are built from are placed where the game uses them: the start-up's screen
/// record, the persistent exit canvas, the native ad boxes of the stage screens, the screen adjusters and the label
/// helpers.
/// </summary>
public sealed class PlacedComponentsTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly List<string> _native = new();

    public PlacedComponentsTests()
    {
        ScreenAds.OpenLoadMsg = (rate, up) => _native.Add($"open {rate} {up}");
        ScreenAds.CloseLoadMsg = () => _native.Add("close");
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
    }

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;

    private void Start()
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
    }

    private List<Component> Everything() =>
        Host.LoadedScenes.Append(Host.PersistentScene).SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).ToList();

    [Fact]
    public void Each_helper_the_screens_rely_on_is_placed_in_the_shipped_scenes()
    {
        Start();
        // The popups built when first asked for are part of the scene: asked for here.
        foreach (var slot in PopupSystem.Instance!.Slots.ToList()) slot.Build();
        Host.StepFrames(1);
        // What the play scene and the persistent scene hold now, and what the boot scene held at start-up.
        var types = Everything().Select(c => c.GetType()).ToHashSet();
        types.UnionWith(Engine.Content.SceneCatalog.RootComponentTypes("Boot"));
        var expected = new[]
        {
            typeof(Resolution), typeof(Vosk.ExitCanvas), typeof(Exit), typeof(MyLoadMsgAD), typeof(AnchorFooter), typeof(SafeAreaSetter),
            typeof(HeaderSetter), typeof(CameraSize), typeof(AspectScaler), typeof(FontSetter), typeof(TextAdjuster), typeof(EntryGate),
        };
        Assert.Empty(expected.Where(t => !types.Contains(t)).Select(t => t.Name));
        // Those that remove themselves once they did their part.
        Assert.DoesNotContain(typeof(CanvasAspectSetter), Everything().Select(c => c.GetType()));
        Assert.Equal(0f, Host.FindAll<CanvasScaler>(includeInactive: true).Max(s => s.MatchWidthOrHeight));
        Assert.Equal(640, Resolution.DefaultWidth);
    }

    [Fact]
    public void The_exit_question_outlives_scene_loads_once()
    {
        Start();
        var canvas = Host.FindFirst<Vosk.ExitCanvas>(includeInactive: true)!;
        Assert.Same(Host.PersistentScene, canvas.Node.Scene);
        SceneManager.Instance!.Reload();
        Host.StepFrames(10);
        Assert.Same(canvas, Assert.Single(Host.FindAll<Vosk.ExitCanvas>(includeInactive: true)));
        Assert.Single(Host.FindAll<Exit>(includeInactive: true));
        // Above the screens of every scene, below the simulated ads.
        var sort = canvas.Node.GetComponent<Canvas>()!.SortOrder;
        Assert.True(Host.FindAll<Canvas>(includeInactive: true).Where(c => c.Node != canvas.Node && c.Node.Name != "DesktopSdkAds").All(c => c.SortOrder < sort));
    }

    [Fact]
    public void A_stage_screen_opens_the_native_ad_under_its_panel_and_closes_it_when_it_goes()
    {
        Start();
        var game = GameController.Instance!;
        Assert.True(Host.StepUntil(() => game.Status == GameStatus.Play, 30));
        var before = Host.FindFirst<Stage>();
        game.SetStatus(GameStatus.Complete);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));
        var result = Host.FindFirst<Result>(includeInactive: true)!;
        Assert.True(Host.StepUntil(() => result.IsShow, 30));
        Assert.DoesNotContain(_native, n => n.StartsWith("open"));
        Host.StepSeconds(0.6);
        Assert.Equal(new[] { "open 0.92 True" }, _native.Where(n => n.StartsWith("open")));

        // The box the shell opens for that call lies below every stage screen's panel.
        var box = AD.LoadMsgBox(Host.ScreenWidth, Host.ScreenHeight, 0.92f, true, false, 16f / 9f, out _)!.Value;
        Canvas.ForceUpdateCanvases(Host);
        // The failure and the skip offer are built when first asked for: the lookup by type builds them.
        foreach (var screen in new UIBase[] { result, PopupSlot.Find<Failed>(Host)!, PopupSlot.Find<Skip>(Host)! })
        {
            var panel = screen.Node.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.Node.Name == "Panel");
            // Screen rectangles are y up; the SDK's box is y down from the top.
            Assert.True(Host.ScreenHeight - panel.ScreenRect.Y <= box.Y, $"{screen.GetType().Name}: panel bottom {panel.ScreenRect.Y}, box top {box.Y}");
        }

        _native.Clear();
        result.Close();
        Host.StepSeconds(0.5);
        Assert.Equal(new[] { "close" }, _native);
    }
}
