/*
 * Keeps typed key-value pairs in memory as the working copy and mirrors them to one JSON file. The
 * constructor loads the file once; after that, reads are answered from the dictionary, and a
 * change updates the dictionary and then rewrites the whole file through
 * Files.WriteAllBytesAtomic. One lock covers both steps, so the file receives changes in the order
 * memory did, and readers wait while a write is under way. The static class at the end holds no
 * state: it forwards to the store of whichever host is current at the time of the call.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Player preferences: ints, floats and strings by key, kept in "prefs.json" in the data folder. Every set and
/// delete rewrites the file atomically, so a crash never loses more than the change being made and never leaves a
/// torn file. A damaged or oversized file is set aside and logged, and the preferences start empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>A preferences file larger than this is not read (they are a few hundred bytes in practice).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Only the field that matches Kind carries a value; the others stay 0 or null. Set depends on
    /// this, because it compares whole entries to detect an unchanged value.
    /// </summary>
    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly object _gate = new();
    /// <summary>
    /// One dictionary serves the three kinds, so a key has one kind at a time: SetFloat("a", 1f)
    /// after SetInt("a", 3) replaces the int.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        // Made absolute here, so a later change of the working directory does not redirect writes.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A key stored as another kind counts as missing: after SetFloat("a", 1f), GetInt("a", 7)
        // returns 7. The cast loses nothing, since SetInt and ReadEntry let only 32-bit values in.
        lock (_gate) return _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        // Text is non-null for this kind: SetString rejects null, and ReadEntry accepts only JSON
        // strings.
        lock (_gate) return _entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(Check(key));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // Deleting a key that is not there leaves the file untouched.
            if (_entries.Remove(Check(key))) Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // The file is not removed; it is rewritten with three empty sections.
            _entries.Clear();
            Write();
        }
    }

    /// <summary>Writes the file again (every change already did).</summary>
    public void Save()
    {
        // Unlike Set, this writes even when nothing changed, so it can retry after a failed write.
        lock (_gate) Write();
    }

    private void Set(string key, Entry e)
    {
        lock (_gate)
        {
            // An equal value skips the disk write, unless the file has vanished, in which case it
            // is created again. Record equality uses float.Equals, so storing NaN over NaN also
            // counts as unchanged.
            if (_entries.TryGetValue(Check(key), out var old) && old == e && File.Exists(FilePath)) return;
            _entries[key] = e;
            Write();
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // ---------------------------------------------------------------- the file

    // { "int": { "Level": 3 }, "float": { "volume": 0.5 }, "string": { "sign_day": "2026-01-01" } }
    // Floats that JSON cannot write as numbers (NaN, infinities) are written as their names.

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep non-ASCII (Chinese names, WeChat profiles) readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Write()
    {
        try
        {
            using var buffer = new MemoryStream();
            // The inner block must end before the buffer is read, because disposing the writer
            // flushes its last bytes into the stream.
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            {
                w.WriteStartObject();
                WriteSection(w, "int", Kind.Int);
                WriteSection(w, "float", Kind.Float);
                WriteSection(w, "string", Kind.String);
                w.WriteEndObject();
            }
            // GetBuffer returns the stream's whole backing array, which can be longer than the
            // content, so it is cut to Length to keep stray bytes out of the file.
            Files.WriteAllBytesAtomic(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change tries again.
            Log.Error($"preferences could not be written to {FilePath}: {e.Message}");
        }
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        // Ordinal order makes the output depend only on the contents, not on the order in which
        // keys were set.
        foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // WriteNumber throws on NaN and infinities, so they go out as strings such as
                    // "NaN", which ReadEntry parses back with the same invariant culture.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists) return;
        // Exactly 1,048,576 bytes still loads; one more is set aside.
        if (info.Length > MaxFileBytes)
        {
            Files.MoveAside(FilePath, $"{info.Length} bytes is more than preferences ever need ({MaxFileBytes})");
            return;
        }
        try
        {
            var bytes = Files.ReadAllBytes(FilePath, MaxFileBytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            // Entries gather here first and reach the store only once the whole file has parsed,
            // so a single bad entry rejects the file instead of leaving half of it loaded. A key
            // that appears twice, even in different sections, keeps its last value.
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => throw new InvalidDataException($"unknown section \"{section.Name}\""),
                };
                if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section.Name}\" is not an object");
                foreach (var p in section.Value.EnumerateObject()) read[p.Name] = ReadEntry(kind, p);
            }
            foreach (var (k, v) in read) _entries[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or OverflowException)
        {
            _entries.Clear();
            Files.MoveAside(FilePath, $"unreadable preferences ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            // A failed read does not show that the content is damaged, so the file stays in place,
            // unlike in the branch above.
            Log.Error($"preferences could not be read from {FilePath}: {e.Message}");
        }
    }

    private static Entry ReadEntry(Kind kind, JsonProperty p)
    {
        var v = p.Value;
        switch (kind)
        {
            case Kind.Int:
                // The kind is tested first because TryGetInt32 throws on anything but a number.
                // 2147483648 and 3.5 are both refused.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new InvalidDataException($"int \"{p.Name}\" is not a 32-bit integer");
                return new Entry(Kind.Int, i, 0, null);
            case Kind.Float:
                // A number beyond float range becomes an infinity: 1e39 loads as positive
                // infinity, and the next write stores it as a string.
                if (v.ValueKind == JsonValueKind.Number) return new Entry(Kind.Float, 0, (float)v.GetDouble(), null);
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    return new Entry(Kind.Float, 0, f, null);
                throw new InvalidDataException($"float \"{p.Name}\" is not a number");
            default:
                if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"string \"{p.Name}\" is not a string");
                return new Entry(Kind.String, 0, 0, v.GetString());
        }
    }
}

/// <summary>The player preferences of the current host's data folder (see <see cref="HostFolders.Prefs"/>).</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, because HostFolders.UseDataFolder drops the old store; a cached
    /// reference would keep writing to the previous folder.
    /// </summary>
    public static PreferenceStore Store => GameHost.Current.Folders.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
