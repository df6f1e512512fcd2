namespace Engine.Platform;

/// <summary>
/// A caller's handle on a platform class by name: static calls, static fields and construction.
/// Making the handle fails with <see cref="PlatformException"/> (<see cref="PlatformFailure.ClassNotFound"/>)
/// when no implementation stands behind the name, as taking a missing class does on a device.
/// </summary>
public sealed class PlatformClass : IDisposable
{
    private readonly IPlatformBridge _bridge;

    /// <summary>Takes the class from the current host's bridge.</summary>
    public PlatformClass(string className) : this(PlatformBridge.Current, className) { }

    public PlatformClass(IPlatformBridge bridge, string className)
    {
        _bridge = bridge;
        Name = className;
        if (!bridge.HasClass(className))
        {
            var msg = $"platform class not found: {className} has no desktop implementation";
            Log.Warn(msg);
            throw new PlatformException(PlatformFailure.ClassNotFound, className, null, msg);
        }
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args) =>
        _bridge.CallStatic(Name, method, args ?? Array.Empty<object?>());

    public T CallStatic<T>(string method, params object?[] args) =>
        PlatformValues.Convert<T>(_bridge.CallStatic(Name, method, args ?? Array.Empty<object?>()), Name, method);

    public T GetStatic<T>(string field) => PlatformValues.Convert<T>(_bridge.GetStatic(Name, field), Name, field);

    /// <summary>Constructs an instance of the class.</summary>
    public PlatformObject New(params object?[] args) => _bridge.New(Name, args ?? Array.Empty<object?>());

    /// <summary>Releasing a handle frees nothing on the desktop; it exists so call sites read as on a device.</summary>
    public void Dispose() { }
}
