using System.Diagnostics;
using Engine;
using LumekGame.Utility;

namespace Lumek.Desktop;

/// <summary>
/// What a window run adds to the desktop stand-ins: reminders through the desktop's notification service
/// ("notify-send", when it is on the PATH) and the public time service for the network time.
/// </summary>
internal static class DesktopServices
{
    public static void Attach(GameHost host)
    {
        if (FindOnPath("notify-send") is { } notifySend) DesktopPlugins.Of(host).Notifier = n => Notify(notifySend, n);
        else Log.Info("desktop: no notify-send on the PATH; reminders are only logged");
        GetTimeFromNICT.Setting.Url = GetTimeFromNICT.Url;
    }

    // The title and text go as separate arguments of the program itself: no shell ever reads them.
    private static void Notify(string program, DesktopPlugins.Notification n)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--app-name=" + n.Title);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(n.Title);
        start.ArgumentList.Add(n.Comment);
        using var process = Process.Start(start);
        if (process is null) Log.Warn("desktop: notify-send did not start");
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
