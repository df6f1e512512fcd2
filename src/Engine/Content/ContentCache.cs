using System.Text.Json;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// What one host has read from its assets folder: compiled templates and scenes, loaded tables, texts and other
/// assets, and where each resource path was found. Built anew when the host's assets folder changes.
/// </summary>
internal sealed class ContentCache
{
    private readonly HostFolders _folders;
    private readonly object _gate = new();
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object> _assets = new();
    private readonly HashSet<string> _tablesInProgress = new(StringComparer.Ordinal);
    // Where a path was found, so that loading a cached resource again asks the disk nothing.
    private readonly Dictionary<(Type, string), string> _foundFiles = new();
    private readonly Dictionary<string, List<NodePlan>> _scenes = new(StringComparer.Ordinal);
    private static readonly List<string> NothingTried = new();
    private string[]? _sceneNames;
    private string _assetsFrom;
    private ConstantPool _constants = new();       // one plan per distinct constant of everything this host compiled

    private ContentCache(GameHost host)
    {
        _folders = host.Folders;
        _assetsFrom = _folders.AssetsPath;
    }

    public static ContentCache Of(GameHost host) => host.GetOrAddService(h => new ContentCache(h));

    /// <summary>The lock of this host's content; held while a file is compiled, so nested loads see one state.</summary>
    public object Gate => _gate;

    public string AssetsPath => Fresh()._assetsFrom;
    public string ResourcesPath => Path.Combine(AssetsPath, "resources");
    public string ScenesPath => Path.Combine(AssetsPath, "scenes");

    // Forgets what was read from another assets folder.
    private ContentCache Fresh()
    {
        var now = _folders.AssetsPath;
        lock (_gate)
        {
            if (!string.Equals(now, _assetsFrom, StringComparison.Ordinal))
            {
                ClearLocked();
                _assetsFrom = now;
            }
        }
        return this;
    }

    public void Clear()
    {
        lock (_gate) ClearLocked();
    }

    private void ClearLocked()
    {
        _templates.Clear();
        _assets.Clear();
        _foundFiles.Clear();
        _scenes.Clear();
        _sceneNames = null;
        _constants = new ConstantPool();
    }

    // ---------------------------------------------------------------- resources

