using Engine;

namespace LumekGame.Core;

/// <summary>
/// State that the game keeps "for the life of the process" (load-once flags, cached picks, quitting flags). It is
/// held per host, so each test's host starts afresh while the game code still reads it through static members.
/// </summary>
internal static class ProcessState
{
    public static T Of<T>() where T : class, new() => GameHost.Current.GetOrAddService(_ => new T());
}
