namespace Engine.Tests.Core;

/// <summary>
/// A full, blocking collection with the finalizers run in between, for tests that ask whether something let go of an
/// object (a weak reference to it is dead afterwards).
/// </summary>
internal static class FullCollection
{
    public static void Run()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
