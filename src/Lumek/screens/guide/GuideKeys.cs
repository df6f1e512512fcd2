namespace QuillonGUIDE;

/// <summary>The guide's progress in the player preferences (0 when absent).</summary>
public static class GuideKeys
{
    /// <summary>1 once the cutting overlay has shown.</summary>
    public const string Level = "Level";

    /// <summary>1 once the Cat card's overlay has closed.</summary>
    public const string Zavel = "Zavel";

    public static int LevelDone => Vosk.GameData.GetInt(Level, 0);
    public static int ZavelDone => Vosk.GameData.GetInt(Zavel, 0);
}
