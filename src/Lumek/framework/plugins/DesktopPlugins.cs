using Engine;
using Engine.Hosting;
using Engine.Platform;

namespace LumekGame.Utility;

/// <summary>
/// The desktop stand-in for the game's plugin package: the same class and method names, answered in C#. Shares,
/// reviews, alerts and vibrations are logged and recorded; pictures are copied to a "gallery" folder beside them;
/// notifications are kept in a schedule and, when they come due, handed to <see cref="Notifier"/> (the desktop's
/// notification service, when the program found one); a share to the Twitter app logs its text, puts it on the
/// clipboard and tells <see cref="Shared"/>, and the game loses and regains focus as it would coming back from the
/// share screen; the density follows the window so that a phone-sized window gets a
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

    /// <summary>Shows a notification that came due; null only logs it.</summary>
    public Action<Notification>? Notifier { get; set; }

    /// <summary>Told the text of every share (after it is on the clipboard); the game shows a toast.</summary>
    public Action<string>? Shared { get; set; }

    /// <summary>Texts shared so far, oldest first.</summary>
    public List<string> Shares { get; } = new();

    private readonly Dictionary<int, IDisposable> _due = new();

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
                    Schedule(n);
                })
                .On("clearNotification", a =>
                {
                    Note("localNotification", "clearNotification", a);
                    Unschedule(Convert.ToInt32(a[0]));
                }));
        bridge.IntentStarted += OnIntent;
    }

    // The time is a delay in seconds; a notification repeats every RepeatMs until it is cleared.
    private void Schedule(Notification n)
    {
        Unschedule(n.No);
        Scheduled[n.No] = n;
        _due[n.No] = _host.Timers.After(Math.Max(0, n.Time), () => Deliver(n), unscaled: true);
    }

    private void Unschedule(int no)
    {
        Scheduled.Remove(no);
        if (_due.Remove(no, out var timer)) timer.Dispose();
    }

    private void Deliver(Notification n)
    {
        if (!Scheduled.TryGetValue(n.No, out var current) || current != n) return;
        Log.Info($"plugins: notification {n.No} \"{n.Title}\": {n.Comment}");
        try { Notifier?.Invoke(n); }
        catch (Exception e) { Log.Warn($"plugins: the notification could not be shown: {e.Message}"); }
        if (n.RepeatMs > 0) _due[n.No] = _host.Timers.After(n.RepeatMs / 1000.0, () => Deliver(n), unscaled: true);
        else Scheduled.Remove(n.No);
    }

    private void OnIntent(PlatformIntent intent)
    {
        if (intent.Action != "android.intent.action.SEND") return;
        var text = intent.Extras.GetValueOrDefault("android.intent.extra.TEXT") as string ?? "";
        var picture = intent.Extras.GetValueOrDefault("android.intent.extra.STREAM");
        Shares.Add(text);
        Log.Info(picture is null ? $"plugins: share \"{text}\"" : $"plugins: share \"{text}\" with {picture}");
        bool copied = Clipboard.SetText(_host, text);
        if (copied) Log.Info("plugins: the shared text is on the clipboard");
        try { Shared?.Invoke(text); }
        catch (Exception e) { Log.Warn($"plugins: the share notice failed: {e.Message}"); }
        // The share screen takes the front for a moment; coming back ends the share.
        _host.Timers.AfterFrames(1, () =>
        {
            _host.SetFocus(false);
            _host.Timers.AfterFrames(1, () => _host.SetFocus(true));
        });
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
