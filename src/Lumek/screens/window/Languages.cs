using Engine;

/// <summary>
/// The language of view items: a page switch named "lang" on a piece shows the page of the current language, and
/// item names and addresses can carry a language suffix "@cn" or "@en".
/// </summary>
public static class Languages
{
    public static readonly string[] supportedLanguages = { "cn", "en" };
    public const string Separator = "@";
    public const string ControllerName = "lang";

    private sealed class Current
    {
        public string Lang = "cn";
        public int Index;
    }

    private static Current C => HostState.Of<Current>();

    public static string currLang => C.Lang;
    public static int currLangIndex => C.Index;

    /// <summary>Changes the language; one that is not supported is ignored.</summary>
    public static void SetLanguage(string lang)
    {
        int i = Array.IndexOf(supportedLanguages, lang);
        if (i < 0) return;
        C.Lang = lang;
        C.Index = i;
    }

    /// <summary>Shows the current language's page on the piece and, before it, on every piece inside it.</summary>
    public static void UseLanguage(ViewComponent component)
    {
        foreach (var child in component.ChildComponents()) UseLanguage(child);
        if (component.GetController(ControllerName) is { } lang) lang.SelectedIndex = currLangIndex;
    }

    /// <summary>An item name with another supported language's suffix, given the current one's; anything else unchanged.</summary>
    public static string UseLanguage(string item)
    {
        int at = item.LastIndexOf(Separator, StringComparison.Ordinal);
        if (at < 0) return item;
        var lang = item[(at + 1)..];
        if (lang == currLang || Array.IndexOf(supportedLanguages, lang) < 0) return item;
        return item[..at] + Separator + currLang;
    }

    /// <summary>
    /// An address with the current language: a package address ("ui://package/item") through its item's name, a web
    /// address ("http...") in its file name before the extension; any other address unchanged.
    /// </summary>
    public static string UseLanguageAddress(string address)
    {
        if (address.StartsWith("ui://", StringComparison.Ordinal))
        {
            int slash = address.LastIndexOf('/');
            return address[..(slash + 1)] + UseLanguage(address[(slash + 1)..]);
        }
        if (address.StartsWith("http", StringComparison.Ordinal))
        {
            int slash = address.LastIndexOf('/');
            var file = address[(slash + 1)..];
            int dot = file.LastIndexOf('.');
            var stem = dot < 0 ? file : file[..dot];
            var ext = dot < 0 ? "" : file[dot..];
            return address[..(slash + 1)] + UseLanguage(stem) + ext;
        }
        return address;
    }
}
