using System.Text.Json;
using Engine;
using Engine.Net;
using R3;

namespace LumekGame.Utility;

/// <summary>
/// The date and time from a public time service (a JSON answer whose "st" is the seconds since 1970 UTC), read once
/// when the component starts and published on <see cref="OnStream"/>. No network, an error, the 10 s time-out or an
/// answer that does not read all leave the stream as it was; <see cref="Now"/> then answers from the device clock.
/// </summary>
public class GetTimeFromNICT : Component, IObservableEx<GetTimeFromNICT.DateTime?>
{
    public const float TimeoutSec = 10f;
    /// <summary>The service's answer path; the host is a setting (<see cref="Settings"/>).</summary>
    public const string Url = "https://ntp-a1.nict.go.jp/cgi-bin/json";

    public enum WWWStatus { None = 0, OK = 1, Error = 2 }

    public sealed class DateTime
    {
        public WWWStatus Status = WWWStatus.None;
        public System.DateTime NowDate;
    }

    /// <summary>The service's answer, read by field name; only <c>st</c> is used.</summary>
    public sealed class JsonData
    {
        public string id { get; set; } = "";
        public double it { get; set; }
        public double st { get; set; }
        public int leap { get; set; }
        public long next { get; set; }
        public int step { get; set; }
    }

    /// <summary>
    /// Where the time is asked, per run. Empty asks nothing (tests, headless runs): the device clock stands. Only an
    /// https address is used; anything else is refused with a log line.
    /// </summary>
    public sealed class Settings
    {
        public string Url = "";
    }

    public static Settings Setting => HostState.Of<Settings>();

    private DateTime _DateTime = new();
    private readonly ReactiveProperty<DateTime?> _Stream = new(null);
    private double _readAt;

    /// <summary>The record of the current request.</summary>
    public DateTime Current => _DateTime;

    public Observable<DateTime?> OnStream() => _Stream;

    /// <summary>
    /// The time now: the service's time moved on by the real time since it was read, or the device clock when the
    /// service has not answered.
    /// </summary>
    public System.DateTime Now => _Stream.Value is { } read
        ? read.NowDate.AddSeconds(Host.Time.RealtimeSinceStartup - _readAt)
        : System.DateTime.UtcNow;

    protected override void OnCreate() => _Stream.AddTo(this);

    protected override void OnStart() => GetWWW(Setting.Url, Read);

    private void GetWWW(string url, Action<string>? cb)
    {
        _DateTime = new DateTime();
        var record = _DateTime;
        if (string.IsNullOrEmpty(url))
        {
            record.Status = WWWStatus.Error;
            Log.Info("network time: no time service is set; the device clock stands");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            record.Status = WWWStatus.Error;
            Log.Warn($"network time: {url} is not an https address; the device clock stands");
            return;
        }
        var client = WebClient.Of(Host);
        if (client.Reachability == NetworkReachability.NotReachable)
        {
            record.Status = WWWStatus.Error;
            return;
        }
        StartRoutine(Request(client, url, record, cb));
    }

    private System.Collections.IEnumerator Request(WebClient client, string url, DateTime record, Action<string>? cb)
    {
        using var request = client.Get(url, TimeoutSec);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            record.Status = WWWStatus.Error;
            Log.Warn($"network time: {url} did not answer ({request.Result} {request.Error}); the device clock stands");
            yield break;
        }
        var text = request.Text;
        Log.Info("network time: " + text);
        record.Status = WWWStatus.OK;
        cb?.Invoke(text);
    }

    internal void Read(string text)
    {
        JsonData? data;
        try { data = JsonSerializer.Deserialize<JsonData>(text); }
        catch (JsonException e)
        {
            Log.Warn($"network time: the answer does not read ({e.Message})");
            return;
        }
        if (data is null || double.IsNaN(data.st) || double.IsInfinity(data.st)) { Log.Warn("network time: the answer has no time"); return; }
        _DateTime.NowDate = FromSeconds(data.st);
        Log.Info($"network time: {_DateTime.NowDate:O}");
        _readAt = Host.Time.RealtimeSinceStartup;
        _Stream.Value = _DateTime;
    }

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="st"/> seconds.</summary>
    public static System.DateTime FromSeconds(double st) =>
        System.DateTime.UnixEpoch.AddTicks((long)Math.Round(st * TimeSpan.TicksPerSecond));
}
