using System.Numerics;

namespace Engine.Content;

/// <summary>
/// Resources by path under "assets/resources": templates ("Rope/Rope" is resources/Rope/Rope.json), data tables
/// (a ".json" whose "$type" names its type), text (".txt" or ".json") and whatever kinds other engine parts
/// register (textures, sounds). Each file is read and checked once per host and then shared by that host.
/// </summary>
/// <remarks>
/// Every cache belongs to the current host (<see cref="GameHost.Current"/>) and reads that host's assets folder, so
/// a table one test changes in memory is never the table another test's host loads. What stays process-wide is the
/// list of loaders by file kind, which the engine's parts register once.
/// </remarks>
public static class Resources
{
    private static readonly object LoaderGate = new();
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, object> Load)> Loaders = new();

    /// <summary>
    /// Lets resources of type T be loaded from files with these extensions (".png"); the loader gets the full
    /// path and returns the asset, or throws with a plain reason.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<string, T> load) where T : class
    {
        lock (LoaderGate) Loaders[typeof(T)] = (extensions.ToArray(), p => load(p));
    }

    /// <summary>The registered kind that loads files with this extension, or null.</summary>
    internal static Type? LoaderTypeFor(string extension)
    {
        lock (LoaderGate)
            foreach (var (type, l) in Loaders)
                if (l.Extensions.Contains(extension, StringComparer.OrdinalIgnoreCase)) return type;
        return null;
    }

    /// <summary>The registered kinds and their file extensions, as they stand now.</summary>
    internal static List<(Type Type, string[] Extensions)> LoaderKinds()
    {
        lock (LoaderGate) return Loaders.Select(l => (l.Key, l.Value.Extensions)).ToList();
    }

    internal static bool HasLoaderFor(Type t)
    {
        lock (LoaderGate) return Loaders.ContainsKey(t);
    }

    internal static bool TryGetLoader(Type t, out (string[] Extensions, Func<string, object> Load) loader)
    {
        lock (LoaderGate) return Loaders.TryGetValue(t, out loader);
    }

    private static ContentCache Cache => ContentCache.Of(GameHost.Current);

    /// <summary>Forgets everything the current host read (tests that change files).</summary>
    public static void ClearCache() => Cache.Clear();

    // ---------------------------------------------------------------- loading

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>Like <see cref="Load{T}"/>, but null when no such file exists. A file that exists and is broken still throws.</summary>
    /// <remarks>A path that could reach outside the resources folder (built from outside data) is refused with a warning.</remarks>
    public static T? TryLoad<T>(string path) where T : class
    {
        var cache = Cache;
        string? file;
        try { file = cache.FindFile(typeof(T), path, out _); }
        catch (ContentException e)
        {
            Log.Warn(e.Problem);
            return null;
        }
        return file is null ? null : (T)cache.Load(typeof(T), path);
    }

    /// <summary>Asks for a resource that is ready on the next frame of the current host (see <see cref="ResourceRequest{T}"/>).</summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var host = GameHost.Current;
        var request = new ResourceRequest<T>(path, host.Time.FrameCount);
        ResourceRequestQueue.Of(host).Add(request.RequestFrame, request.Run);
        return request;
    }

    /// <summary>
    /// Compiles the template at <paramref name="path"/> and the templates it instantiates, one file per step of the
    /// enumeration (those it instantiates first), so that the work can be spread over frames before the template is
    /// needed. A broken file throws from its step as loading it would; compiled files are passed over.
    /// </summary>
    public static IEnumerable<string> CompileSteps(string path) => Cache.CompileSteps(path);

    public static bool Exists<T>(string path) where T : class => Cache.FindFile(typeof(T), path, out _) is not null;

    /// <summary>
    /// The resource paths of the templates under a resource folder and its subfolders ("Stage" gives "Stage/Stage001",
    /// "Stage/Parts/Pipe", ...), in ordinal order; none when the folder is missing.
    /// </summary>
    public static IReadOnlyList<string> TemplatesIn(string folder) => Cache.TemplatesIn(folder);

    public static Template LoadTemplate(string path) => Load<Template>(path);

    /// <summary>The text of a ".txt" or ".json" resource.</summary>
    public static string LoadText(string path) => Load<TextAsset>(path).Text;

    /// <summary>Instantiates the template at <paramref name="path"/> (see <see cref="Template.Instantiate(Node?, Vector3?, Quaternion?)"/>).</summary>
    public static Node Instantiate(string path, Node? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        LoadTemplate(path).Instantiate(parent, position, rotation);

    public static Node Instantiate(Template template, Node? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        template.Instantiate(parent, position, rotation);

    public static object Load(Type type, string path) => Cache.Load(type, path);

    /// <summary>The template handle for a path, compiled unless it is being compiled now (a reference to itself).</summary>
    internal static Template TemplateFor(string path, bool forStructure) => Cache.TemplateFor(path, forStructure);

    internal static string Relative(string full) => Cache.Relative(full);

    internal static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(Template)) return new[] { ".json" };
        if (type == typeof(TextAsset)) return new[] { ".txt", ".json" };
        if (TryGetLoader(type, out var l)) return l.Extensions;
        return new[] { ".json" };
    }

    internal static void CheckPath(string path)
    {
        var bad = string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.StartsWith('/') ||
                  path.Split('/').Any(s => s is "" or "." or "..");
        if (bad) throw new ContentException("resources", "$", $"bad resource path \"{path}\": write names joined by '/', like \"Rope/Rope\"");
    }

    internal static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
