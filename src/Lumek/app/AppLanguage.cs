namespace LumekGame.App;

/// <summary>System-language values as the text table and the screens compare them.</summary>
public enum SystemLanguage
{
    English = 10,
    ChineseSimplified = 40,
}

/// <summary>The display language, picked from the channel configuration.</summary>
public static class AppLanguage
{
    /// <summary>English when the channel's language is exactly "en"; Chinese Simplified for every other value.</summary>
    public static SystemLanguage Language =>
        PublisherShell.Current.Language == "en" ? SystemLanguage.English : SystemLanguage.ChineseSimplified;

    /// <summary>The language as the text table asks it (registered with the host by the game's wiring).</summary>
    public sealed class ForTexts : Core.ITextLanguage
    {
        public bool IsChinese => Language == SystemLanguage.ChineseSimplified;
    }
}
