namespace Engine.Storage;

public static class Prefs
{
    internal static void Reset() { }
}
