namespace Engine.Platform;

/// <summary>
/// The desktop implementation of one platform class: static methods, static fields and an optional constructor,
/// each a C# delegate, registered on a <see cref="DesktopPlatformBridge"/> under the class's platform name.
/// </summary>
/// <example>
/// <code>
/// var bridge = (DesktopPlatformBridge)PlatformBridge.Of(host);
/// bridge.Define("com.example.Utility")
///       .Static("GetDpi", _ => 2.0f)
///       .Static("Vibration", args => Log.Info($"vibrate {args[0]} ms"))
///       .Constructor(_ => new PlatformObject("com.example.Utility").On("ping", _ => "pong"));
/// </code>
/// Arguments arrive as the boxed values the caller passed (int, long, float, bool, string, PlatformObject...),
/// in order; a method answers a boxed value or null for none. An exception thrown by a delegate reaches the
/// caller wrapped in a <see cref="PlatformException"/> of kind <see cref="PlatformFailure.CallFailed"/>.
/// </example>
public sealed class PlatformClassDefinition
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public PlatformClassDefinition(string className) => ClassName = className;

    public string ClassName { get; }
    internal Func<object?[], PlatformObject>? Ctor { get; private set; }

    /// <summary>Adds or replaces a static method with a result.</summary>
    public PlatformClassDefinition Static(string method, Func<object?[], object?> body)
    {
        _statics[method] = body;
        return this;
    }

    /// <summary>Adds or replaces a static method without a result.</summary>
    public PlatformClassDefinition Static(string method, Action<object?[]> body) => Static(method, a => { body(a); return null; });

    /// <summary>Adds or replaces a static field, read each time it is asked for.</summary>
    public PlatformClassDefinition Field(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    /// <summary>Sets how instances are made; without one, constructing this class fails.</summary>
    public PlatformClassDefinition Constructor(Func<object?[], PlatformObject> create)
    {
        Ctor = create;
        return this;
    }

    public bool HasStatic(string method) => _statics.ContainsKey(method);
    internal bool TryGetStatic(string method, out Func<object?[], object?> body) => _statics.TryGetValue(method, out body!);
    internal bool TryGetField(string name, out Func<object?> read) => _fields.TryGetValue(name, out read!);
}
