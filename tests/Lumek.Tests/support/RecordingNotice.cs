using LumekGame.Core;

namespace Lumek.Tests.Support;

/// <summary>The save's notices to the player, as a list ("WriteFailed", "Saved", ...).</summary>
public sealed class RecordingNotice : ISaveNotice
{
    public List<string> Shown { get; } = new();

    public void Show(SaveTrouble trouble) => Shown.Add(trouble.ToString());

    public void Saved() => Shown.Add("Saved");
}