    public object Load(Type type, string path)
    {
        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"nodes and components are not resources: load the Template \"{path}\" and instantiate it");
        Fresh();
        lock (_gate)
        {
            if (type == typeof(Template)) return TemplateFor(path, forStructure: true);
            var full = FindFile(type, path, out var tried) ?? throw NotFound(type, path, tried);
            if (_assets.TryGetValue((type, full), out var cached)) return cached;
            object asset;
            if (type == typeof(TextAsset)) asset = new TextAsset(Resources.LastSegment(path), File.ReadAllBytes(full));
            else if (Resources.TryGetLoader(type, out var loader))
            {
                try { asset = loader.Load(full); }
                catch (Exception e) when (e is not ContentException)
                {
                    throw new ContentException(Relative(full), "$", $"cannot load {type.Name}: {e.Message}", e);
                }
            }
            else asset = LoadTable(type, full);
            _assets[(type, full)] = asset;
            return asset;
        }
    }

    /// <summary>The template handle for a path, compiled unless it is being compiled now (a reference to itself).</summary>
    public Template TemplateFor(string path, bool forStructure)
    {
        Fresh();
        lock (_gate)
        {
            var full = FindFile(typeof(Template), path, out var tried) ?? throw NotFound(typeof(Template), path, tried);
            if (!_templates.TryGetValue(full, out var t))
            {
                var file = Relative(full);
                var name = Resources.LastSegment(path);
                t = new Template(path, file, _ =>
                {
                    using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
                    return ContentCompiler.CompileTemplate(doc.RootElement, file, name, _constants);
                });
                _templates[full] = t;
            }
            t.EnsureCompiled(forStructure);
            return t;
        }
    }

    /// <summary>
    /// Compiles the template at <paramref name="path"/> one file per step: the templates it instantiates first
    /// (depth first, found by its "template" entries and the bare paths among its "children"), and the assets of
    /// registered kinds it names (a texture, a sound, an animator: each loaded in a step of its own), then itself.
    /// Each step compiles or loads at most one file and yields its path; a file already read is passed over, and a
    /// broken one throws from its step as loading it would. A template used only in a field is compiled with the
    /// file that uses it.
    /// </summary>
    public IEnumerable<string> CompileSteps(string path) => CompileSteps(path, new HashSet<string>(StringComparer.Ordinal));

    private IEnumerable<string> CompileSteps(string path, HashSet<string> seen)
    {
        if (!seen.Add(path)) yield break;
        // A missing file is left to the load that needs it, which says so.
        var full = FindFile(typeof(Template), path, out _);
        if (full is null || IsCompiled(full)) yield break;
        var (instanced, named) = ReferencedPaths(full);
        foreach (var used in instanced)
            foreach (var step in CompileSteps(used, seen))
                yield return step;
        foreach (var (type, asset) in AssetsNamed(named))
        {
            if (!seen.Add(type.Name + ":" + asset)) continue;
            Load(type, asset);
            yield return asset;
        }
        TemplateFor(path, forStructure: true);
        yield return path;
    }

    /// <summary>
    /// The assets of registered kinds (not yet read) that these strings name: a string written as a resource path
    /// ("Anim/Crocodile") for which a file of a registered kind exists. Other strings (names, references) name none.
    /// </summary>
    private List<(Type Type, string Path)> AssetsNamed(List<string> strings)
    {
        var found = new List<(Type, string)>();
        var kinds = Resources.LoaderKinds();
        foreach (var str in strings)
        {
            if (str.Length == 0 || !str.Contains('/') || str[0] == '@' || str.Any(ch => char.IsWhiteSpace(ch) || ch is ':' or '\\' or '#')) continue;
            foreach (var (type, extensions) in kinds)
            {
                string? file;
                try { file = FindFile(type, str, out _); }
                catch (ContentException) { file = null; }
                if (file is null) continue;
                lock (_gate)
                    if (!_assets.ContainsKey((type, file))) found.Add((type, str));
                break;
            }
        }
        return found;
    }

    private bool IsCompiled(string full)
    {
        lock (_gate) return _templates.TryGetValue(full, out var t) && t.IsCompiled;
    }

    /// <summary>
    /// The template paths a file instantiates and the other strings it holds, in the order they are written; none
    /// when it does not parse.
    /// </summary>
    private static (List<string> Instanced, List<string> Other) ReferencedPaths(string full)
    {
        var instanced = new List<string>();
        var other = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), ContentCompiler.DocumentOptions);
            Walk(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or IOException) { }
        return (instanced, other);

        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String) instanced.Add(p.Value.GetString()!);
                        else if (p.Name == "children" && p.Value.ValueKind == JsonValueKind.Array)
                        {
                            foreach (var c in p.Value.EnumerateArray())
                                if (c.ValueKind == JsonValueKind.String) instanced.Add(c.GetString()!);
                                else Walk(c);
                        }
                        else Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var i in e.EnumerateArray()) Walk(i);
                    break;
                case JsonValueKind.String:
                    other.Add(e.GetString()!);
                    break;
            }
        }
    }

    private object LoadTable(Type type, string full)
    {
        var file = Relative(full);
        if (!_tablesInProgress.Add(full)) throw new ContentException(file, "$", "this table refers back to itself through other tables");
        try
        {
            using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
            var plan = ContentCompiler.CompileTable(doc.RootElement, file, type, _constants);
            return plan.Build(BuildContext.None)!;
        }
        finally { _tablesInProgress.Remove(full); }
    }

    /// <summary>The file a resource path names, or null. Paths are relative and stay inside the resources folder.</summary>
    /// <remarks>A file once found is remembered until the cache is cleared; a missing one is looked for again each time.</remarks>
    public string? FindFile(Type type, string path, out List<string> tried)
    {
        Fresh();
        lock (_gate)
            if (_foundFiles.TryGetValue((type, path), out var known))
            {
                tried = NothingTried;
                return known;
            }
        Resources.CheckPath(path);
        tried = new List<string>();
        var root = ResourcesPath;
        foreach (var ext in Resources.ExtensionsFor(type))
        {
            var full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            tried.Add("resources/" + path + ext);
            if (File.Exists(full))
            {
                lock (_gate) _foundFiles[(type, path)] = full;
                return full;
            }
        }
        return null;
    }

    public List<string> TemplatesIn(string folder)
    {
        Resources.CheckPath(folder);
        var root = ResourcesPath;
        var dir = Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
        var found = new List<string>();
        if (!Directory.Exists(dir)) return found;
        foreach (var ext in Resources.ExtensionsFor(typeof(Template)))
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ext, SearchOption.AllDirectories))
                found.Add(Path.GetRelativePath(root, file)[..^ext.Length].Replace(Path.DirectorySeparatorChar, '/'));
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private ContentException NotFound(Type type, string path, List<string> tried) =>
        new("resources", "$", $"no resource \"{path}\" ({type.Name}): looked for {string.Join(", ", tried)}" + CaseHint(path));

    /// <summary>A file that differs only in case is the usual mistake; name it.</summary>
    private string CaseHint(string path)
    {
        try
        {
            var dir = ResourcesPath;
            var parts = path.Split('/');
            var found = new List<string>();
            for (int i = 0; i < parts.Length; i++)
            {
                if (!Directory.Exists(dir)) return "";
                var last = i == parts.Length - 1;
                var entries = last
                    ? Directory.EnumerateFiles(dir).Select(Path.GetFileNameWithoutExtension)
                    : Directory.EnumerateDirectories(dir).Select(Path.GetFileName);
                var match = entries.FirstOrDefault(n => string.Equals(n, parts[i], StringComparison.OrdinalIgnoreCase));
                if (match is null) return "";
                found.Add(match);
                dir = Path.Combine(dir, match);
            }
            var guess = string.Join('/', found);
            return guess == path ? "" : $"; did you mean \"{guess}\"?";
        }
        catch (IOException) { return ""; }
    }

    /// <summary>A file's name relative to the assets folder, for messages.</summary>
    public string Relative(string full)
    {
        var rel = Path.GetRelativePath(AssetsPath, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Scene names in build-index order.</summary>
    public IReadOnlyList<string> SceneNames
    {
        get
        {
            var dir = ScenesPath;
            lock (_gate) return _sceneNames ??= SceneCatalog.ReadBuildList(dir);
        }
    }

    /// <summary>The compiled roots of a listed scene; throws a <see cref="ContentException"/> when it is not listed or broken.</summary>
    public List<NodePlan> ScenePlan(string name)
    {
        var names = SceneNames;
        lock (_gate)
        {
            if (!names.Contains(name))
                throw new ContentException("scenes/" + SceneCatalog.BuildListFile, "$", $"scene \"{name}\" is not in the build list (listed: {string.Join(", ", names)})");
            if (_scenes.TryGetValue(name, out var plan)) return plan;
            var full = Path.Combine(ScenesPath, name + ".json");
            var file = $"scenes/{name}.json";
            if (!File.Exists(full)) throw new ContentException(file, "$", $"scene \"{name}\" is listed but its file is missing");
            using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
            plan = ContentCompiler.CompileScene(doc.RootElement, file, _constants);
            _scenes[name] = plan;
            return plan;
        }
    }
}
