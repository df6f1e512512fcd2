using Engine;
using Engine.Content;
using LumekGame.App.Scene;

namespace LumekGame.App.Presenter;

/// <summary>
/// The ad calls the screens make, in one place so that tests (and the developer option) can answer them: rewarded
/// videos, interstitials and the native box, forwarded to the ad facade. Each host has its own set.
/// </summary>
public static class ScreenAds
{
    private sealed class Calls
    {
        public Func<string, bool, bool> IsVideoReady = AD.IsVideoReady;
        public Action<string, Action?, Action?, Action?, Action?> OpenVideo = AD.OpenVideo;
        public Action<string> OpenPlaque = DefaultPlaque;
        public Action<string, int> OpenPlaqueByLevel = DefaultPlaqueByLevel;
        public Action<float, bool> OpenLoadMsg = AD.OpenLoadMsg;
        public Action CloseLoadMsg = AD.CloseLoadMsg;
    }

    private static Calls C => HostState.Of<Calls>();

    /// <summary>(position name, for a UI button) => whether a rewarded video can be shown now.</summary>
    public static Func<string, bool, bool> IsVideoReady { get => C.IsVideoReady; set => C.IsVideoReady = value; }

    /// <summary>(position, played, failed, not ready, completed): shows a rewarded video; the answer comes on a later frame, or never.</summary>
    public static Action<string, Action?, Action?, Action?, Action?> OpenVideo { get => C.OpenVideo; set => C.OpenVideo = value; }

    /// <summary>(position): an interstitial with no callbacks.</summary>
    public static Action<string> OpenPlaque { get => C.OpenPlaque; set => C.OpenPlaque = value; }

    /// <summary>(position, level): an interstitial with the level it follows, no callbacks.</summary>
    public static Action<string, int> OpenPlaqueByLevel { get => C.OpenPlaqueByLevel; set => C.OpenPlaqueByLevel = value; }

    /// <summary>(rate, scale up): the native ad box.</summary>
    public static Action<float, bool> OpenLoadMsg { get => C.OpenLoadMsg; set => C.OpenLoadMsg = value; }

    public static Action CloseLoadMsg { get => C.CloseLoadMsg; set => C.CloseLoadMsg = value; }

    private static void DefaultPlaque(string name) => AD.OpenPlaque(name);
    private static void DefaultPlaqueByLevel(string name, int level) => AD.OpenPlaqueByLevel(name, level);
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
