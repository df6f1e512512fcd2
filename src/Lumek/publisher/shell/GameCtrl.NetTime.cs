/*
 * Keeps a clock that follows a server's time instead of the device's. GetDateTimeFromNet starts a
 * polling loop, which sends requests until one answer's "Date" header is turned into
 * datetimeStart, the wall time at which the engine's unscaled clock stood at zero. The getters
 * then add the elapsed seconds to it, so later changes to the device's clock do not move the
 * result. TimeServerHost has to be set before GetDateTimeFromNet, whose first call uses up the
 * only start even when no address is configured.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Net;

namespace Vosk;

public sealed partial class GameCtrl
{
    private sealed class ClockState
    {
        public bool hasStartDetectDateTime, hasDetectDateTime;
        public DateTime datetimeStart = DateTime.Now;
        public readonly List<string> dateUrls = new();
        public string timeHost = "";
    }

    private static ClockState C => HostState.Of<ClockState>();

    public static bool hasStartDetectDateTime => C.hasStartDetectDateTime;
    public static bool hasDetectDateTime => C.hasDetectDateTime;
    public static DateTime datetimeStart => C.datetimeStart;

    /// <summary>
    /// The publisher's configuration host that answers "/getTime" (a setting of the build, none by default); setting
    /// it makes the one address of <see cref="dateUrls"/>.
    /// </summary>
    public static string TimeServerHost
    {
        get => C.timeHost;
        set
        {
            var c = C;
            c.timeHost = value ?? "";
            c.dateUrls.Clear();
            if (!string.IsNullOrWhiteSpace(c.timeHost)) c.dateUrls.Add("https://" + c.timeHost.Trim() + "/getTime");
        }
    }

    public static IReadOnlyList<string> dateUrls => C.dateUrls;

    private static double SinceStart => GameHost.Current.Time.UnscaledSeconds;

    /// <summary>Starts asking the time servers, once per process; the first good "Date" header wins.</summary>
    public static void GetDateTimeFromNet()
    {
        var c = C;
        if (c.hasStartDetectDateTime) return;
        c.hasStartDetectDateTime = true;
        // A provisional start from the device's clock, in force until a server answers.
        c.datetimeStart = DateTime.Now - TimeSpan.FromSeconds(SinceStart);
        if (c.dateUrls.Count == 0)
        {
            Log.Info("network clock: no time server is configured; the device's clock is used");
            return;
        }
        inst.StartRoutine(DetectLoop(c));
    }

    private static IEnumerator DetectLoop(ClockState c)
    {
        var host = GameHost.Current;
        while (!c.hasDetectDateTime)
        {
            if (WebClient.Of(host).IsReachable)
            {
                // The copy keeps the enumeration valid if TimeServerHost rewrites the list
                // meanwhile.
                foreach (var url in c.dateUrls.ToArray()) inst.StartRoutine(AskTime(c, url));
                // Six seconds outlast the 5-second request timeout, so one round should be over
                // before the next begins.
                yield return new WaitForSecondsUnscaled(6);
            }
            else yield return Wait.EndOfFrame;
        }
    }

    private static IEnumerator AskTime(ClockState c, string url)
    {
        Log.Info("getting datetime from url : " + LogRedact.Url(url));
        using var request = WebClient.Of(GameHost.Current).Get(url, DATE_DETECT_TIMEOUT);
        yield return request.Send();
        if (!request.IsSuccess)
        {
            Log.Warn("get datetime failed from url : " + LogRedact.Url(url));
            Log.Warn(request.Error ?? "");
            yield break;
        }
        // Checked again after the wait, since another request may have set the clock meanwhile.
        if (c.hasDetectDateTime || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase)) yield break;
        var date = request.GetResponseHeader("Date");
        if (date is null || !DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) yield break;
        // With a header equal to 12:00:00 local time and 30 seconds elapsed, the start is
        // 11:59:30; at 90 seconds TryGetTimeNow gives 12:01:00.
        c.datetimeStart = when.LocalDateTime - TimeSpan.FromSeconds(SinceStart);
        c.hasDetectDateTime = true;
        Log.Info("get datetime " + c.datetimeStart.ToString(CultureInfo.InvariantCulture) + " from url : " + LogRedact.Url(url));
    }

    /// <summary>
    /// On false, the time is the provisional start, not the present moment.
    /// </summary>
    public static bool TryGetTimeNow(out DateTime time)
    {
        var c = C;
        if (!c.hasDetectDateTime)
        {
            time = c.datetimeStart;
            return false;
        }
        time = c.datetimeStart + TimeSpan.FromSeconds(SinceStart);
        return true;
    }

    /// <summary>
    /// Before detection this takes the device's current time, not the start that TryGetTimeNow
    /// hands out.
    /// </summary>
    public static DateTime GetTimeNow() => TryGetTimeNow(out var t) ? t : DateTime.Now;

    /// <summary>
    /// On false, this is the day of the provisional start, which after midnight differs from
    /// GetTimeToday.
    /// </summary>
    public static bool TryGetTimeToday(out DateTime time)
    {
        var ok = TryGetTimeNow(out time);
        time = time.Date;
        return ok;
    }

    public static DateTime GetTimeToday() => GetTimeNow().Date;
}
