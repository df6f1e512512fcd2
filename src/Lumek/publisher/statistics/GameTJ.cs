/*
 * Turns shell events into log lines and calls on the SDK statistics manager. The key-and-pairs
 * overload of CustomEvent builds an ordered map and ends in the map overload. Level_Enter stores
 * the level name that Level_Fail and Level_Succ report, so it has to run before them. The VideoAD
 * methods send label events and then raise a hook, through which TJ sends its map-shaped copy back
 * into CustomEvent. Level name and hook subscribers sit in one State object obtained from
 * HostState.
 */
using Engine;
using Tesk;

namespace Vosk;

/// <summary>
/// The shell's statistics facade: custom events, level start, finish and fail, and the rewarded-video funnel with four
/// hooks that receive the placement name after the label events went out.
/// </summary>
/// <remarks>
/// Every call ends in the SDK statistics manager, which only logs when no platform implementation stands behind it;
/// after the manager is gone (at quit) the calls only log here.
/// </remarks>
public static class GameTJ
{
    private sealed class State
    {
        public string? currLevelName;
        public Action<string>? onVideoAdShow, onVideoAdPlay, onVideoAdSuccess, onVideoAdFail;
    }

    private static State S => HostState.Of<State>();

    public static string? currLevelName => S.currLevelName;

    /// <summary>
    /// The accessors pass subscribers on to the State delegates, so a handler belongs to the State
    /// that was current when it was added.
    /// </summary>
    public static event Action<string>? onVideoAdShow { add => S.onVideoAdShow += value; remove => S.onVideoAdShow -= value; }
    public static event Action<string>? onVideoAdPlay { add => S.onVideoAdPlay += value; remove => S.onVideoAdPlay -= value; }
    public static event Action<string>? onVideoAdSuccess { add => S.onVideoAdSuccess += value; remove => S.onVideoAdSuccess -= value; }
    public static event Action<string>? onVideoAdFail { add => S.onVideoAdFail += value; remove => S.onVideoAdFail -= value; }

    /// <summary>
    /// Null once the manager is gone; callers use ?. after logging, so the log line still appears.
    /// </summary>
    private static TjManager? Tj => TjManager.Instance;

    /// <summary>
    /// A null or blank label selects the SDK call without a label, so the event is still counted
    /// under its id.
    /// </summary>
    public static void CustomEvent(string eventId, string? label)
    {
        Log.Debug("=======> CustomEvent " + eventId + " - " + label);
        if (string.IsNullOrWhiteSpace(label)) Tj?.TJCustomEvent(eventId);
        else Tj?.TJCustomEvent(eventId, label);
    }

    /// <summary>Sends the map in its order; an empty or missing map sends nothing, a blank key is logged and not sent.</summary>
    public static void CustomEvent(string eventId, IReadOnlyDictionary<string, string?>? map)
    {
        if (map is null || map.Count == 0) return;
        var parts = new List<string>(map.Count);
        var sent = new List<KeyValuePair<string, string>>(map.Count);
        // One blank key holds back the whole event, not just its own pair: {a: 1, "": 2} is logged
        // as "a:1,:2" and nothing is sent. The loop runs on to the end so that the log shows every
        // pair.
        bool badKey = false;
        foreach (var (k, v) in map)
        {
            parts.Add(k + ":" + (v ?? ""));
            sent.Add(new(k, v ?? ""));
            if (string.IsNullOrWhiteSpace(k)) badKey = true;
        }
        var joined = string.Join(",", parts);
        if (badKey)
        {
            Log.Debug("=======> [Invliad] CustomEvent " + eventId + " - " + joined);
            return;
        }
        Log.Debug("=======> CustomEvent " + eventId + " - " + joined);
        Tj?.TJCustomEvent(eventId, new OrderedMap(sent));
    }

    /// <summary>The map {key: value} plus the pairs of <paramref name="keyValues"/> (an odd last element is ignored).</summary>
    public static void CustomEvent(string eventId, string key, string? value, IReadOnlyList<string?>? keyValues)
    {
        var map = new OrderedMap();
        map.Set(key, value ?? "");
        // Five elements give the pairs (0,1) and (2,3); at i = 2 the bound 5 < 5 fails. A null key
        // becomes "", which makes the map overload drop the event. A pair that repeats an earlier
        // key replaces that value in place.
        if (keyValues is not null)
            for (int i = 0; 2 * i + 1 < keyValues.Count; i++) map.Set(keyValues[2 * i] ?? "", keyValues[2 * i + 1] ?? "");
        CustomEvent(eventId, map.AsNullable());
    }

