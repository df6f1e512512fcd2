using Engine;
using Engine.Content;

/// <summary>
/// The view packages of a run. A package is a template folder "UI/&lt;package&gt;/" and its items are the templates
/// in it; a package is loaded once (its name remembered), and an item is made by instantiating its template. Items
/// can also be given in memory (tools and tests that stand in for a package).
/// </summary>
public sealed class ViewPackages
{
    public const string Folder = "UI/";

    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), Template> _given = new();

    public static ViewPackages Of(GameHost host) => host.GetOrAddService(_ => new ViewPackages());

    public bool IsLoaded(string package) => _loaded.Contains(package) || _loaded.Contains(Folder + package);

    /// <summary>Loads the package at "UI/" + <paramref name="package"/> unless it, or a package of that bare name, is loaded.</summary>
    public void Load(string package)
    {
        if (IsLoaded(package)) return;
        _loaded.Add(Folder + package);
        Log.Info($"view package {package} loaded");
    }

    /// <summary>Gives an item of a package in memory, in place of its template file.</summary>
    public void Give(string package, string item, Template template)
    {
        _given[(package, item)] = template;
        _loaded.Add(package);
    }

    /// <summary>Makes a detached copy of an item; null (logged) when the package has no such item.</summary>
    public Node? Create(string package, string item)
    {
        if (_given.TryGetValue((package, item), out var given)) return given.BuildDetached();
        var path = Folder + package + "/" + item;
        if (!Resources.Exists<Template>(path))
        {
            Log.Error($"view package {package} has no item {item} ({path})");
            return null;
        }
        return Resources.LoadTemplate(path).BuildDetached();
    }
}
