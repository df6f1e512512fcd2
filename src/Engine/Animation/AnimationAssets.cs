namespace Engine.Animation;

/// <summary>
/// Loads and caches controllers and clips by resource path: "Anim/Human" is the file
/// <c>{ResourceRoot}/Anim/Human.json</c>. One per host (<see cref="Of"/>).
/// </summary>
public sealed class AnimationAssets
{
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    private string? _root;

    /// <summary>The resources folder; by default the shipped "assets/resources" (<see cref="Engine.Storage.Storage.ResourcesPath"/>).</summary>
    public string ResourceRoot
    {
        get => _root ?? Engine.Storage.Storage.ResourcesPath;
        set => _root = value;
    }

    public static AnimationAssets Of(GameHost host) => host.GetOrAddService(_ => new AnimationAssets());

    /// <summary>The controller at a resource path; throws <see cref="AnimationDataException"/> naming the file when it cannot be read.</summary>
    public AnimatorController Controller(string path)
    {
        if (_controllers.TryGetValue(path, out var c)) return c;
        var (json, file) = Read(path);
        c = AnimationData.ReadController(json, file, Clip);
        return _controllers[path] = c;
    }

    public AnimationClip Clip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        var (json, file) = Read(path);
        c = AnimationData.ReadClip(json, file);
        return _clips[path] = c;
    }

    /// <summary>Adds an object made in code under a path (tests, generated content).</summary>
    public void Add(string path, AnimatorController controller) => _controllers[path] = controller;
    public void Add(string path, AnimationClip clip) => _clips[path] = clip;

    private (string Json, string File) Read(string path)
    {
        if (path.Contains("..") || Path.IsPathRooted(path))
            throw new AnimationDataException($"{path}: not a resource path");
        var file = Path.Combine(ResourceRoot, path.Replace('\\', '/') + ".json");
        try { return (File.ReadAllText(file), file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AnimationDataException($"{file}: cannot be read: {e.Message}", e);
        }
    }
}
