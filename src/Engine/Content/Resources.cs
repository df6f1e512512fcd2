using System.Numerics;
using StorageFolders = Engine.Storage.Storage;

namespace Engine.Content;

/// <summary>
/// Resources by path under "assets/resources": templates ("Rope/Rope" is resources/Rope/Rope.json), data tables
/// (a ".json" whose "$type" names its type), text (".txt" or ".json") and whatever kinds other engine parts
/// register (textures, sounds). Each file is read and checked once and then shared.
/// </summary>
public static class Resources
{
    internal static readonly object Gate = new();
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), object> Assets = new();
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, object> Load)> Loaders = new();
    private static readonly HashSet<string> TablesInProgress = new(StringComparer.Ordinal);
    // Where a path was found, so that loading a cached resource again asks the disk nothing.
    private static readonly Dictionary<(Type, string), string> FoundFiles = new();
    private static readonly List<string> NothingTried = new();

    /// <summary>
    /// Lets resources of type T be loaded from files with these extensions (".png"); the loader gets the full
    /// path and returns the asset, or throws with a plain reason.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<string, T> load) where T : class
    {
        lock (Gate) Loaders[typeof(T)] = (extensions.ToArray(), p => load(p));
    }

    /// <summary>The registered kind that loads files with this extension, or null.</summary>
    internal static Type? LoaderTypeFor(string extension)
    {
        lock (Gate)
            foreach (var (type, l) in Loaders)
                if (l.Extensions.Contains(extension, StringComparer.OrdinalIgnoreCase)) return type;
        return null;
    }

    internal static bool HasLoaderFor(Type t)
    {
        lock (Gate) return Loaders.ContainsKey(t);
    }

    /// <summary>Forgets everything read (tests that change files or the assets folder).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Templates.Clear();
            Assets.Clear();
            FoundFiles.Clear();
        }
    }

    // ---------------------------------------------------------------- loading

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>Like <see cref="Load{T}"/>, but null when no such file exists. A file that exists and is broken still throws.</summary>
    /// <remarks>A path that could reach outside the resources folder (built from outside data) is refused with a warning.</remarks>
    public static T? TryLoad<T>(string path) where T : class
    {
        string? file;
        try { file = FindFile(typeof(T), path, out _); }
        catch (ContentException e)
        {
            Log.Warn(e.Problem);
            return null;
        }
        return file is null ? null : Load<T>(path);
    }

    /// <summary>Asks for a resource that is ready on the next frame of the current host (see <see cref="ResourceRequest{T}"/>).</summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var host = GameHost.Current;
        var request = new ResourceRequest<T>(path, host.Time.FrameCount);
        ResourceRequestQueue.Of(host).Add(request.RequestFrame, request.Run);
        return request;
    }

    public static bool Exists<T>(string path) where T : class => FindFile(typeof(T), path, out _) is not null;

    public static Template LoadTemplate(string path) => Load<Template>(path);

    /// <summary>The text of a ".txt" or ".json" resource.</summary>
    public static string LoadText(string path) => Load<TextAsset>(path).Text;

    /// <summary>Instantiates the template at <paramref name="path"/> (see <see cref="Template.Instantiate(Node?, Vector3?, Quaternion?)"/>).</summary>
    public static Node Instantiate(string path, Node? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        LoadTemplate(path).Instantiate(parent, position, rotation);

    public static Node Instantiate(Template template, Node? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        template.Instantiate(parent, position, rotation);

    public static object Load(Type type, string path)
    {
        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"nodes and components are not resources: load the Template \"{path}\" and instantiate it");
        lock (Gate)
        {
            if (type == typeof(Template)) return TemplateFor(path, forStructure: true);
            var full = FindFile(type, path, out var tried) ?? throw NotFound(type, path, tried);
            if (Assets.TryGetValue((type, full), out var cached)) return cached;
            object asset;
            if (type == typeof(TextAsset)) asset = new TextAsset(LastSegment(path), File.ReadAllBytes(full));
            else if (Loaders.TryGetValue(type, out var loader))
            {
                try { asset = loader.Load(full); }
                catch (Exception e) when (e is not ContentException)
                {
                    throw new ContentException(Relative(full), "$", $"cannot load {type.Name}: {e.Message}", e);
                }
            }
            else asset = LoadTable(type, full);
            Assets[(type, full)] = asset;
            return asset;
        }
    }

    /// <summary>The template handle for a path, compiled unless it is being compiled now (a reference to itself).</summary>
    internal static Template TemplateFor(string path, bool forStructure)
    {
        lock (Gate)
        {
            var full = FindFile(typeof(Template), path, out var tried) ?? throw NotFound(typeof(Template), path, tried);
            if (!Templates.TryGetValue(full, out var t))
            {
                var file = Relative(full);
                var name = LastSegment(path);
                t = new Template(path, file, _ =>
                {
                    using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
                    return ContentCompiler.CompileTemplate(doc.RootElement, file, name);
                });
                Templates[full] = t;
            }
            t.EnsureCompiled(forStructure);
            return t;
        }
    }

    private static object LoadTable(Type type, string full)
    {
        var file = Relative(full);
        if (!TablesInProgress.Add(full)) throw new ContentException(file, "$", "this table refers back to itself through other tables");
        try
        {
            using var doc = ContentCompiler.Parse(File.ReadAllText(full), file);
            var plan = ContentCompiler.CompileTable(doc.RootElement, file, type);
            return plan.Build(BuildContext.None)!;
        }
        finally { TablesInProgress.Remove(full); }
    }

    // ---------------------------------------------------------------- paths

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(Template)) return new[] { ".json" };
        if (type == typeof(TextAsset)) return new[] { ".txt", ".json" };
        lock (Gate)
            if (Loaders.TryGetValue(type, out var l)) return l.Extensions;
        return new[] { ".json" };
    }

    /// <summary>The file a resource path names, or null. Paths are relative and stay inside the resources folder.</summary>
    /// <remarks>A file once found is remembered until <see cref="ClearCache"/>; a missing one is looked for again each time.</remarks>
    internal static string? FindFile(Type type, string path, out List<string> tried)
    {
        lock (Gate)
            if (FoundFiles.TryGetValue((type, path), out var known))
            {
                tried = NothingTried;
                return known;
            }
        CheckPath(path);
        tried = new List<string>();
        var root = StorageFolders.ResourcesPath;
        foreach (var ext in ExtensionsFor(type))
        {
            var full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            tried.Add("resources/" + path + ext);
            if (File.Exists(full))
            {
                lock (Gate) FoundFiles[(type, path)] = full;
                return full;
            }
        }
        return null;
    }

    private static void CheckPath(string path)
    {
        var bad = string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.StartsWith('/') ||
                  path.Split('/').Any(s => s is "" or "." or "..");
        if (bad) throw new ContentException("resources", "$", $"bad resource path \"{path}\": write names joined by '/', like \"Rope/Rope\"");
    }

    private static ContentException NotFound(Type type, string path, List<string> tried)
    {
        var hint = CaseHint(path);
        return new ContentException("resources", "$",
            $"no resource \"{path}\" ({type.Name}): looked for {string.Join(", ", tried)}" + hint);
    }

    /// <summary>A file that differs only in case is the usual mistake; name it.</summary>
    private static string CaseHint(string path)
    {
        try
        {
            var dir = StorageFolders.ResourcesPath;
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

    internal static string Relative(string full)
    {
        var rel = Path.GetRelativePath(StorageFolders.AssetsPath, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