    /// <summary>
    /// The name is stored before anything is sent and stays after a fail or success, until the next
    /// enter replaces it.
    /// </summary>
    public static void Level_Enter(string levelName)
    {
        S.currLevelName = levelName;
        Log.Debug("=======> Level_Enter " + levelName);
        Tj?.StartLevel(levelName);
    }

    /// <summary>
    /// Invariant formatting keeps the reported name the same under any system culture.
    /// </summary>
    public static void Level_Enter(int id) => Level_Enter(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Level_Fail()
    {
        var name = S.currLevelName;
        Log.Debug("=======> Level_Fail " + name);
        // Without an earlier Level_Enter the name is null and the SDK receives "".
        Tj?.FailLevel(name ?? "", "");
    }

    public static void Level_Succ()
    {
        var name = S.currLevelName;
        Log.Debug("=======> Level_Succ " + name);
        Tj?.FinishLevel(name ?? "", "");
    }

    /// <summary>
    /// The label event goes out before the hook runs, so TJ's "ad_video_cp1" event follows it.
    /// </summary>
    public static void VideoAD_Show(string adName)
    {
        CustomEvent("onVideoShow", adName);
        S.onVideoAdShow?.Invoke(adName);
    }

    public static void VideoAD_Play(string adName)
    {
        CustomEvent("onVideoPlay", adName);
        S.onVideoAdPlay?.Invoke(adName);
    }

    /// <summary>
    /// Success sends two events where a failure sends only "onVideoFinish"; "onVideoCompleted" is
    /// what tells the two apart.
    /// </summary>
    public static void VideoAD_Success(string adName)
    {
        CustomEvent("onVideoCompleted", adName);
        CustomEvent("onVideoFinish", adName);
        S.onVideoAdSuccess?.Invoke(adName);
    }

    public static void VideoAD_Fail(string adName)
    {
        CustomEvent("onVideoFinish", adName);
        S.onVideoAdFail?.Invoke(adName);
    }

    public static string videoAdEventId(string adName) => adName;

    public static void initVideoAdEvents() { }

    /// <summary>A text map that keeps its insertion order; setting an existing key keeps its place.</summary>
    private sealed class OrderedMap : IReadOnlyDictionary<string, string>
    {
        private readonly List<KeyValuePair<string, string>> _items;

        /// <summary>
        /// Wraps the given list without copying it or checking for repeated keys; the map overload
        /// passes pairs read from a dictionary.
        /// </summary>
        public OrderedMap(List<KeyValuePair<string, string>>? items = null) => _items = items ?? new();

        public void Set(string key, string value)
        {
            // Linear search, fit for the few pairs of one event. Setting a=1, b=2, a=3 leaves a:3,
            // b:2.
            var i = _items.FindIndex(p => p.Key == key);
            if (i >= 0) _items[i] = new(key, value); else _items.Add(new(key, value));
        }

        public IReadOnlyDictionary<string, string?> AsNullable() => new NullableView(this);

        public string this[string key] => _items.First(p => p.Key == key).Value;
        public IEnumerable<string> Keys => _items.Select(p => p.Key);
        public IEnumerable<string> Values => _items.Select(p => p.Value);
        public int Count => _items.Count;
        public bool ContainsKey(string key) => _items.Any(p => p.Key == key);
        public bool TryGetValue(string key, out string value)
        {
            // FindIndex gives -1 for an absent key, which yields "" and false.
            var i = _items.FindIndex(p => p.Key == key);
            value = i >= 0 ? _items[i].Value : "";
            return i >= 0;
        }
        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Reads through to the wrapped map, so it fits the nullable-valued parameter of CustomEvent
    /// without a copy and keeps the order.
    /// </summary>
    private sealed class NullableView(OrderedMap map) : IReadOnlyDictionary<string, string?>
    {
        public string? this[string key] => map[key];
        public IEnumerable<string> Keys => map.Keys;
        public IEnumerable<string?> Values => map.Values;
        public int Count => map.Count;
        public bool ContainsKey(string key) => map.ContainsKey(key);
        public bool TryGetValue(string key, out string? value) { var ok = map.TryGetValue(key, out var v); value = v; return ok; }
        public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() => map.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
