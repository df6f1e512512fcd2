/*
 * Holds three small managers that forward to their ToolBase, PayBase and SocialBase
 * implementations through Impl, which throws when there is none. ToolManager and PayManager pass
 * calls straight on. SocialManager works in two steps: a request stores its callback and calls the
 * SDK, and the text answer that reaches a CallBack method is turned into a result for that
 * callback.
 */
using Engine;

namespace Tesk;

public sealed class ToolManager : HarrowSingleton<ToolManager, ToolBase>
{
    public void ShockPhone() => Impl.ShockPhone();
    public void ShockPhoneTime(long milliseconds) => Impl.ShockPhoneTime(milliseconds);
    public void ApplicationExit() => Impl.ApplicationExit();
    public void ShowToast(string text) => Impl.ShowToast(text);
}

public sealed class PayManager : HarrowSingleton<PayManager, PayBase>
{
    public bool IsSupportExit() => Impl.IsSupportExit();
    public bool IsMoreGameBtn() => Impl.IsMoreGameBtn();
    public void OpenExitGame() => Impl.OpenExitGame();
    public void OpenMoreGame() => Impl.OpenMoreGame();
}

/// <summary>Social login; no code of this build starts it.</summary>
public sealed class SocialManager : HarrowSingleton<SocialManager, SocialBase>
{
    /// <summary>
    /// Both fields hold the callback of the latest request: a newer request replaces it, and it
    /// stays stored after an answer.
    /// </summary>
    private Action<bool>? _loginCallFun;
    private Action<bool, SocialUserInfo>? _getUserInfoCallFun;

    public void Login(LoginType type, Action<bool>? callback)
    {
        // Stored before the SDK call, so an answer that arrives during the call finds it.
        _loginCallFun = callback;
        Impl.Login((int)type);
    }

    public void GetUserInfo(Action<bool, SocialUserInfo>? callback, LoginType type = LoginType.TYPE_WX)
    {
        _getUserInfoCallFun = callback;
        Impl.GetUserInfo((int)type);
    }

    public void LoginCallBack(string text)
    {
        Log.Debug("Social LoginCallBack result = " + text);
        _loginCallFun?.Invoke(text == "true");
    }

    public void GetUserInfoCallBack(string text)
    {
        const string ok = "#true";
        // The user record carries an access token: only the outcome is logged.
        Log.Debug("Social result = " + (text.EndsWith(ok, StringComparison.Ordinal) ? "(user info)#true" : text));
        var info = new SocialUserInfo();
        // Success depends on the suffix alone: {"openid":"a1"}#true gives a record with openid a1,
        // while a bare #true gives success with an empty record.
        bool success = text.EndsWith(ok, StringComparison.Ordinal);
        if (success)
        {
            var json = text[..^ok.Length];
            try
            {
                if (!string.IsNullOrWhiteSpace(json))
                    info = System.Text.Json.JsonSerializer.Deserialize<SocialUserInfo>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }) ?? new SocialUserInfo();
            }
            catch (System.Text.Json.JsonException e) { Log.Warn($"Social user info does not read ({e.Message})"); }
        }
        _getUserInfoCallFun?.Invoke(success, info);
    }
}
