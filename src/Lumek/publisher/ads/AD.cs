using Engine;
using Tesk;
using Vosk;

/// <summary>
/// The game's ad facade: rewarded videos, interstitials, the banner and native ads under one callback contract, with
/// the shell's test switches and the no-ads preference.
/// </summary>
/// <remarks>
/// Every video and interstitial call runs exactly one of onPlayed, onFailed or onNotReady, then onCompleted, each at
/// most once. A video always answers on a later frame; an interstitial that is answered at once (empty name, skip
/// switch, no ads, not ready) runs its callbacks inside the call.
/// </remarks>
public static partial class AD
{
    public const float INTERVAL_LAZY_READY = 5.0f;
    public const string HutuiPosition = "mini_video";

    public sealed class LazyReadyState
    {
        public float lastTime = -5;
        public bool isReady;
    }

    private sealed class State
    {
        public bool isBannerShowing, hutuiIsShowing, isLoadMsgOpened;
        public int hutuiDeepWillRestore;
        public float screenRate169 = 16f / 9f;
        public readonly Dictionary<string, LazyReadyState> lazyReadyStates = new(StringComparer.Ordinal);
        public readonly List<SubscribeInfo> subscribes = new();
        public string vlogo = "";
        public readonly List<Action<string>> eventVideReady = new(), eventVideoPlayed = new(), eventVideoFailed = new();
        public bool isVideoAdCompleted;
        public ADResult videoAdResult = ADResult.NotReady;
        public ADParam? videoAdParam;
        public int ecpm;
        public readonly Dictionary<string, List<Action>> adClicked = new(StringComparer.Ordinal);
        public bool clickHooked;
    }

    private static State S
    {
        get
        {
            var s = HostState.Of<State>();
            if (!s.clickHooked)
            {
                s.clickHooked = true;
                // The SDK's click notice only records the position; the handlers are kept for whoever wants them.
                try
                {
                    if (ADManager.Instance is { } m) m.adClickFun = name => { if (!s.adClicked.ContainsKey(name)) s.adClicked[name] = new List<Action>(); };
                }
                catch (InvalidOperationException e) { Log.Warn("AD: the SDK's ad manager is not reachable (" + e.Message + ")"); }
            }
            return s;
        }
    }

    public static bool isBannerShowing => S.isBannerShowing;
    public static bool hutuiIsShowing => S.hutuiIsShowing;
    public static int hutuiDeepWillRestore => S.hutuiDeepWillRestore;
    public static bool isLoadMsgOpened => S.isLoadMsgOpened;
    public static bool isVideoAdCompleted => S.isVideoAdCompleted;
    public static ADResult videoAdResult => S.videoAdResult;
    public static ADParam? videoAdParam => S.videoAdParam;

    /// <summary>Revenue value of the last successful video (1 when videos are skipped).</summary>
    public static int ecpm { get => S.ecpm; set => S.ecpm = value; }

    /// <summary>The no-ads flag: banners, interstitials and the "load_msg" box are not shown while it is set.</summary>
    public static bool haveNoAD
    {
        get => (GameTest.isEnabled && GameTest.useAdDebug && GameTest.debugNoAd) || GameData.GetInt("haveNoAD", 0) == 1;
        set => GameData.SetInt("haveNoAD", value ? 1 : 0);
    }

    /// <summary>The SDK's hide-ad flag.</summary>
    public static bool HideWakeAd
    {
        get => Manager?.GetWakeAdFlag() ?? false;
        set => Manager?.SetWakeAdFlag(value);
    }

    /// <summary>False only when the SDK switch "vlogo" is "0"; a blank answer is asked again next time.</summary>
    public static bool IsVideoIconVisible
    {
        get
        {
            var s = S;
            if (string.IsNullOrWhiteSpace(s.vlogo))
            {
                string v;
                try { v = (CoreManager.Instance?.GetCustomSwitch("vlogo") ?? "").Trim(); }
                catch (InvalidOperationException) { v = ""; }
                if (v.Length > 0) s.vlogo = v;
                else return true;
            }
            return s.vlogo != "0";
        }
    }

    private static ADManager? Manager => ADManager.Instance;

    /// <summary>Closes a non-empty position.</summary>
    public static void CloseAD(string? adName)
    {
        if (string.IsNullOrEmpty(adName)) return;
        Manager?.CloseAd(adName);
    }

    public static void RegisterAdClicked(string? adName, Action? onClick)
    {
        if (string.IsNullOrEmpty(adName) || onClick is null) return;
        var s = S;
        if (!s.adClicked.TryGetValue(adName, out var list)) s.adClicked[adName] = list = new List<Action>();
        if (!list.Contains(onClick)) list.Add(onClick);
    }

    public static void UnRegisterAdClicked(string? adName, Action? onClick)
    {
        if (string.IsNullOrEmpty(adName) || onClick is null) return;
        if (S.adClicked.TryGetValue(adName, out var list)) list.Remove(onClick);
    }

    /// <summary>Runs the caller's callbacks for one answer: exactly one of the first three, then onCompleted.</summary>
    private static void Dispatch(ADResult result, Action? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        switch (result)
        {
            case ADResult.Success: onPlayed?.Invoke(); break;
            case ADResult.Failed: onFailed?.Invoke(); break;
            default: onNotReady?.Invoke(); break;
        }
        onCompleted?.Invoke();
    }

    private static void CallListeners(List<Action<string>> listeners, string adName, string what)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(adName); }
            catch (Exception e) { Log.Error(what + " EXCPTION : " + e.Message); }
        }
    }
}
