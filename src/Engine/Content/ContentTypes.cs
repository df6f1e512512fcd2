using System.Reflection;

namespace Engine.Content;

/// <summary>
/// The assemblies whose types content files may name, and the lookup of a type by name.
/// </summary>
/// <remarks>
/// A name is a short class name ("Rope"), a full name ("MyGame.Enemies.Enemy.Attacker"; nested types with '.'
/// or '+'), or any trailing part of the full name ("Enemy.Attacker"). Only types of the wanted kind count: a
/// component name is looked up among components, a table name among non-components. When a short name fits more
/// than one type, the file must say which, and the error lists the candidates.
/// </remarks>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new();
    private static Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Adds an assembly's types to the lookup (the engine is always there; the game registers itself).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            var index = new Dictionary<string, List<Type>>(_byShortName, StringComparer.Ordinal);
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsGenericTypeDefinition || t.Name.Contains('<') || t.Name.Contains('`')) continue;
                if (!index.TryGetValue(t.Name, out var list)) index[t.Name] = list = new List<Type>();
                else index[t.Name] = list = new List<Type>(list);
                list.Add(t);
            }
            _byShortName = index;
        }
    }

    private static bool _discovered;

    /// <summary>
    /// Registers, once, the assemblies the program itself references that build on the engine (the game), so that a
    /// program that forgot to register the game still finds its types. Test runners are not programs of ours, so
    /// tests register what they use.
    /// </summary>
    private static bool DiscoverProgramAssemblies()
    {
        lock (Gate)
        {
            if (_discovered) return false;
            _discovered = true;
        }
        var entry = Assembly.GetEntryAssembly();
        var engineName = typeof(ContentTypes).Assembly.GetName().Name;
        if (entry is null || !entry.GetReferencedAssemblies().Any(r => r.Name == engineName)) return false;
        // The program may not use a game type before its first scene loads, and then the compiler leaves the game out
        // of its references: look at the assemblies shipped beside it.
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Select(f => { try { return AssemblyName.GetAssemblyName(f); } catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException) { return null; } })
            .Where(n => n is not null).Select(n => TryLoad(n!));
        bool added = false;
        foreach (var candidate in entry.GetReferencedAssemblies().Select(TryLoad).Concat(beside).Append(entry))
        {
            if (candidate is null || Registered.Contains(candidate)) continue;
            if (!candidate.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Register(candidate);
            added = true;
        }
        return added;
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try { return Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    public static IReadOnlyList<Assembly> Registered
    {
        get { lock (Gate) return Assemblies.ToArray(); }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    /// <summary>The full name with nested types joined by '.', as written in files.</summary>
    public static string DisplayName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>
    /// Finds the one type called <paramref name="name"/> that is assignable to <paramref name="baseType"/>;
    /// with <paramref name="excludeComponents"/> components do not count. Throws <see cref="ArgumentException"/>
    /// with the reason (unknown, or ambiguous with the candidates listed).
    /// </summary>
    public static Type Resolve(string name, Type baseType, bool excludeComponents = false)
    {
        if (!TryResolve(name, baseType, excludeComponents, out var type, out var error))
            throw new ArgumentException(error);
        return type!;
    }

    public static bool TryResolve(string name, Type baseType, bool excludeComponents, out Type? type, out string error)
    {
        type = null;
        error = "";
        if (string.IsNullOrWhiteSpace(name)) { error = "empty type name"; return false; }
        var normal = name.Replace('+', '.');
        var shortName = normal[(normal.LastIndexOf('.') + 1)..];
        Dictionary<string, List<Type>> index;
        lock (Gate) index = _byShortName;
        var kind = baseType == typeof(object) ? "type" : baseType == typeof(Component) ? "component type" : $"{baseType.Name} type";
        if (!index.TryGetValue(shortName, out var all) && DiscoverProgramAssemblies())
        {
            lock (Gate) index = _byShortName;
            index.TryGetValue(shortName, out all);
        }
        if (all is null)
        {
            var near = Suggest.DidYouMean(shortName, index.Where(p => p.Value.Any(t => baseType.IsAssignableFrom(t))).Select(p => p.Key));
            error = $"unknown {kind} \"{name}\"{near}";
            return false;
        }
        var fitting = all.Where(t => baseType.IsAssignableFrom(t) && !(excludeComponents && typeof(Component).IsAssignableFrom(t))).ToList();
        if (normal.Contains('.'))
        {
            var exact = fitting.Where(t => DisplayName(t) == normal).ToList();
            fitting = exact.Count > 0 ? exact : fitting.Where(t => DisplayName(t).EndsWith("." + normal, StringComparison.Ordinal)).ToList();
        }
        if (fitting.Count == 1) { type = fitting[0]; return true; }
        if (fitting.Count == 0)
        {
            var others = all.Select(DisplayName).ToList();
            error = $"unknown {kind} \"{name}\"" + (others.Count > 0 ? $" (types with that name that do not fit here: {string.Join(", ", others)})" : "");
            return false;
        }
        error = $"{kind} name \"{name}\" is ambiguous; write one of: {string.Join(", ", fitting.Select(DisplayName).OrderBy(s => s, StringComparer.Ordinal))}";
        return false;
    }
}
