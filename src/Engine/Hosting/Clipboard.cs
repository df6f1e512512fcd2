namespace Engine.Hosting;

/// <summary>The system clipboard of a window run; a run without a window has none.</summary>
public static class Clipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the host has no window to own one.</summary>
    public static bool SetText(GameHost host, string text)
    {
        if (host is not WindowHost || !host.HasWindow) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}
