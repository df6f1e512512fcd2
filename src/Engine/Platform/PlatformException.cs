namespace Engine.Platform;

/// <summary>Why a platform call failed.</summary>
public enum PlatformFailure
{
    /// <summary>No implementation is registered under the class name.</summary>
    ClassNotFound,
    /// <summary>The class exists but has no method (or constructor) of that name.</summary>
    MethodNotFound,
    /// <summary>The implementation itself threw; the original exception is the inner one.</summary>
    CallFailed,
    /// <summary>The answer could not be converted to the type the caller asked for.</summary>
    BadResult,
}

/// <summary>
/// A failed platform call. It reaches the caller the way a platform exception does on a device: callers that
/// expect a call may fail (a probe for an optional class, a plugin call whose answer has a fallback) catch it.
/// </summary>
public sealed class PlatformException : Exception
{
    public PlatformException(PlatformFailure failure, string className, string? member, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
        ClassName = className;
        Member = member;
    }

    public PlatformFailure Failure { get; }
    public string ClassName { get; }
    public string? Member { get; }
}
