/*
 * Collects content problems in one list, so that a single bad file does not hide the next.
 * CheckAll goes through the resources folder, then the scenes, then the remaining JSON under the
 * assets folder, which is only parsed. Templates and scenes run inside a Scratch host, whose
 * disposal hands control back to the checker's host before the next item. Problems arrive in two
 * ways: as exceptions thrown while loading, and as error lines that Log.Capture gathers while
 * frames are stepped.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Reads every file of the current host's assets folder the way the game would and reports each one that fails:
/// templates are instantiated in a fresh headless host and run for two frames, tables are read as the type their
/// "$type" names, scenes are loaded, texts and other kinds are read through their loaders, other JSON must parse.
/// </summary>
/// <remarks>The hosts made for the check use the current host's assets and data folders.</remarks>
public static class ContentCheck
{
    /// <summary>Every problem found, as "file: message"; empty when all is well.</summary>
    public static List<string> CheckAll(int framesPerTemplate = 2)
    {
        var problems = new List<string>();
        var checker = GameHost.Current;
        var root = checker.Folders.AssetsPath;
        if (!Directory.Exists(root)) return new List<string> { $"{root}: the assets folder is missing" };

        var resources = checker.Folders.ResourcesPath;
        // Ordinal sorting gives the report the same order on any machine, whatever order the file
        // system lists files in.
        if (Directory.Exists(resources))
            foreach (var full in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                CheckResource(checker, full, resources, problems, framesPerTemplate);

        CheckScenes(checker, problems, framesPerTemplate);

        foreach (var full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The separator is part of the prefix, so a sibling folder whose name merely begins
            // like the resources folder's is still parsed here.
            if (full.StartsWith(resources + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (full.StartsWith(checker.Folders.ScenesPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            try { using var _ = ContentCompiler.Parse(File.ReadAllText(full), Resources.Relative(full)); }
            catch (ContentException e) { problems.Add(e.Message); }
        }
        return problems;
    }

    /// <summary>A host of its own for one check, on the checker's folders; the checker is current again when it is disposed.</summary>
    private sealed class Scratch : IDisposable
    {
        private readonly GameHost _checker;

        public Scratch(GameHost checker)
        {
            _checker = checker;
            Host = new HeadlessHost();
            Host.Folders.UseAssetsFolder(checker.Folders.AssetsPath);
            Host.Folders.UseDataFolder(checker.Folders.DataPath);
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// The scratch host goes first and the checker is made current last, so code after the
        /// using block works with the checker again.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            _checker.MakeCurrent();
        }
    }

    /// <summary>
    /// For "Rope/Rope.json" under resources, path becomes "Rope/Rope", the form the loaders take,
    /// and file becomes "resources/Rope/Rope.json", the form used in messages.
    /// </summary>
    private static void CheckResource(GameHost checker, string full, string resources, List<string> problems, int frames)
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
                    // A table is asked for as object, since the check has no narrower member type
                    // to hold it to.
                    if (IsTable(full, file)) Resources.Load(typeof(object), path);
                    else RunTemplate(checker, path, file, problems, frames);
                    break;
                case ".txt":
                    Resources.Load<TextAsset>(path);
                    break;
                default:
                    // A file whose extension has no loader is passed over without a problem.
                    var kind = Resources.LoaderTypeFor(ext);
                    if (kind is not null) Resources.Load(kind, path);
                    break;
            }
        }
        catch (ContentException e) { problems.Add(e.Message); }
        catch (Exception e) { problems.Add($"{file}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Malformed JSON throws from here as a ContentException, which CheckResource turns into a
    /// problem.
    /// </summary>
    private static bool IsTable(string full, string file)
    {
        using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$type", out _);
    }

    private static void RunTemplate(GameHost checker, string path, string file, List<string> problems, int frames)
    {
        // Loading once under the checker lets a template that does not compile throw before a host
        // is made for it.
        Resources.LoadTemplate(path);
        // Opened outside the scratch block so that it outlives the host: errors logged while the
        // host is disposed are still in capture.Lines when they are read below.
        using var capture = Log.Capture(LogLevel.Error);
        using (var scratch = new Scratch(checker))
        {
            var host = scratch.Host;
            var node = Resources.LoadTemplate(path).Instantiate(host.ActiveScene);
            host.StepFrames(frames);
            // The extra frame after Destroy gives teardown a chance to run and log its errors.
            EngineObject.Destroy(node);
            host.StepFrames(1);
        }
        foreach (var (_, message) in capture.Lines) problems.Add($"{file}: while running: {message}");
    }

    private static void CheckScenes(GameHost checker, List<string> problems, int frames)
    {
        IReadOnlyList<string> names;
        // Without a readable scene list nothing below can be judged, so the one problem ends the
        // scene check.
        try { names = SceneCatalog.Names; }
        catch (ContentException e) { problems.Add(e.Message); return; }
        foreach (var name in names)
        {
            using var capture = Log.Capture(LogLevel.Error);
            try
            {
                using var scratch = new Scratch(checker);
                var host = scratch.Host;
                var op = SceneDirector.Of(host).LoadAsync(name);
                // The load has only these frames to finish; with the default of 2, one still
                // pending after two steps is reported.
                host.StepFrames(frames);
                if (!op.IsDone) problems.Add($"scenes/{name}.json: the load did not complete");
                else if (op.Error is not null) problems.Add($"scenes/{name}.json: {op.Error.Message}");
            }
            catch (ContentException e) { problems.Add(e.Message); }
            // The scratch host was disposed at the end of the try block, so its teardown errors
            // are included. Lines beginning "loading scene" are left out; a failed load is
            // reported through op.Error.
            foreach (var (_, message) in capture.Lines)
                if (!message.StartsWith("loading scene", StringComparison.Ordinal)) problems.Add($"scenes/{name}.json: while running: {message}");
        }
        var dir = checker.Folders.ScenesPath;
        if (!Directory.Exists(dir)) return;
        foreach (var full in Directory.EnumerateFiles(dir, "*.json"))
        {
            var n = Path.GetFileNameWithoutExtension(full);
            if (n == "build" || names.Contains(n)) continue;
            problems.Add($"scenes/{n}.json: not in the build list, so it can never be loaded (add it to scenes/build.json)");
        }
    }
}
