using System.Text.Json;
using Engine;

namespace Vosk;

/// <summary>
/// The shell's controller: loads the channel configuration once per process and calls the start-up back; persists
/// across scene loads.
/// </summary>
public sealed partial class GameCtrl : SingletonHarrowBehaviour<GameCtrl>
{
    public const string gameConfigPath = "gameconfig.json";
    public const int DATE_DETECT_TIMEOUT = 5;

    /// <summary>The loaded configuration; null until the file was read.</summary>
    public GameConfigs? gameConfig;

    private Action? _onConfigLoaded;
    private bool _loading;

    private sealed class State
    {
        public bool isFirstLoaded;
        public readonly List<Action> onFirstLoaded = new();
        public Action? onEscapeKey;
    }

    private static State S => HostState.Of<State>();

    /// <summary>Whether the first configuration load has finished.</summary>
    public static bool isFirstLoaded => S.isFirstLoaded;

    /// <summary>
    /// The Back key's exit handlers, called when Back is pressed in the hub scene and the SDK offers no exit dialog.
    /// Adding and removing swap the whole handler list atomically.
    /// </summary>
    public static event Action? OnEscapeKey
    {
        add
        {
            var s = S;
            Action? seen, next;
            do { seen = s.onEscapeKey; next = (Action?)Delegate.Combine(seen, value); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref s.onEscapeKey, next, seen), seen));
        }
        remove
        {
            var s = S;
            Action? seen, next;
            do { seen = s.onEscapeKey; next = (Action?)Delegate.Remove(seen, value); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref s.onEscapeKey, next, seen), seen));
        }
    }

    /// <summary>
    /// Calls the Back key's exit handlers one by one in the order they were added; a handler that throws is logged
    /// and removed, and the rest still run.
    /// </summary>
    internal static void RaiseEscapeKey()
    {
        var handlers = S.onEscapeKey;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            var who = $"{h.Method.DeclaringType?.Name}.{h.Method.Name}";
            Log.Info(string.Format("EscapeKey ACTION: [{0}]", who));
            try { h(); }
            catch (Exception e)
            {
                Log.Error(string.Format("OnEscapeKey event invoke exception, Please REMOVE the action rightly. ACTION: [{0}]", who) + " " + e);
                OnEscapeKey -= h;
            }
        }
    }

    /// <summary>True when the screen is at least twice as tall as it is wide.</summary>
    public static bool isTallScreen => GameHost.Current.ScreenHeight >= 2 * GameHost.Current.ScreenWidth;

    /// <summary>
    /// The start-up entry: before the first load has finished, keeps <paramref name="onLoaded"/> and loads; every
    /// callback kept is called once, in the order of the calls, when the load ends. Afterwards calls it at once.
    /// </summary>
    public void LoadGame(Action? onLoaded)
    {
        var s = S;
        if (s.isFirstLoaded)
        {
            onLoaded?.Invoke();
            return;
        }
        if (onLoaded is not null) s.onFirstLoaded.Add(onLoaded);
        if (_loading) return;
        _loading = true;
        _onConfigLoaded = OnGameConfigLoaded;
        LoadStreamingAsset(gameConfigPath, OnConfigText);
    }

    private void OnConfigText(string text)
    {
        GameConfigs configs;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warn("get gameconfig fail");
            configs = new GameConfigs();
        }
        else
        {
            Log.Debug("get gameconfig text: " + text);
            try { configs = JsonSerializer.Deserialize<GameConfigs>(text, GameConfigs.Json) ?? new GameConfigs(); }
            catch (JsonException e)
            {
                Log.Warn($"get gameconfig fail: the text does not read ({e.Message})");
                configs = new GameConfigs();
            }
            configs.configs ??= new List<ChannelConfig>();
        }
        gameConfig = configs;
        var handler = _onConfigLoaded;
        _onConfigLoaded = null;
        handler?.Invoke();
    }

    private void OnGameConfigLoaded()
    {
        Log.Debug("@@@@@@@@@@@@@@@@@ onGameConfigLoaded ");
        try { GameTest.CheckTestProjectId(Platform.GetPrjid()); }
        catch (Exception e) { Log.Warn($"project id unknown ({e.Message}); test mode stays as it is"); }
        var pick = gameConfig!.GetConfigOfChannel();
        if (pick.tool) GameTest.isEnabled = true;
        if (pick.skipAd) GameTest.isSkipVideoAd = true;
        if (pick.skipPlaqueAd) GameTest.isSkipPlaqueAd = true;
        if (GameTest.isEnabled)
        {
            var debug = AdDebug.inst;
            debug.isAdReady = true;
            debug.noAd = GameTest.isEnabled && GameTest.useAdDebug && GameTest.debugNoAd
                ? true
                : GameData.GetInt("haveNoAD", 0) == 1;
        }
        var s = S;
        s.isFirstLoaded = true;
        _loading = false;
        var calls = s.onFirstLoaded.ToArray();
        s.onFirstLoaded.Clear();
        foreach (var call in calls) call();
    }

    /// <summary>Reads a file of the read-only assets folder as text; "" when the path is blank or the read fails.</summary>
    public void LoadStreamingAsset(string assetPath, Action<string> callback)
    {
        if (string.IsNullOrWhiteSpace(assetPath))
        {
            callback("");
            return;
        }
        var url = AssetLoader.StreamingAssetUrl(assetPath);
        Log.Debug("loading streaming asset : " + url);
        AssetLoader.LoadText(url, text => callback(text ?? ""));
    }
}
