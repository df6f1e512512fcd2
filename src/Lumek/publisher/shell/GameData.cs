using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Vosk;

/// <summary>
/// Player-preference helpers: booleans are stored as 1 or 0; every set and delete writes the store at once, reads do not.
/// </summary>
public static class GameData
{
    // The engine's preference file in the data folder; it writes itself atomically on every change.
    private static PreferenceStore Store => Prefs.Store;

    public static int GetInt(string name, int defaultValue = 0) => Store.GetInt(name, defaultValue);

    public static void SetInt(string name, int value) { Store.SetInt(name, value); Store.Save(); }

    /// <summary>Whether the stored integer equals 1; <paramref name="defaultValue"/> when the key is absent.</summary>
    public static bool GetBool(string name, bool defaultValue = false) => Store.GetInt(name, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string name, bool value) => SetInt(name, value ? 1 : 0);

    public static float GetFloat(string name, float defaultValue = 0) => Store.GetFloat(name, defaultValue);

    public static void SetFloat(string name, float value) { Store.SetFloat(name, value); Store.Save(); }

    public static string GetString(string name, string defaultValue = "") => Store.GetString(name, defaultValue);

    public static void SetString(string name, string value) { Store.SetString(name, value); Store.Save(); }

    /// <summary>The one text form of dates kept in preferences, so a change of locale changes nothing.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Reads a date kept as text; false (and <paramref name="time"/> unchanged) for a blank text.</summary>
    public static bool TryGetDateTime(string name, ref DateTime time)
    {
        var text = GetString(name);
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out parsed))
        {
            time = parsed;
            return true;
        }
        time = DateTime.MinValue;
        return false;
    }

    public static DateTime GetDateTime(string name, DateTime defaultValue)
    {
        var copy = defaultValue;
        TryGetDateTime(name, ref copy);
        return copy;
    }

    public static void SetDateTime(string name, DateTime value) => SetString(name, value.ToString(DateTimeFormat, CultureInfo.InvariantCulture));

    /// <summary>T read from the JSON text of the key; a new default T when it is blank or does not read.</summary>
    public static T LoadData<T>(string dataKey) where T : new()
    {
        var text = GetString(dataKey);
        if (string.IsNullOrWhiteSpace(text)) return new T();
        try { return JsonSerializer.Deserialize<T>(text, GameConfigs.Json) ?? new T(); }
        catch (JsonException e)
        {
            Log.Warn($"preference {dataKey} does not read ({e.Message}); using a new record");
            return new T();
        }
    }

    public static void LoadData<T>(string dataKey, out T data) where T : new() => data = LoadData<T>(dataKey);

    public static void SaveData<T>(string dataKey, T data) => SetString(dataKey, JsonSerializer.Serialize(data, GameConfigs.Json));

    public static void Delete(string dataKey) { Store.DeleteKey(dataKey); Store.Save(); }

    public static void DeleteAll() { Store.DeleteAll(); Store.Save(); }
}
