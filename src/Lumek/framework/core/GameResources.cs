using Engine;
using Engine.Content;

namespace LumekGame.Core;

/// <summary>
/// Object templates by resource path ("Bg/Meadow", "Font/en"): the host's template registry first (templates built
/// in code, and test fixtures), then the content files of the assets.
/// </summary>
public static class GameResources
{
    /// <summary>A fresh copy of the template at <paramref name="path"/>, not yet in a scene; null when there is none.</summary>
    public static Node? LoadTemplate(string path)
    {
        var host = GameHost.CurrentOrNull;
        var registry = host?.GetService<TemplateRegistry>();
        if (registry is not null && registry.TryMake(path, out var node)) return node;
        // Then the template files under assets/resources ("Rope/Rope" is resources/Rope/Rope.json).
        ContentTypes.Register(typeof(GameResources).Assembly);
        try
        {
            var file = Resources.TryLoad<Template>(path);
            if (file is not null) return file.BuildDetached();
        }
        catch (ContentException e)
        {
            Log.Error($"resource {path} is broken: {e.Message}");
            return null;
        }
        Log.Warn($"resource not found: {path}");
        return null;
    }
}

/// <summary>Template factories by resource path, one registry per host.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Node>> _factories = new(StringComparer.Ordinal);

    public static TemplateRegistry Of(GameHost host) => host.GetOrAddService(_ => new TemplateRegistry());

    public void Register(string path, Func<Node> factory) => _factories[path] = factory;

    public bool Contains(string path) => _factories.ContainsKey(path);

    public bool TryMake(string path, out Node node)
    {
        if (_factories.TryGetValue(path, out var f)) { node = f(); return true; }
        node = null!;
        return false;
    }
}
