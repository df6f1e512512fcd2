namespace Engine.Platform;

/// <summary>
/// An instance of a platform class (an activity, an intent, a notification helper): a bag of named instance
/// methods and, for simple value objects, named fields. Desktop implementations either build one with
/// <see cref="On(string, Func{object?[], object?})"/> or derive from it and override <see cref="TryInvoke"/>.
/// </summary>
/// <remarks>Calls made through <see cref="Call"/> go through the owning bridge, so that recording doubles see them.</remarks>
public class PlatformObject : IDisposable
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    public PlatformObject(string className, IPlatformBridge? bridge = null)
    {
        ClassName = className;
        Bridge = bridge;
    }

    /// <summary>The platform class name, e.g. "android.content.Intent".</summary>
    public string ClassName { get; }

    /// <summary>The bridge that made this object; calls are routed through it (null: called directly).</summary>
    public IPlatformBridge? Bridge { get; internal set; }

    /// <summary>Free-form state of the desktop implementation (an intent's extras, a notification's id).</summary>
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>True once the handle was released; calls still work (releasing only frees the handle on a device).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Adds or replaces an instance method; returns this object so that definitions can be chained.</summary>
    public PlatformObject On(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    /// <summary>Adds or replaces an instance method without a result.</summary>
    public PlatformObject On(string method, Action<object?[]> body) => On(method, a => { body(a); return null; });

    /// <summary>Runs an instance method; false when this object has no method of that name.</summary>
    protected internal virtual bool TryInvoke(string method, object?[] args, out object? result)
    {
        if (_methods.TryGetValue(method, out var body))
        {
            result = body(args);
            return true;
        }
        result = null;
        return false;
    }

    /// <summary>Calls an instance method without using its result.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args ?? Array.Empty<object?>());

    /// <summary>Calls an instance method and converts its result to <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args) =>
        PlatformValues.Convert<T>(Invoke(method, args ?? Array.Empty<object?>()), ClassName, method);

    private object? Invoke(string method, object?[] args) =>
        Bridge is not null ? Bridge.CallInstance(this, method, args) : PlatformValues.InvokeDirect(this, method, args);

    public void Dispose()
    {
        IsReleased = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"PlatformObject({ClassName})";
}
