/*
 * Loads the shipped scenes on a headless host and checks what a player would meet: the music, a
 * message box, the way to the menu and back, and the menu's layout. The constructor registers
 * content types and layers and sets the language; StartGameScene then spawns the managers and
 * loads the play scene. The tests step the host and read values in mid fade and after it, so their
 * step lengths follow the fade times.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Develop;
using Xunit;

namespace Lumek.Tests.App;

/// <summary>The shipped play scene and menu, loaded the way the game loads them.</summary>
public class ShippedScenesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ShippedScenesTests()
    {
        ContentTypes.Register(typeof(LumekGame.GameApp).Assembly);
        Layer.Register();
        // The texts compared below, such as "Hello!", depend on the language, so it is fixed here.
        _host.SetService<ITextLanguage>(new Support.FixedLanguage(chinese: false));
    }

    public void Dispose() => _host.Dispose();

    private (SoundManager Sound, SceneManager Scenes) StartGameScene()
    {
        var managers = new Node("GameManagers");
        var sound = (SoundManager)managers.AddComponent(SoundManager.FromLists());
        var scenes = managers.AddComponent<SceneManager>();
        // The managers are in place before the scene loads. The load is not awaited: the three
        // frames stepped after it carry it through.
        _host.Spawn(managers);
        SceneDirector.Of(_host).LoadAsync("Game");
        _host.StepFrames(3);
        return (sound, scenes);
    }

    [Fact]
    public void The_first_scene_plays_its_music_and_opens_a_message_box_with_a_fade_and_the_dimmer()
    {
        var (sound, scenes) = StartGameScene();
        Assert.Equal(new[] { "Game" }, scenes.SceneList);
        Assert.Equal((int)SoundManager.Bgm.Stage, sound.PlayingBgm);
        Assert.True(sound.BgmSources(0)[0].IsPlaying);

        var bg = _host.FindFirst<PopupBg>()!;
        Assert.False(bg.IsShown);
        // Built where its slot stands when first asked for.
        Assert.Null(_host.FindFirst<MessageBox>(includeInactive: true));
        var box = Assert.IsType<MessageBox>(UIManager.Instance!.Show("MessageBox", null).UIBase);
        var group = box.UI!.GetComponent<CanvasGroup>()!;
        // The box fades in over about 0.3 seconds: 0.15 lands in mid fade, and 0.35 in all is past
        // its end.
        _host.StepSeconds(0.15);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Assert.True(UIBase.IsTransition && bg.IsShown);
        _host.StepSeconds(0.2);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("Hello!", box._Title!.Value);
        Assert.Contains("the little climber", box._Body!.Value);

        // The OK button closes it, through the pointer.
        var ok = box.UI.FindDeep("ButtonDecide")!.GetComponent<RectTransform>()!;
        // Layout is brought up to date first, since the tap aims at the button's screen rectangle.
        Canvas.ForceUpdateCanvases(_host);
        _host.Tap(ok.ScreenRect.Center);
        _host.StepSeconds(0.35);
        Assert.False(box.IsShow);
        Assert.False(box.UI.ActiveSelf);
        Assert.False(bg.IsShown);
    }

    [Fact]
    public void A_change_to_the_menu_fades_it_in_over_half_a_second_and_back_returns()
    {
        var (_, scenes) = StartGameScene();
        scenes.Change("Menu", false, null);
        _host.StepFrames(3);
        var menu = _host.FindAll<Base>().First(b => b.SceneName == "Menu");
        Assert.True(menu.CanvasGroup!.Alpha < 0.2f);
        // The three frames before count too, so slightly more than half of the fade has passed and
        // alpha is a little over 0.5.
        _host.StepSeconds(0.25);
        Assert.InRange(menu.CanvasGroup.Alpha, 0.3f, 0.8f);
        _host.StepSeconds(0.3);
        Assert.Equal(1f, menu.CanvasGroup.Alpha);
        Assert.Equal(new[] { "Game", "Menu" }, scenes.SceneList);
        // The covered scene has its canvas switched off, so the search takes in inactive nodes.
        var game = _host.FindAll<Base>(includeInactive: true).First(b => b.SceneName == "Game");
        Assert.False(game.Node.Find("Canvas")!.ActiveSelf);
        Assert.False(EventSystem.Get(_host).IsSceneInputEnabled(game.Node.Scene));

        scenes.Back();
        _host.StepSeconds(0.7);
        Assert.Equal(new[] { "Game" }, scenes.SceneList);
        Assert.True(game.Node.Find("Canvas")!.ActiveSelf);
        Assert.True(EventSystem.Get(_host).IsSceneInputEnabled(game.Node.Scene));
    }

    [Fact]
    public void On_the_mode_menu_the_skins_entry_stands_clear_of_the_title_the_coins_and_the_mode_cards()
    {
        var (_, scenes) = StartGameScene();
        scenes.Change("Menu", false, null);
        _host.StepSeconds(0.6);
        var menu = _host.FindAll<Base>().First(b => b.SceneName == "Menu").Node;
        Canvas.ForceUpdateCanvases(_host);
        Rect Of(string name) => menu.FindDeep(name)!.GetComponent<RectTransform>()!.ScreenRect;
        // Union gives one rectangle round all three parts, so the gaps between them must be clear
        // as well.
        var skins = Of("SkinEntry").Union(Of("BtnSkin")).Union(Of("SkinLabel"));
        // The cards scroll under anything that stands over their list, so nothing may.
        foreach (var other in new[] { "Scroll View", "Title", "Coin", "BtnBack" })
            Assert.False(skins.Overlaps(Of(other)), $"the skins entry {skins} overlaps {other} {Of(other)}");
    }
}
