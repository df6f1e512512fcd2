namespace Engine.Platform;

/// <summary>
/// The seam between the game and the phone platform's classes. The game addresses classes by their platform
/// (Java) names and calls static methods, constructs instances and calls instance methods; on the desktop every
/// class is a C# implementation registered under that name.
/// </summary>
/// <remarks>
/// One bridge per host, found with <see cref="PlatformBridge.Of"/>. Calls run synchronously on the caller's
/// (main) thread. Answers that a device delivers later come back as messages through <see cref="MessageDispatcher"/>.
/// </remarks>
public interface IPlatformBridge
{
    /// <summary>Whether a class of this name can be used.</summary>
    bool HasClass(string className);

    /// <summary>Calls a static method. Throws <see cref="PlatformException"/> when the class or method is missing.</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>Reads a static field or constant. Throws <see cref="PlatformException"/> when missing.</summary>
    object? GetStatic(string className, string field);

    /// <summary>Constructs an instance. Throws <see cref="PlatformException"/> when the class has no constructor here.</summary>
    PlatformObject New(string className, object?[] args);

    /// <summary>Calls an instance method of an object this bridge made (or any object: it is called directly).</summary>
    object? CallInstance(PlatformObject target, string method, object?[] args);

    /// <summary>The current activity, or null when the platform has none (a call needing it then fails).</summary>
    PlatformObject? CurrentActivity { get; }
}

/// <summary>Finds the bridge of a host.</summary>
public static class PlatformBridge
{
    /// <summary>
    /// The host's bridge: the one set with <c>host.SetService&lt;IPlatformBridge&gt;(...)</c>, or a new
    /// <see cref="DesktopPlatformBridge"/> with the built-in classes on first use.
    /// </summary>
    public static IPlatformBridge Of(GameHost host) =>
        host.GetOrAddService<IPlatformBridge>(_ => new DesktopPlatformBridge());

    /// <summary>The bridge of the current host.</summary>
    public static IPlatformBridge Current => Of(GameHost.Current);
}
