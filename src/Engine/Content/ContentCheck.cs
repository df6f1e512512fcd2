using System.Text.Json;
using StorageFolders = Engine.Storage.Storage;

namespace Engine.Content;

/// <summary>
/// Reads every file of an assets folder the way the game would and reports each one that fails: templates are
/// instantiated in a fresh headless host and run for two frames, tables are read as the type their "$type" names,
/// scenes are loaded, texts and other kinds are read through their loaders, other JSON must parse.
/// </summary>
public static class ContentCheck
{
    /// <summary>Every problem found, as "file: message"; empty when all is well.</summary>
    public static List<string> CheckAll(int framesPerTemplate = 2)
    {
        var problems = new List<string>();
        var root = StorageFolders.AssetsPath;
        if (!Directory.Exists(root)) return new List<string> { $"{root}: the assets folder is missing" };

        var resources = StorageFolders.ResourcesPath;
        if (Directory.Exists(resources))
            foreach (var full in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                CheckResource(full, resources, problems, framesPerTemplate);

        CheckScenes(problems, framesPerTemplate);

        foreach (var full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (full.StartsWith(resources + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (full.StartsWith(StorageFolders.ScenesPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            try { using var _ = ContentCompiler.Parse(File.ReadAllText(full), Resources.Relative(full)); }
            catch (ContentException e) { problems.Add(e.Message); }
        }
        return problems;
    }

    private static void CheckResource(string full, string resources, List<string> problems, int frames)
    {
        var rel = Path.GetRelativePath(resources, full).Replace(Path.DirectorySeparatorChar, '/');
        var ext = Path.GetExtension(rel);
        var path = rel[..^ext.Length];
        var file = "resources/" + rel;
        if (Path.GetFileName(full).StartsWith('.') || ext is ".md") return;
        try
        {
            switch (ext)
            {
                case ".json":
                    if (IsTable(full, file)) Resources.Load(typeof(object), path);
                    else RunTemplate(Resources.LoadTemplate(path), file, problems, frames);
                    break;
                case ".txt":
                    Resources.Load<TextAsset>(path);
                    break;
                default:
                    var kind = Resources.LoaderTypeFor(ext);
                    if (kind is not null) Resources.Load(kind, path);
                    break;
            }
        }
        catch (ContentException e) { problems.Add(e.Message); }
        catch (Exception e) { problems.Add($"{file}: {e.GetType().Name}: {e.Message}"); }
    }

    private static bool IsTable(string full, string file)
    {
        using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$type", out _);
    }

    private static void RunTemplate(Template t, string file, List<string> problems, int frames)
    {
        using var capture = Log.Capture(LogLevel.Error);
        using (var host = new HeadlessHost())
        {
            var node = t.Instantiate(host.ActiveScene);
            host.StepFrames(frames);
            EngineObject.Destroy(node);
            host.StepFrames(1);
        }
        foreach (var (_, message) in capture.Lines) problems.Add($"{file}: while running: {message}");
    }

    private static void CheckScenes(List<string> problems, int frames)
    {
        IReadOnlyList<string> names;
        try { names = SceneCatalog.Names; }
        catch (ContentException e) { problems.Add(e.Message); return; }
        foreach (var name in names)
        {
            using var capture = Log.Capture(LogLevel.Error);
            try
            {
                using var host = new HeadlessHost();
                var op = SceneDirector.Of(host).LoadAsync(name);
                host.StepFrames(frames);
                if (!op.IsDone) problems.Add($"scenes/{name}.json: the load did not complete");
                else if (op.Error is not null) problems.Add($"scenes/{name}.json: {op.Error.Message}");
            }
            catch (ContentException e) { problems.Add(e.Message); }
            foreach (var (_, message) in capture.Lines)
                if (!message.StartsWith("loading scene", StringComparison.Ordinal)) problems.Add($"scenes/{name}.json: while running: {message}");
        }
        var dir = StorageFolders.ScenesPath;
        if (!Directory.Exists(dir)) return;
        foreach (var full in Directory.EnumerateFiles(dir, "*.json"))
        {
            var n = Path.GetFileNameWithoutExtension(full);
            if (n == "build" || names.Contains(n)) continue;
            problems.Add($"scenes/{n}.json: not in the build list, so it can never be loaded (add it to scenes/build.json)");
        }
    }
}
