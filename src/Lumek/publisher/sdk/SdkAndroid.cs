/*
 * Translates each manager operation into a call by name through AndroidBridge.CallFun, which picks
 * the bridge class or, without one, the current activity. HarrowSingleton finds these classes by
 * reflection, as the manager's name without "Manager" plus "Android" in this namespace, so
 * renaming or moving one leaves its manager without an implementation. Operations that a class
 * does not override keep the behaviour of its base. The bridge is made on the first call; if that
 * fails for lack of a current activity, the next call tries again.
 */
namespace Tesk;

// The implementations that call the Java bridge class; every method name and argument order is the SDK's.

public sealed class ADAndroid : ADBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    public override void OpenAd(string adName) => B.CallFun("openAd", adName);
    /// <summary>
    /// The bridge method takes six arguments, size before position; the last is fixed at 1 and
    /// callers cannot change it.
    /// </summary>
    public override void OpenYsAd(string adName, int width, int height, int x, int y) => B.CallFun("openYsAd", adName, width, height, x, y, 1);
    public override void CloseAd(string adName) => B.CallFun("closeAd", adName);
    public override bool IsAdReady(string adName) => B.CallFun<bool>("isAdReady", adName);
    public override bool IsAdBeOpenInLevel(string adName, int level) => B.CallFun<bool>("isAdBeOpenInLevel", adName, level);
    public override void SetHideAdFlag(bool hide) => B.CallFun("setHideAdFlag", hide ? 1 : 0);
    /// <summary>
    /// The flag crosses the bridge as a number, sent as 1 or 0 by SetHideAdFlag; any answer other
    /// than 1, such as 2, reads as false.
    /// </summary>
    public override bool GetHideAdFlag() => B.CallFun<int>("getHideAdFlag") == 1;
}

/// <summary>
/// A null text from the bridge becomes "", so callers of the text getters need no null check but
/// cannot tell a missing value from an empty one.
/// </summary>
public sealed class CoreAndroid : CoreBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    public override string GetChannel() => B.CallFun<string>("getChannel") ?? "";
    public override string GetPrjid() => B.CallFun<string>("getPrjid") ?? "";
    public override string GetAppid() => B.CallFun<string>("getAppid") ?? "";
    public override string GetAppName() => B.CallFun<string>("getAppName") ?? "";
    public override string GetAppkey() => B.CallFun<string>("getAppkey") ?? "";
    public override string GetLsn() => B.CallFun<string>("getLsn") ?? "";
    public override string GetImei() => B.CallFun<string>("getImei") ?? "";
    /// <summary>
    /// The bridge's name here is getPkgName, so it cannot be derived from the C# name.
    /// </summary>
    public override string GetPackageName() => B.CallFun<string>("getPkgName") ?? "";
    public override string GetVerName() => B.CallFun<string>("getVerName") ?? "";
    public override bool GetAuditSwitch() => B.CallFun<bool>("getAuditSwitch");
    public override string GetCustomSwitch(string key) => B.CallFun<string>("getCustomSwitch", key) ?? "";
    public override void OpenUrl(string url) => B.CallFun("openUrl", url);
    public override void OpenPrivacyPolicy() => B.CallFun("openPrivacyPolicy");
    public override void OpenUserAgreementByWeb() => B.CallFun("openUserAgreementByWeb");
    /// <summary>
    /// Gives no result itself: the answer comes separately, as text to
    /// CoreManager.GetGameConfigCallBack.
    /// </summary>
    public override void InitGameConfig(int version) => B.CallFun("initGameConfig", version);
    public override string GetConfigValue(string key) => B.CallFun<string>("getConfigValue", key) ?? "";
    public override string GetUpdateInfo() => B.CallFun<string>("getUpdateInfo") ?? "";
    public override void ShowYXDebugDialog() => B.CallFun("showYXDebugDialog");
    public override void OpenWebGLGame(string url) => B.CallFun("OpenWebGLGame", url);
}

public sealed class TjAndroid : TjBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    public override void TJCustomEvent(string eventId) => B.CallFun("TJCustomEvent", eventId);
    /// <summary>
    /// The three overloads share one bridge name and differ only in their arguments: an id alone,
    /// an id and a text, or an id and a list of pairs.
    /// </summary>
    public override void TJCustomEvent(string eventId, string label) => B.CallFun("TJCustomEvent", eventId, label);

    // The Java side takes a hash map; the desktop bridge takes a copy of the map in its order.
    public override void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> map) =>
        B.CallFun("TJCustomEvent", eventId, map.ToList());

    public override void StartLevel(string level) => B.CallFun("startLevel", level);
    public override void FinishLevel(string level, string score) => B.CallFun("finishLevel", level, score);
    public override void FailLevel(string level, string score) => B.CallFun("failLevel", level, score);
    public override void SetCommonParameter(string json) => B.CallFun("setCommonParameter", json);
}

public sealed class ToolAndroid : ToolBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    public override void ShockPhone() => B.CallFun("shockPhone");
    /// <summary>
    /// The value is boxed as a long, so the bridge receives a 64-bit argument even for a small
    /// number such as 50.
    /// </summary>
    public override void ShockPhoneTime(long milliseconds) => B.CallFun("shockPhoneTime", milliseconds);
    public override void ApplicationExit() => B.CallFun("applicationExit");
    public override void ShowToast(string text) => B.CallFun("showToast", text);
}

public sealed class PayAndroid : PayBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    public override bool IsSupportExit() => B.CallFun<bool>("isSupportExit");
    public override bool IsMoreGameBtn() => B.CallFun<bool>("isMoreGameBtn");
    public override void OpenExitGame() => B.CallFun("openExitGame");
    public override void OpenMoreGame() => B.CallFun("openMoreGame");
}

public sealed class SocialAndroid : SocialBase, IPlatformInit
{
    private static AndroidBridge B => AndroidBridge.Instance;
    /// <summary>
    /// The number is a LoginType value cast by SocialManager, for example 1 for TYPE_WX.
    /// </summary>
    public override void Login(int loginType) => B.CallFun("login", loginType);
    public override void GetUserInfo(int loginType) => B.CallFun("getUserInfo", loginType);
}
