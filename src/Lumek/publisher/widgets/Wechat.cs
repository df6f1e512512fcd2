/*
 * Keeps one WeChat login per host state and stores it as a JSON preference with the token
 * protected. The first access to the state loads the stored record, so a login from an earlier run
 * can be reused without calling the SDK. Otherwise a login asks the social manager to sign in,
 * then for the user's details, and a complete answer replaces the record in memory and in the
 * preference. The caller's action is parked in the state meanwhile and runs on success and on
 * failure alike, so it has to check isLogined itself.
 */
using System.Text.Json;
using Engine;
using Tesk;

namespace Vosk;

/// <summary>A WeChat user as the login gives it. Its text forms never show the access token.</summary>
public sealed class WechatUserInfo
{
    public string openid = "", accesstoken = "", nickname = "", headimgUrl = "";

    /// <summary>The record as JSON (keys "openid", "accesstoken", "nickname", "headimgUrl"), token included: for storage only.</summary>
    public string json => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["openid"] = openid, ["accesstoken"] = accesstoken, ["nickname"] = nickname, ["headimgUrl"] = headimgUrl,
    });

    public override string ToString() => $"WechatUserInfo(openid={openid}, nickname={nickname})";
}

/// <summary>WeChat login through the SDK's social manager (no code of this build starts it).</summary>
public static class Wechat
{
    public const string PrefKey = "wechat_userinfo";

    private sealed class State
    {
        public WechatUserInfo? UserInfo;
        public Action? onWxLogined;
        /// <summary>
        /// Tells "not loaded yet" from "loaded, but no user", since UserInfo is null in both cases.
        /// </summary>
        public bool read;
    }

    private static State S
    {
        get
        {
            var s = HostState.Of<State>();
            if (!s.read)
            {
                // Set before the read, so an empty or unreadable preference is tried once and not
                // again on each access.
                s.read = true;
                s.UserInfo = Read();
            }
            return s;
        }
    }

    public static WechatUserInfo? UserInfo => S.UserInfo;

    public static bool isLogined => S.UserInfo is { } u && !string.IsNullOrWhiteSpace(u.openid) && !string.IsNullOrWhiteSpace(u.accesstoken);

    /// <summary>The stored record as text (token encrypted).</summary>
    public static string strUserInfo => GameData.GetString(PrefKey);

    public static void Login(Action? onLogined)
    {
        var s = S;
        // There is one slot: a second call made while a login is pending replaces the first
        // caller's action.
        s.onWxLogined = onLogined;
        if (isLogined)
        {
            Finish();
            return;
        }
        Log.Debug("@@@@ Wechat : 开始微信登录");
        var social = SocialManager.Instance;
        if (social is null) return;
        social.Login(LoginType.TYPE_WX, ok =>
        {
            Log.Debug("@@@@ Wechat : 微信登录返回 " + (ok ? "True" : "False"));
            if (!ok)
            {
                OnUserInfo(false, null);
                return;
            }
            Log.Debug("@@@@ Wechat : 开始获取微信信息");
            social.GetUserInfo((got, info) => OnUserInfo(got, info), LoginType.TYPE_WX);
        });
    }

    private static void OnUserInfo(bool ok, SocialUserInfo? info)
    {
        Log.Debug(string.Format("@@@@ Wechat : 微信信息返回 {0}", ok ? "True" : "False"));
        // A failed answer, or one without info, leaves the current UserInfo as it was.
        if (ok && info is not null) SetUser(info.openid, info.accesstoken, info.nickname, info.headimgUrl);
        Finish();
    }

    private static void SetUser(string openId, string token, string nickname, string headimgUrl)
    {
        // Only the open id goes to the log: the token is a credential.
        Log.Debug("@@@@ Wechat : 微信信息 openId:" + openId);
        var s = S;
        if (string.IsNullOrWhiteSpace(openId) || string.IsNullOrWhiteSpace(token))
        {
            s.UserInfo = null;
            return;
        }
        s.UserInfo = new WechatUserInfo { openid = openId, accesstoken = token, nickname = nickname, headimgUrl = headimgUrl };
        Store(s.UserInfo);
    }

    private static void Finish()
    {
        var s = S;
        var call = s.onWxLogined;
        // Emptied before the call, so the action runs once and may itself start a login whose new
        // action is not wiped afterwards.
        s.onWxLogined = null;
        call?.Invoke();
    }

    /// <summary>In test mode, finishes with placeholder user data; otherwise the action stays pending.</summary>
    public static void Login_Test(Action? onLogined)
    {
        S.onWxLogined = onLogined;
        if (!GameTest.isEnabled) return;
        SetUser("test-openid-0001", "test-token-0001", "我的昵称", "https://example.invalid/avatar.png");
        Finish();
    }

    private static void Store(WechatUserInfo u)
    {
        // Protects the token in a copy, because the record in memory must keep the plain token
        // that callers use.
        var stored = new WechatUserInfo { openid = u.openid, accesstoken = TokenProtector.Protect(u.accesstoken), nickname = u.nickname, headimgUrl = u.headimgUrl };
        GameData.SetString(PrefKey, stored.json);
    }

    private static WechatUserInfo? Read()
    {
        var text = GameData.GetString(PrefKey);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            // The text "null" is valid JSON and gives a null map without throwing, whereas
            // malformed text or a non-string value such as {"openid":5} ends in the catch below.
            if (map is null) return null;
            var token = TokenProtector.Unprotect(map.GetValueOrDefault("accesstoken", ""));
            // Without a usable token the whole record is dropped, open id and nickname included,
            // so the user counts as not logged in.
            if (token is null) return null;
            return new WechatUserInfo
            {
                openid = map.GetValueOrDefault("openid", ""), accesstoken = token,
                nickname = map.GetValueOrDefault("nickname", ""), headimgUrl = map.GetValueOrDefault("headimgUrl", ""),
            };
        }
        catch (JsonException e)
        {
            Log.Warn($"preference {PrefKey} does not read ({e.Message})");
            return null;
        }
    }
}
