/*
 * Passes the game's events and level results to the TjBase implementation through one method,
 * Send, which holds the check for an implementation and the exception handler. Each public method
 * gives Send a description for the log and a lambda that runs at once on the calling thread.
 * Common parameters are first flattened to text.
 */
using System.Text;
using Engine;

namespace Tesk;

/// <summary>
/// The SDK's statistics. A statistics call never fails the game: without an implementation, or when the platform
/// call fails, it only logs.
/// </summary>
public sealed class TjManager : HarrowSingleton<TjManager, TjBase>
{
    public void TJCustomEvent(string eventId) => Send($"TJCustomEvent {eventId}", t => t.TJCustomEvent(eventId));

    public void TJCustomEvent(string eventId, string label) => Send($"TJCustomEvent {eventId} {label}", t => t.TJCustomEvent(eventId, label));

    public void TJCustomEvent(string eventId, IReadOnlyDictionary<string, string> map) =>
        Send($"TJCustomEvent {eventId} ({map.Count} values)", t => t.TJCustomEvent(eventId, map));

    public void StartLevel(string level) => Send("StartLevel " + level, t => t.StartLevel(level));

    public void FinishLevel(string level, string score) => Send("FinishLevel " + level, t => t.FinishLevel(level, score));

    public void FailLevel(string level, string score) => Send("FailLevel " + level, t => t.FailLevel(level, score));

    public void SetCommonParameter(IEnumerable<KeyValuePair<string, string>> map)
    {
        // Built once before Send, so the log line and the call carry the same text and the
        // sequence is enumerated a single time.
        var text = CommonParameterText(map);
        Send("SetCommonParameter " + text, t => t.SetCommonParameter(text));
    }

    /// <summary>"{"k":"v",...}" with nothing escaped, in the map's order; "{}" for an empty map.</summary>
    public static string CommonParameterText(IEnumerable<KeyValuePair<string, string>> map)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in map) sb.Append('"').Append(k).Append("\":\"").Append(v).Append("\",");
        // Each pair ends in a comma, so a=1 leaves {"a":"1", here and the last comma is cut; an
        // empty map leaves just {, of length 1, which must stay.
        if (sb.Length >= 2) sb.Length--;
        sb.Append('}');
        return sb.ToString();
    }

    private void Send(string what, Action<TjBase> call)
    {
        // Reads mInterface and not Impl, because Impl throws when there is no implementation.
        if (mInterface is null)
        {
            Log.Debug("TjManager (no implementation): " + what);
            return;
        }
        try { call(mInterface); }
        catch (Exception e) { Log.Warn($"TjManager {what} failed: {e.Message}"); }
    }
}
