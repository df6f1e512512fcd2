using Engine;
using Tesk;
using Vosk;

public static partial class AD
{
    /// <summary>Shows the interstitial of the position; an answer given at once runs the callbacks inside the call.</summary>
    public static void OpenPlaque(string? adName, Action? onPlayed = null, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        Log.Debug("=========> OpenPlaque adName:" + adName);
        var answer = PlaqueAnswer(adName, onPlayed, onFailed, onNotReady, onCompleted);
        if (string.IsNullOrEmpty(adName)) { answer(ADResult.Failed); return; }
        if (GameTest.isSkipPlaqueAd || haveNoAD) { answer(ADResult.Success); return; }
        OpenPlaqueAd(adName, answer);
    }

    /// <summary>The same with the stage number, for the SDK's per-level frequency rule.</summary>
    public static void OpenPlaqueByLevel(string? adName, int level, Action? onPlayed = null, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        Log.Debug(string.Format("=========> OpenPlaqueByLevel adName:{0}, level:{1}", adName, level));
        var answer = PlaqueAnswer(adName, onPlayed, onFailed, onNotReady, onCompleted);
        if (level < 0 || string.IsNullOrEmpty(adName)) { answer(ADResult.Failed); return; }
        bool inLevel;
        try { inLevel = Manager?.IsAdBeOpenInLevel(adName, level) ?? true; }
        catch (InvalidOperationException) { inLevel = true; }
        if (GameTest.isSkipPlaqueAd || haveNoAD || !inLevel) { answer(ADResult.Success); return; }
        Log.Debug("=========> OpenPlaque " + adName + ", level " + level);
        OpenPlaqueAd(adName, answer);
    }

    private static void OpenPlaqueAd(string adName, Action<ADResult> answer)
    {
        var manager = Manager;
        if (manager is null) { answer(ADResult.NotReady); return; }
        try { manager.OpenAd(adName, (r, _) => answer(r)); }
        catch (InvalidOperationException e)
        {
            Log.Warn($"AD Plaque [{adName}]: the SDK cannot open it ({e.Message})");
            answer(ADResult.NotReady);
        }
    }

    private static Action<ADResult> PlaqueAnswer(string? adName, Action? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        bool answered = false;
        return result =>
        {
            // The contract is one answer per call, whatever the SDK sends.
            if (answered) return;
            answered = true;
            Log.Debug(string.Format("=========> AD Plaque [{0}] open result = {1}", adName, result));
            Dispatch(result, onPlayed, onFailed, onNotReady, onCompleted);
        };
    }

    public static void ClosePlaque(string? adName)
    {
        if (string.IsNullOrEmpty(adName)) return;
        Log.Debug("=========> ClosePlaque " + adName);
        Manager?.CloseAd(adName);
    }

    // ------------------------------------------------------------------ banner

    /// <summary>Opens the banner unless ads are off or it is already showing (sent even when the SDK says it is not ready).</summary>
    public static void OpenBanner()
    {
        var s = S;
        if (haveNoAD || s.isBannerShowing) return;
        // An SDK that is not reachable, or that lacks the call, leaves the banner closed.
        try { Manager?.OpenAd(AdNames.Banner, null); }
        catch (Exception e) when (e is InvalidOperationException or Engine.Platform.PlatformException) { Log.Warn("AD OpenBanner: " + e.Message); return; }
        s.isBannerShowing = true;
    }

    public static void CloseBanner()
    {
        S.isBannerShowing = false;
        try { Manager?.CloseAd(AdNames.Banner); }
        catch (Exception e) when (e is InvalidOperationException or Engine.Platform.PlatformException) { Log.Warn("AD CloseBanner: " + e.Message); }
    }
}
