using Engine;
using Tesk;

namespace Vosk;

/// <summary>Static calls into the SDK through its managers.</summary>
public static class Platform
{
    private sealed class State
    {
        public string? channel;
        public bool isEditor;
        public bool gameParamsGot, gameParamsConfiged;
        public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
        public Action<bool>? paramsCallback;
    }

    private static State S => HostState.Of<State>();

    /// <summary>Whether the game runs inside the engine's editor; never on the desktop unless a developer sets it.</summary>
    public static bool IsEditor { get => S.isEditor; set => S.isEditor = value; }

    public static bool IsAndroid => false;

    private static CoreManager Core => CoreManager.Instance ?? throw new InvalidOperationException("the SDK core is gone");
    private static PayManager Pay => PayManager.Instance ?? throw new InvalidOperationException("the SDK pay manager is gone");
    private static ToolManager Tool => ToolManager.Instance ?? throw new InvalidOperationException("the SDK tool manager is gone");

    /// <summary>The SDK's channel; the first non-blank answer is kept, a blank one is asked again next time.</summary>
    public static string GetChannel()
    {
        var s = S;
        if (!string.IsNullOrWhiteSpace(s.channel)) return s.channel;
        var c = Core.GetChannel();
        if (!string.IsNullOrWhiteSpace(c)) s.channel = c;
        return c ?? "";
    }

    public static bool IsBanHaoChannel => GetChannel() == "bh";
    public static string GetPrjid() => Core.GetPrjid();
    public static string GetProjectId() => Core.GetPrjid();
    public static string GetPackageName() => Core.GetPackageName();
    public static string GetImei() => Core.GetImei();
    public static string GetAppId() => Core.GetAppid();
    public static string GetAppName() => Core.GetAppName();
    public static string GetAppkey() => Core.GetAppkey();
    public static string GetLsn() => Core.GetLsn();
    public static bool IsSupportExit() => Pay.IsSupportExit();
    public static void OpenExitGame() => Pay.OpenExitGame();
    public static bool IsMoreGameBtn() => Pay.IsMoreGameBtn();
    public static void OpenMoreGame() => Pay.OpenMoreGame();
    public static void ApplicationExit() => Tool.ApplicationExit();
    public static void OpenPrivacyPolicy() => Core.OpenPrivacyPolicy();
    public static void OpenUserAgreementByWeb() => Core.OpenUserAgreementByWeb();
    public static void ShockPhoneTime(long time) => Tool.ShockPhoneTime(time);
    public static void ShowToast(string msg) => Tool.ShowToast(msg);
    public static void OpenURL(string url) => Core.OpenUrl(url);

    /// <summary>Vibrates through the SDK, or logs when the SDK call fails (the desktop has no vibrator of its own).</summary>
    public static void ShockPhone()
    {
        try { Tool.ShockPhone(); }
        catch (Exception e) { Log.Info($"vibrate (SDK call failed: {e.Message})"); }
    }

    public static bool IsGameParamsGot => S.gameParamsGot;
    public static bool IsGameParamsConfiged => S.gameParamsConfiged;

    /// <summary>Asks the SDK for the online parameters; <paramref name="callback"/> gets whether they are configured.</summary>
    public static void GetGameConfigs(Action<bool>? callback, int version = 2)
    {
        var s = S;
        s.paramsCallback = callback;
        s.gameParamsGot = false;
        s.gameParamsConfiged = false;
        Core.getGameConfigCallFun = configured =>
        {
            s.values.Clear();
            s.gameParamsGot = true;
            s.gameParamsConfiged = configured;
            s.paramsCallback?.Invoke(configured);
        };
        Core.InitGameConfig(version);
    }

    /// <summary>An online parameter, trimmed and cached; <paramref name="defValue"/> until they are got and configured.</summary>
    public static string GetGameParamValue(string key, string defValue = "")
    {
        var s = S;
        if (!s.gameParamsGot || !s.gameParamsConfiged) return defValue;
        if (s.values.TryGetValue(key, out var cached))
        {
            Log.Debug("@@@@@@@@@@@@@@@@@@ GetGameParamValue(" + key + "): cached=" + cached);
            return cached;
        }
        if (IsEditor) return s.values[key] = defValue;
        var value = Core.GetConfigValue(key);
        if (!string.IsNullOrWhiteSpace(value))
        {
            value = value.Trim();
            Log.Debug("@@@@@@@@@@@@@@@@@@ GetGameParamValue(" + key + "): getValue=" + value);
            return s.values[key] = value;
        }
        Log.Debug("@@@@@@@@@@@@@@@@@@ GetGameParamValue(" + key + "): blank, using " + defValue);
        return s.values[key] = defValue;
    }
}
