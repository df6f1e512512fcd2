/*
 * Forwards the game's questions about ids, switches, pages and online parameters to the CoreBase
 * implementation that HarrowSingleton creates on first use of Instance. Calls go through Impl,
 * which throws InvalidOperationException when no implementation was created. Two members do more
 * than forward: GetUpdateInfo turns the SDK's JSON into a record, and GetGameConfigCallBack passes
 * the SDK's answer to the stored callback, which must therefore be set before InitGameConfig is
 * called.
 */
using System.Text.Json;
using Engine;

namespace Tesk;

/// <summary>The SDK's core services: ids, switches, pages, online parameters, the HTML5 web view.</summary>
public sealed class CoreManager : HarrowSingleton<CoreManager, CoreBase>
{
    /// <summary>One-shot callback of the online-parameter fetch: true when the parameters are configured.</summary>
    public Action<bool>? getGameConfigCallFun;

    public string GetChannel() => Impl.GetChannel();
    public string GetPrjid() => Impl.GetPrjid();
    public string GetAppid() => Impl.GetAppid();
    public string GetAppName() => Impl.GetAppName();
    public string GetAppkey() => Impl.GetAppkey();
    public string GetLsn() => Impl.GetLsn();
    public string GetImei() => Impl.GetImei();
    public string GetPackageName() => Impl.GetPackageName();
    public string GetVerName() => Impl.GetVerName();
    public bool GetAuditSwitch() => Impl.GetAuditSwitch();
    public string GetCustomSwitch(string key) => Impl.GetCustomSwitch(key);
    public void OpenUrl(string url) => Impl.OpenUrl(url);
    public void OpenPrivacyPolicy() => Impl.OpenPrivacyPolicy();
    public void OpenUserAgreementByWeb() => Impl.OpenUserAgreementByWeb();
    public void InitGameConfig(int version) => Impl.InitGameConfig(version);
    public string GetConfigValue(string key) => Impl.GetConfigValue(key);
    public void ShowYXDebugDialog() => Impl.ShowYXDebugDialog();
    public void OpenWebGLGame(string url) => Impl.OpenWebGLGame(url);

    public UpdateInfo GetUpdateInfo()
    {
        var text = Impl.GetUpdateInfo();
        Log.Debug("ApkUpdate coremanager info = " + text);
        UpdateInfo info;
        // IncludeFields is needed because UpdateInfo holds public fields, which the serializer
        // skips by default. Blank text, the JSON word null and unreadable JSON all end as an empty
        // record, whose CanUpdate is false.
        try { info = string.IsNullOrWhiteSpace(text) ? new UpdateInfo() : JsonSerializer.Deserialize<UpdateInfo>(text, new JsonSerializerOptions { IncludeFields = true }) ?? new UpdateInfo(); }
        catch (JsonException e)
        {
            Log.Warn($"ApkUpdate: the update info does not read ({e.Message})");
            info = new UpdateInfo();
        }
        Log.Debug("ApkUpdate UpdateInfo info = " + info);
        return info;
    }

    /// <summary>The SDK's answer to <see cref="InitGameConfig"/>: "0" when the online parameters are configured.</summary>
    public void GetGameConfigCallBack(string text)
    {
        var call = getGameConfigCallFun;
        // Cleared before the call, so a callback that starts a new fetch can store its successor
        // without losing it, and a repeated answer finds nothing to call.
        getGameConfigCallFun = null;
        call?.Invoke(text == "0");
    }
}
