using System.Collections.Concurrent;
using LumekGame.Core;

namespace Vosk;

/// <summary>
/// The player-preference store as the shell sees it: ints, floats and strings by key, written on <see cref="Save"/>.
/// </summary>
/// <remarks>
/// Held per data folder for the life of the process until the engine's preference file takes its place; the helpers
/// of <see cref="GameData"/> are the only callers.
/// </remarks>
internal sealed class PreferenceStore
{
    private static readonly ConcurrentDictionary<string, PreferenceStore> ByFolder = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public static PreferenceStore Current => ByFolder.GetOrAdd(AppFolders.Current.PersistentDataPath, _ => new PreferenceStore());

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int def) => _values.TryGetValue(key, out var v) && v is int i ? i : def;
    public float GetFloat(string key, float def) => _values.TryGetValue(key, out var v) && v is float f ? f : def;
    public string GetString(string key, string def) => _values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}
