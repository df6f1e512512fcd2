using Engine;
using LumekGame.App;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.Core;

namespace LumekGame.Wiring;

/// <summary>
/// The one place that knows every subsystem: each seam a lower subsystem declares gets the implementation of a later
/// one, registered with the host.
/// </summary>
/// <remarks>
/// A seam already registered stays: a test registers its stand-in before the game starts, and the wiring fills in
/// only what is missing.
/// </remarks>
public static class GameWiring
{
    public static void Wire(GameHost host)
    {
        // The screen base shows the HUD coin counter of the screens.
        Keep<ICoinCounter>(host, new App.Presenter.Coin.Counter());
        // The text table asks the app's language.
        Keep<ITextLanguage>(host, new AppLanguage.ForTexts());
        // The app flow reaches the publisher shell and the hub.
        Keep<IPublisherShell>(host, new PublisherShellLink());
        Keep<IMiniGameHub>(host, new MiniGameHubLink());
        // The play scene opens the first-run guide of the screens.
        Keep<IFirstRunGuide>(host, new QuillonGUIDE.FirstRunGuide());
        // The app flow and the gameplay queue skin rewards through the screens' unlock rules and reward popups.
        Keep<Data.ISkinRewards>(host, new App.Presenter.SkinUnlockRules());
        // The framework's helpers (the follower) ask whether the play scene is in play.
        Keep<IPlayStatus>(host, new PlayStatusLink());
        // The background choice reads the versus match.
        Keep<IVersusMatch>(host, new Info.View());
        // The shell's Back key and start-up statistics reach the hub.
        Keep<Vosk.IHubLink>(host, new H5.HubLink());
        // The shell's and the hub's own texts come from the game's text table.
        Keep<Vosk.IShellTexts>(host, new ShellTextsLink());
        // The hub's pack server: the developer option "--dev pack=HOST:PORT".
        if (LaunchOptions.Of(host).Dev.TryGetValue("pack", out var pack)) H5.MiniGameController.Settings.PackServerHost = pack;
        // The network time: "--dev time=URL" (an https address) or "--dev time=off" (the device clock).
        if (LaunchOptions.Of(host).Dev.TryGetValue("time", out var time)) Utility.GetTimeFromNICT.Setting.Url = time == "off" ? "" : time;
        // A share in the window puts its text on the clipboard and says so in a toast.
        if (host.HasWindow)
            Utility.DesktopPlugins.Of(host).Shared = _ => host.Timers.When(() => Tesk.ToolManager.Instance is not null,
                () => Vosk.Platform.ShowToast(TextData.Get("Share_Copied")));
        // The save is written with the cipher settings of this installation, and tells the player through the SDK's toasts when progress is not saved.
        SaveCipherSettings.Of(host);
        Keep<ISaveNotice>(host, new SaveNoticeToast(host));
    }

    private static void Keep<T>(GameHost host, T implementation) where T : class
    {
        if (host.GetService<T>() is null) host.SetService(implementation);
    }
}
