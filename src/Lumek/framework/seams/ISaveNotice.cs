namespace LumekGame.Core;

/// <summary>Why progress is not being saved.</summary>
public enum SaveTrouble
{
    /// <summary>A write failed (a full or read-only folder); the record stays in memory and the next save tries again.</summary>
    WriteFailed,
    /// <summary>The save on disk verifies but was written with another key; it is kept and this run does not save.</summary>
    WrongKey,
    /// <summary>The system refused to read a save file (a permission, an I/O error); it is kept and this run does not save.</summary>
    Unreadable,
}

/// <summary>
/// Tells the player, briefly, that progress is not being saved: once when a run of failed saves starts, and once
/// when saving works again. The shell shows it; without one, the save only logs.
/// </summary>
public interface ISaveNotice
{
    void Show(SaveTrouble trouble);

    /// <summary>A save succeeded after <see cref="SaveTrouble.WriteFailed"/>.</summary>
    void Saved();
}
