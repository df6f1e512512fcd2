using Engine;
using Engine.Platform;

namespace LumekGame.Utility;

/// <summary>
/// The desktop stand-in for the game's plugin package: the same class and method names, answered in C#. Shares,
/// reviews, alerts and vibrations are logged and recorded; pictures are copied to a "gallery" folder beside them;
/// notifications are kept in a schedule; the density follows the window so that a phone-sized window gets a
/// phone's margins (a 1080-pixel-wide screen is density 3).
/// </summary>
public sealed class DesktopPlugins
{
    public sealed record Notification(long Time, int No, string Title, string Comment, int RepeatMs);

    private readonly GameHost _host;

    private DesktopPlugins(GameHost host) => _host = host;

    /// <summary>Calls that reached the stand-in, as "Class.method(args)", oldest first.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Scheduled notifications by number.</summary>
    public Dictionary<int, Notification> Scheduled { get; } = new();

    /// <summary>The density; null follows the screen width (width / 360, at least 1).</summary>
    public float? Density { get; set; }

    /// <summary>Where saved pictures go; null keeps them in the log only.</summary>
    public string? GalleryFolder { get; set; }

    public float CurrentDensity => Density ?? Math.Max(1f, _host.ScreenWidth / 360f);

    /// <summary>The stand-in registered on the host's desktop bridge (made on first use).</summary>
    public static DesktopPlugins Of(GameHost host) => host.GetOrAddService(h =>
    {
        var p = new DesktopPlugins(h);
        if (PlatformBridge.Of(h) is DesktopPlatformBridge bridge) p.Register(bridge);
        else Log.Warn("plugins: the platform bridge is not the desktop one; the desktop stand-in is not registered");
        return p;
    });

    private void Note(string cls, string method, object?[] args)
    {
        var line = $"{cls[(cls.LastIndexOf('.') + 1)..]}.{method}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})";
        Calls.Add(line);
        Log.Info("plugins: " + line);
    }

    private void Register(DesktopPlatformBridge bridge)
    {
        bridge.Define(Plugins.PackageNameUtility)
            .Static("SavePicture", a => { Note("utility", "SavePicture", a); SavePicture(a.Length > 0 ? a[0] as string : null); })
            .Static("ShowReviewPage", a => Note("utility", "ShowReviewPage", a))
            .Static("GetDpi", _ => (object)CurrentDensity)
            .Static("GetNavBarHeight", _ => (object)0)
            .Static("Vibration", a => Note("utility", "Vibration", a));
        var social = bridge.Define(Plugins.PackageNameSocial);
        foreach (var m in new[] { "ShareLine", "ShareInstagram", "ShareText", "ShareTextAndImage" })
            social.Static(m, a => Note("social", m, a));
        bridge.Define(Plugins.PackageNameAlert).Static("ShowAlert", a => Note("alert", "ShowAlert", a));
        bridge.Define(Plugins.PackageNamePlusOne).Static("ShowPlusOneAndReview", a => Note("googlePlusOne", "ShowPlusOneAndReview", a));
        bridge.Define(Plugins.PackageNameNotification).Constructor(_ =>
            new PlatformObject(Plugins.PackageNameNotification)
                .On("sendNotification", a =>
                {
                    Note("localNotification", "sendNotification", a);
                    var n = new Notification(Convert.ToInt64(a[0]), Convert.ToInt32(a[1]), a[2] as string ?? "", a[3] as string ?? "", Convert.ToInt32(a[4]));
                    Scheduled[n.No] = n;
                })
                .On("clearNotification", a =>
                {
                    Note("localNotification", "clearNotification", a);
                    Scheduled.Remove(Convert.ToInt32(a[0]));
                }));
    }

    private void SavePicture(string? path)
    {
        if (GalleryFolder is null || string.IsNullOrEmpty(path)) return;
        try
        {
            // Only a plain file is copied, and only into the gallery folder, whatever the path says.
            if (!File.Exists(path)) { Log.Warn($"plugins: no picture at {path}"); return; }
            Directory.CreateDirectory(GalleryFolder);
            File.Copy(path, Path.Combine(GalleryFolder, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception e) { Log.Warn($"plugins: could not save the picture: {e.Message}"); }
    }
}
