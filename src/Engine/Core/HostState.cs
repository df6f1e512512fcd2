namespace Engine;

/// <summary>
/// State that code reads through static members but that lives once per host: "for the life of the run" means for
/// the life of the host, so two hosts in one process (two tests side by side) never see each other's.
/// </summary>
/// <remarks>
/// The usual shape: a class keeps its run-long values in a small nested class and reads it through a static property,
/// <c>private static State S => HostState.Of&lt;State&gt;();</c>. The state is made on first use and dropped with the
/// host. Without a current host the call throws, rather than falling back on a value shared by the process.
/// </remarks>
public static class HostState
{
    /// <summary>The current host's instance of T, made on first use.</summary>
    public static T Of<T>() where T : class, new() => Of<T>(GameHost.Current);

    /// <summary><paramref name="host"/>'s instance of T, made on first use.</summary>
    public static T Of<T>(GameHost host) where T : class, new() => host.GetOrAddService(_ => new T());
}
