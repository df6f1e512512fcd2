using Engine;

namespace Vosk;

/// <summary>
/// The game's text table as the shell and the hub see it: the few texts they show themselves (the desktop panels of
/// the SDK stand-in, the hub's toast and tile names) in the player's language. The game's wiring registers it; without
/// one every text is its English fallback.
/// </summary>
public interface IShellTexts
{
    /// <summary>The app shows Chinese texts.</summary>
    bool IsChinese { get; }

    /// <summary>The text of <paramref name="key"/> with "{x}" replaced by <paramref name="arg"/>; "" when the key is missing.</summary>
    string Get(string key, object? arg = null);
}

/// <summary>The host's texts, with an English fallback for a missing key or a game without a text table.</summary>
public static class ShellTexts
{
    public static IShellTexts? Of(GameHost host) => host.GetService<IShellTexts>();

    /// <summary>The text of <paramref name="key"/>, else <paramref name="fallback"/>; "{x}" in either becomes <paramref name="arg"/>.</summary>
    public static string Get(GameHost host, string key, string fallback, object? arg = null)
    {
        var text = Of(host)?.Get(key, arg);
        if (!string.IsNullOrEmpty(text)) return text;
        return arg is null ? fallback : fallback.Replace("{x}", Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture));
    }

    public static bool IsChinese(GameHost host) => Of(host)?.IsChinese ?? false;
}
