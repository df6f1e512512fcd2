using Engine;
using Engine.Platform;

namespace LumekGame.Utility;

/// <summary>
/// The bridge from the game to its own platform plugin package (sharing, gallery, local notifications, review page,
/// screen density) and, for one call, to the platform's share intent. Each call opens the named class, makes one
/// call and lets it go; a failure of the platform reaches the caller, except where noted.
/// </summary>
public static class Plugins
{
    public const string PackageName = "com.app.lumekandroidplugins";
    public const string PackageNameSocial = "com.app.lumekandroidplugins.social";
    public const string PackageNameNotification = "com.app.lumekandroidplugins.localNotification";
    public const string PackageNameAlert = "com.app.lumekandroidplugins.alert";
    public const string PackageNamePlusOne = "com.app.lumekandroidplugins.googlePlusOne";
    public const string PackageNameUtility = "com.app.lumekandroidplugins.utility";

    /// <summary>One day in milliseconds: the repeat interval every notification is sent with.</summary>
    public const int NotificationRepeatMs = 86400000;

    private sealed class Identity
    {
        public string AppIdentifier = "com.orvane.lumek";
        public string ProductName = "Lumek";
    }

    /// <summary>The app's product name, the title of its notifications.</summary>
    public static string ProductName { get => HostState.Of<Identity>().ProductName; set => HostState.Of<Identity>().ProductName = value; }

    /// <summary>The app's package identifier, the prefix of its file-provider authority.</summary>
    public static string AppIdentifier { get => HostState.Of<Identity>().AppIdentifier; set => HostState.Of<Identity>().AppIdentifier = value; }

    // On the desktop the plugin's classes are answered by the stand-in, registered on first use.
    private static IPlatformBridge Bridge
    {
        get
        {
            var host = GameHost.Current;
            var bridge = PlatformBridge.Of(host);
            if (bridge.GetType() == typeof(DesktopPlatformBridge) && !bridge.HasClass(PackageNameUtility)) DesktopPlugins.Of(host);
            return bridge;
        }
    }

    private static object? Static(string cls, string method, params object?[] args) => Bridge.CallStatic(cls, method, args);

    public static void SaveImage(string path) => Static(PackageNameUtility, "SavePicture", path);

    /// <summary>Shares to the Twitter app through the share intent: text alone, or with the picture at a local path. Never throws.</summary>
    public static void ShareTwitter(string comment, string path)
    {
        try
        {
            var bridge = Bridge;
            var activity = bridge.CurrentActivity ?? throw new InvalidOperationException("no current activity");
            using var intent = bridge.New("android.content.Intent", Array.Empty<object?>());
            bridge.CallInstance(intent, "setPackage", new object?[] { "com.twitter.android" });
            bridge.CallInstance(intent, "setAction", new object?[] { "android.intent.action.SEND" });
            bridge.CallInstance(intent, "putExtra", new object?[] { "android.intent.extra.TEXT", comment });
            if (string.IsNullOrEmpty(path) || path.Contains("http", StringComparison.Ordinal))
            {
                bridge.CallInstance(intent, "setType", new object?[] { "text/plain" });
            }
            else
            {
                bridge.CallInstance(intent, "setType", new object?[] { "image/*" });
                using var file = bridge.New("java.io.File", new object?[] { path });
                var uri = bridge.CallStatic("android.support.v4.content.FileProvider", "getUriForFile",
                    new object?[] { activity, AppIdentifier + ".fileprovider", file });
                bridge.CallInstance(intent, "putExtra", new object?[] { "android.intent.extra.STREAM", uri });
            }
            bridge.CallInstance(activity, "startActivity", new object?[] { intent });
        }
        catch (Exception e)
        {
            // Sharing is a nicety: a missing app or provider must not break the screen that offered it.
            Log.Warn($"share to Twitter failed: {e.Message}");
        }
    }

    public static void ShareLine(string comment, string path) => Static(PackageNameSocial, "ShareLine", comment, path);
    public static void ShareInstagram(string comment, string path) => Static(PackageNameSocial, "ShareInstagram", comment, path);
    public static void ShareText(string text) => Static(PackageNameSocial, "ShareText", text);
    public static void ShareTextAndImage(string text, string path) => Static(PackageNameSocial, "ShareTextAndImage", text, path);

    /// <summary>Opens the store's review page; the id is not passed on (the plugin knows its own page).</summary>
    public static void ShowReviewPage(string appleId) => Static(PackageNameUtility, "ShowReviewPage");

    public static void ShowAlert(string title, string message, string cancel, string other, string receiverObject, string receiverMethod)
        => Static(PackageNameAlert, "ShowAlert", title, message, cancel, other, receiverObject, receiverMethod);

    /// <summary>The display's density factor.</summary>
    public static float GetDensity() => Convert.ToSingle(Static(PackageNameUtility, "GetDpi"));

    /// <summary>The plugin's screen scale: the same value as the density.</summary>
    public static float GetScreenScale() => Convert.ToSingle(Static(PackageNameUtility, "GetDpi"));

    /// <summary>The navigation bar's height; 0 when the call fails.</summary>
    public static int GetNavBarHeight()
    {
        try { return Convert.ToInt32(Static(PackageNameUtility, "GetNavBarHeight")); }
        catch (Exception) { return 0; }
    }

    /// <summary>Schedules a local notification; it repeats daily whatever <paramref name="repeatInterval"/> says.</summary>
    public static void SendLocalNotification(long time, int no, string title, string comment, int repeatInterval)
    {
        using var n = Bridge.New(PackageNameNotification, Array.Empty<object?>());
        Bridge.CallInstance(n, "sendNotification", new object?[] { time, no, title, comment, NotificationRepeatMs });
    }

    public static void CancelLocalNotification(int no)
    {
        using var n = Bridge.New(PackageNameNotification, Array.Empty<object?>());
        Bridge.CallInstance(n, "clearNotification", new object?[] { no });
    }

    public static void ShowReviewAndPlusOne(string comment, string decide, string cancel, string dontshow)
        => Static(PackageNamePlusOne, "ShowPlusOneAndReview", comment, decide, cancel, dontshow);

    /// <summary>Vibrates; the plugin takes the time first and the amplitude second.</summary>
    public static void Taptic(int amplitude, long time) => Static(PackageNameUtility, "Vibration", time, amplitude);

    public static void ShareFacebook(string comment, string path, string url) { }
    public static void PermitNotification() { }
    public static void SetupAdbrixIdfa() { }
    public static float GetSystemVersion() => 0f;
    public static int GetDeviceScreenWidth() => 0;
    public static int GetDeviceScreenHeight() => 0;
}
