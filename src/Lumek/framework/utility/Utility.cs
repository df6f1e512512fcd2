using System.Text.Json;
using Engine;
using LumekGame.Core;

namespace LumekGame.Utility;

/// <summary>Small shared helpers: the persistent-data path, random numbers, the weighted draw, time and copies.</summary>
public static class Utility
{
    /// <summary>Click throttle of the screens' buttons, in seconds.</summary>
    public const float ClickInterval = 0.1f;

    public static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    // One shared generator for the whole run (per host); tests reseed it to make fillers and names repeatable. Code
    // that runs outside any host (a tool writing a save file) draws from the process's generator.
    private sealed class Generator
    {
        public Random Random = new();
    }

    private static Random _Random => GameHost.CurrentOrNull is { } host ? HostState.Of<Generator>(host).Random : System.Random.Shared;

    /// <summary>Replaces the current host's shared generator with a seeded one (tests).</summary>
    public static void SetRandomSeed(int seed) => HostState.Of<Generator>().Random = new Random(seed);

    /// <summary>The persistent data folder, "/" and <paramref name="path"/>.</summary>
    public static string GetPath(string path) => AppFolders.Current.PersistentDataPath + "/" + path;

    /// <summary>Next value of the shared generator in [0, end).</summary>
    public static int GetRandom(int end) => _Random.Next(end);

    /// <summary>Next value of the shared generator in [start, end).</summary>
    public static int GetRandom(int start, int end) => _Random.Next(start, end);

    /// <summary>The global random integer in [0, end) used by the weighted draw and the name templates.</summary>
    internal static int GlobalRandom(int end) => end <= 0 ? 0 : _Random.Next(end);

    /// <summary>Weighted draw: the index whose weight makes the running sum exceed a random value below the total; 0 when nothing does.</summary>
    public static int Random(IReadOnlyList<int> probs)
    {
        int total = 0;
        foreach (var p in probs) total += p;
        int r = GlobalRandom(total);
        int sum = 0;
        for (int i = 0; i < probs.Count; i++)
        {
            sum += probs[i];
            if (sum > r) return i;
        }
        return 0;
    }

    /// <summary>Whole milliseconds from the Unix epoch to <paramref name="time"/> taken as UTC, fraction dropped.</summary>
    public static long UnixMilliseconds(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Unspecified ? time : time.ToUniversalTime();
        return (long)(utc - UNIX_EPOCH).TotalMilliseconds;
    }

    /// <summary>Deep copy through a JSON round trip of public fields and properties.</summary>
    public static T? DeepCopy<T>(T src)
    {
        var opts = new JsonSerializerOptions { IncludeFields = true };
        var json = JsonSerializer.Serialize(src, opts);
        return JsonSerializer.Deserialize<T>(json, opts);
    }

    /// <summary>The empty callback, given where one is required and nothing is to happen.</summary>
    public static void Nothing() { }

    public static void AnalyticsStart() { }

    public static void AnalyticsEvent(string category, string action, string label, long value) { }
}
