using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// Loads and caches controllers and clips by resource path: "Anim/Human" is the controller file
/// <c>resources/Anim/Human.controller</c>, "Anim/Clips/Walk" the clip file <c>resources/Anim/Clips/Walk.anim</c>
/// (both JSON, see <see cref="AnimationData"/>). One per host (<see cref="Of"/>).
/// </summary>
/// <remarks>
/// By default files come through <see cref="Resources"/> (shared with templates that name a controller); a test can
/// point <see cref="ResourceRoot"/> at a folder of its own, which is then read directly.
/// </remarks>
public sealed class AnimationAssets
{
    public const string ControllerExtension = ".controller";
    public const string ClipExtension = ".anim";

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

    /// <summary>Lets <see cref="Resources"/> load controllers and clips by path (done when the engine loads).</summary>
    public static void RegisterResourceLoaders()
    {
        Resources.RegisterLoader(new[] { ControllerExtension },
            full => AnimationData.ReadController(File.ReadAllText(full), Relative(full), p => Resources.Load<AnimationClip>(p)));
        Resources.RegisterLoader(new[] { ClipExtension }, full => AnimationData.ReadClip(File.ReadAllText(full), Relative(full)));
    }

    private static string Relative(string full)
    {
        var rel = Path.GetRelativePath(Engine.Storage.Storage.AssetsPath, full).Replace(Path.DirectorySeparatorChar, '/');
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }

    /// <summary>The controller at a resource path; throws <see cref="AnimationDataException"/> naming the file when it cannot be read.</summary>
    public AnimatorController Controller(string path)
    {
        if (_controllers.TryGetValue(path, out var c)) return c;
        c = _root is null
            ? Through(() => Resources.Load<AnimatorController>(path))
            : AnimationData.ReadController(Read(path, ControllerExtension, out var file), file, Clip);
        return _controllers[path] = c;
    }

    public AnimationClip Clip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        c = _root is null
            ? Through(() => Resources.Load<AnimationClip>(path))
            : AnimationData.ReadClip(Read(path, ClipExtension, out var file), file);
        return _clips[path] = c;
    }

    /// <summary>Adds an object made in code under a path (tests, generated content).</summary>
    public void Add(string path, AnimatorController controller) => _controllers[path] = controller;
    public void Add(string path, AnimationClip clip) => _clips[path] = clip;

    private static T Through<T>(Func<T> load)
    {
        try { return load(); }
        catch (ContentException e) { throw new AnimationDataException(e.InnerException is AnimationDataException inner ? inner.Message : e.Message, e); }
    }

    private string Read(string path, string extension, out string file)
    {
        if (path.Contains("..") || Path.IsPathRooted(path))
            throw new AnimationDataException($"{path}: not a resource path");
        file = Path.Combine(ResourceRoot, path.Replace('\\', '/') + extension);
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AnimationDataException($"{file}: cannot be read: {e.Message}", e);
        }
    }
}
