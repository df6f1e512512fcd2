using Engine;
using Engine.Content;
using LumekGame.App.Scene;

namespace LumekGame.App.Presenter;

/// <summary>
/// The ad calls the screens make, in one place: rewarded videos, interstitials and the native box. Each member can be
/// replaced (the ad facade points them at itself when it starts; tests point them at a fake). Until then no video is
/// ready and the other calls only log.
/// </summary>
public static class ScreenAds
{
    /// <summary>(position name, for a UI button) => whether a rewarded video can be shown now.</summary>
    public static Func<string, bool, bool> IsVideoReady { get; set; } = DefaultIsVideoReady;

    /// <summary>(position, played, failed, not ready, completed): shows a rewarded video; the answer comes on a later frame, or never.</summary>
    public static Action<string, Action?, Action?, Action?, Action?> OpenVideo { get; set; } = DefaultOpenVideo;

    /// <summary>(position): an interstitial with no callbacks.</summary>
    public static Action<string> OpenPlaque { get; set; } = name => Log.Info($"interstitial \"{name}\" (no ad facade)");

    /// <summary>(position, level): an interstitial with the level it follows, no callbacks.</summary>
    public static Action<string, int> OpenPlaqueByLevel { get; set; } = (name, level) => Log.Info($"interstitial \"{name}\" level {level} (no ad facade)");

    /// <summary>(rate, scale up): the native ad box.</summary>
    public static Action<float, bool> OpenLoadMsg { get; set; } = (_, _) => Log.Info("native ad (no ad facade)");

    public static Action CloseLoadMsg { get; set; } = () => { };

    /// <summary>Puts every member back to its default (a fresh run, or a test).</summary>
    public static void Reset()
    {
        IsVideoReady = DefaultIsVideoReady;
        OpenVideo = DefaultOpenVideo;
        OpenPlaque = name => Log.Info($"interstitial \"{name}\" (no ad facade)");
        OpenPlaqueByLevel = (name, level) => Log.Info($"interstitial \"{name}\" level {level} (no ad facade)");
        OpenLoadMsg = (_, _) => Log.Info("native ad (no ad facade)");
        CloseLoadMsg = () => { };
    }

    private static bool DefaultIsVideoReady(string name, bool forUi) => false;

    private static void DefaultOpenVideo(string name, Action? played, Action? failed, Action? notReady, Action? completed)
    {
        Log.Info($"rewarded video \"{name}\": no ad facade, not ready");
        // Like the facade, answer on a later frame, never inside the call.
        var host = GameHost.CurrentOrNull;
        if (host is null) return;
        host.Timers.After(0, () => { notReady?.Invoke(); completed?.Invoke(); }, unscaled: true);
    }
}

/// <summary>
/// The play-scene root's actions the screens call; without a stage root, reload loads the active scene again and back
/// does nothing, so the screens still work in a scene that has none.
/// </summary>
public static class StageActions
{
    public static StageBase? Find() => GameHost.CurrentOrNull?.FindFirst<StageBase>();

    public static void Reload()
    {
        if (Find() is { } a) { a.OnReload(); return; }
        var host = GameHost.CurrentOrNull;
        if (host is null) return;
        var scene = SceneDirector.Of(host).ActiveScene;
        if (scene is null) return;
        Log.Info($"reloading scene \"{scene.Name}\"");
        SceneDirector.Of(host).LoadAsync(scene.Name);
    }

    public static void Back() => Find()?.OnBack();

    /// <summary>The mode of the stage being played.</summary>
    public static GameMode CurrentMode() => Game.Stage.GameMode;
}

/// <summary>Platform calls from the screens: an SDK that cannot answer is logged, never thrown into a button handler.</summary>
public static class SafePlatform
{
    public static bool Ask(Func<bool> call, string what)
    {
        try { return call(); }
        catch (Exception e) when (e is InvalidOperationException or Engine.Platform.PlatformException)
        {
            Log.Warn($"{what}: the platform did not answer ({e.Message})");
            return false;
        }
    }

    public static void Do(Action call, string what) => Ask(() => { call(); return true; }, what);
}
