using System.Text.Json;

namespace LumekGame.Core;

/// <summary>
/// The text table as it ships: one main file ("Text/TextData.json") and one file per feature beside it
/// ("Text/TextData.cat.json", "Text/TextData.skin.json", ...), read main file first, then the others in name order,
/// into one table. Each feature keeps its keys in its own file, so features never edit each other's texts; a key
/// written in two files is a mistake in the content, reported with both file names (the first file's text is kept).
/// </summary>
public static class TextTableFiles
{
    /// <summary>The merged table and what was wrong with its files (empty when nothing was).</summary>
    public sealed record Table(Dictionary<string, string> Text, IReadOnlyList<string> Errors, IReadOnlyList<string> Files);

    /// <summary>
    /// Reads <paramref name="mainFile"/> (a path under <paramref name="assetsPath"/>, "/"-separated) and every
    /// "&lt;name&gt;.*.json" beside it. A file that cannot be read or parsed is left out and reported.
    /// </summary>
    public static Table Read(string assetsPath, string mainFile)
    {
        var text = new Dictionary<string, string>(StringComparer.Ordinal);
        var from = new Dictionary<string, string>(StringComparer.Ordinal);
        var errors = new List<string>();
        var files = new List<string> { mainFile };
        files.AddRange(FeatureFiles(assetsPath, mainFile));
        foreach (var file in files)
        {
            Dictionary<string, string>? part;
            try
            {
                var json = File.ReadAllText(Path.Combine(assetsPath, file));
                part = JsonSerializer.Deserialize<TextData.JsonFormat>(json)?.Text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                errors.Add($"text table {file} could not be read: {e.Message}");
                continue;
            }
            if (part is null) continue;
            foreach (var (key, value) in part)
            {
                if (from.TryGetValue(key, out var first))
                {
                    errors.Add($"text key \"{key}\" is written in both {first} and {file}; the text of {first} is kept");
                    continue;
                }
                from[key] = file;
                text[key] = value;
            }
        }
        return new Table(text, errors, files);
    }

    /// <summary>The feature files beside a main file, in name order (ordinal, so every machine reads them alike).</summary>
    public static IEnumerable<string> FeatureFiles(string assetsPath, string mainFile)
    {
        var dir = Path.GetDirectoryName(mainFile.Replace('\\', '/')) ?? "";
        var stem = Path.GetFileNameWithoutExtension(mainFile);
        var full = Path.Combine(assetsPath, dir);
        if (!Directory.Exists(full)) return Array.Empty<string>();
        return Directory.EnumerateFiles(full, stem + ".*.json")
            .Select(Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .Select(name => dir.Length == 0 ? name : dir.Replace('\\', '/') + "/" + name)
            .ToList();
    }
}
