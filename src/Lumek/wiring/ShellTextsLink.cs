using LumekGame.Core;

namespace LumekGame.Wiring;

/// <summary>The shell's and the hub's texts, from the game's text table in the app's language.</summary>
public sealed class ShellTextsLink : Vosk.IShellTexts
{
    public bool IsChinese => TextData.IsChinese;

    public string Get(string key, object? arg = null) => arg is null ? TextData.Get(key) : TextData.Get(key, arg);
}
