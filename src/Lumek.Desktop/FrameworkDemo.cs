using Engine;
using Engine.Content;
using LumekGame;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Develop;

namespace Lumek.Desktop;

/// <summary>
/// A scripted look at the framework in the window ("--demo framework"): the game starts as usual, and in its first
/// scene a message box opens and closes, the scene stack changes to the menu and back, and the texts switch from
/// English to Chinese for a second message box. Each step is logged with its frame, for screenshots.
/// </summary>
public sealed class FrameworkDemo : Component
{
    private double _start = -1;
    private int _step;

    public static void Start(GameHost host, LaunchOptions options)
    {
        GameApp.Start(host, options);
        SceneDirector.Of(host).SceneLoaded += (scene, _) =>
        {
            if (scene.Name != "Game" || host.FindFirst<FrameworkDemo>() is not null) return;
            host.Spawn(new Node("FrameworkDemo"), scene).AddComponent<FrameworkDemo>();
        };
    }

    private readonly (double At, string What, Action Do)[] _script;

    public FrameworkDemo()
    {
        _script = new (double, string, Action)[]
        {
            (0.5, "music check", () => Log.Info($"demo: music id {LumekGame.App.Manager.SoundManager.Instance?.PlayingBgm} playing")),
            (1.0, "message box opens (English)", () => PopupSystem.Instance?.Show("MessageBox", null)),
            (2.6, "message box closes", () => Host.FindFirst<MessageBox>()?.OnDecide()),
            (3.4, "scene change to Menu", () => SceneManager.Instance?.Change("Menu", false, null)),
            (5.2, "back to Game", () => SceneManager.Instance?.Back()),
            (6.4, "texts switch to Chinese", SwitchToChinese),
            (7.0, "message box opens (Chinese)", () => PopupSystem.Instance?.Show("MessageBox", new PopupParam().SetParam(new MessageBox.Content { Arg = 2 }))),
            (9.0, "message box closes", () => Host.FindFirst<MessageBox>()?.Close()),
        };
    }

    private void SwitchToChinese()
    {
        var old = Host.FindFirst<TextData>();
        if (old is null) return;
        var json = old._Json;
        var owner = old.Node;
        EngineObject.Destroy(old);
        TextData.ResetForRun();
        Host.SetService<ITextLanguage>(new Chinese());
        owner.AddComponent(new TextData { _Json = json });
    }

    protected override void Update()
    {
        if (_start < 0) _start = Host.Time.GameSeconds;
        var t = Host.Time.GameSeconds - _start;
        while (_step < _script.Length && t >= _script[_step].At)
        {
            var (_, what, act) = _script[_step++];
            Log.Info($"demo: frame {Host.Time.FrameCount}: {what}");
            act();
        }
    }
}

internal sealed class Chinese : ITextLanguage
{
    public bool IsChinese => true;
}
