namespace LumekGame;

/// <summary>Anchors the game assembly for reflection (content type lookup).</summary>
public static class AssemblyMarker { }
