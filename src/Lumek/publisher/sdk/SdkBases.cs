/*
 * Defines, for each SDK manager, the class through which HarrowSingleton holds and calls its
 * platform implementation. The methods are virtual with an empty body or a fixed answer, so an
 * implementation overrides just what its platform offers and the rest can still be called. A
 * derived class that lists IPlatformInit satisfies it with the init inherited from here, and
 * HarrowSingleton.init calls it only through that interface. A base is not used as a fallback:
 * when no implementation type is found, the manager's mInterface stays null.
 */
namespace Tesk;

// Platform implementations of the SDK managers. Each base does nothing and answers "" for texts; the yes-or-no
// defaults are the ones a platform without the SDK gives.

public class ADBase
{
    public virtual void init() { }
    public virtual void SetIsShowPcAd(bool show) { }
    public virtual void OpenAd(string adName) { }
    /// <summary>
    /// ADAndroid overrides only the overload without size and position, so this one stays empty
    /// there.
    /// </summary>
    public virtual void OpenAd(string adName, int width, int height, int x, int y) { }
    public virtual void OpenYsAd(string adName, int width, int height, int x, int y) { }
    public virtual void CloseAd(string adName) { }
    /// <summary>
    /// True lets a caller's readiness check pass; ADAndroid replaces it with the bridge's answer.
    /// </summary>
    public virtual bool IsAdReady(string adName) => true;
    public virtual bool IsAdBeOpenInLevel(string adName, int level) => true;
    public virtual string GetAdPositionParam(string adName) => "";
    public virtual bool IsAdTypeExist(string adType) => false;
    public virtual int GetVideoLimitOpenNum() => 0;
    public virtual string GetNativeData(string adName) => "";
    public virtual void ShowMsgAD(string adName) { }
    public virtual void CloseMSGAD(string adName) { }
    public virtual void SetHideAdFlag(bool hide) { }
    public virtual bool GetHideAdFlag() => false;
    public virtual void OpenAutoPos(string adName) { }
    public virtual void CloseAutoPos(string adName) { }
    public virtual int GetBannerHeight() => 0;
}

public class CoreBase
{
    public virtual void init() { }
    public virtual string GetChannel() => "";
    public virtual string GetPrjid() => "";
    public virtual string GetAppid() => "";
    public virtual string GetAppName() => "";
    public virtual string GetAppkey() => "";
    public virtual string GetLsn() => "";
    public virtual string GetImei() => "";
    public virtual string GetPackageName() => "";
    public virtual string GetVerName() => "";
    public virtual bool GetAuditSwitch() => true;
    public virtual string GetCustomSwitch(string key) => "";
    public virtual void OpenUrl(string url) { }
    public virtual void OpenPrivacyPolicy() { }
    public virtual void OpenUserAgreementByWeb() { }
    public virtual void InitGameConfig(int version) { }
    public virtual string GetConfigValue(string key) => "";
    /// <summary>
    /// The empty text makes CoreManager.GetUpdateInfo return an empty record, whose flag "" maps to
    /// Flag.None, so CanUpdate is false.
    /// </summary>
    public virtual string GetUpdateInfo() => "";
    public virtual void ShowYXDebugDialog() { }
    public virtual void OpenWebGLGame(string url) { }
}

public class TjBase
{
    public virtual void init() { }
    public virtual void TJCustomEvent(string eventId) { }
    public virtual void TJCustomEvent(string eventId, string label) { }
    public virtual void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> map) { }
    public virtual void StartLevel(string level) { }
    public virtual void FinishLevel(string level, string score) { }
    public virtual void FailLevel(string level, string score) { }
    /// <summary>
    /// Takes finished text, such as {"a":"1"}, which TjManager.CommonParameterText builds from the
    /// pairs.
    /// </summary>
    public virtual void SetCommonParameter(string json) { }
}

public class ToolBase
{
    public virtual void init() { }
    public virtual void ShockPhone() { }
    public virtual void ShockPhoneTime(long milliseconds) { }
    public virtual void ApplicationExit() { }
    public virtual void ShowToast(string text) { }
}

public class PayBase
{
    public virtual void init() { }
    public virtual bool IsSupportExit() => true;
    public virtual bool IsMoreGameBtn() => false;
    public virtual void OpenExitGame() { }
    public virtual void OpenMoreGame() { }
}

public class SocialBase
{
    public virtual void init() { }
    /// <summary>
    /// An empty body sends no answer, so this call does not lead to the callback that SocialManager
    /// stored for the login.
    /// </summary>
    public virtual void Login(int loginType) { }
    public virtual void GetUserInfo(int loginType) { }
}
