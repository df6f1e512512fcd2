using System.Net;
using System.Text.RegularExpressions;
using Engine;
using Vosk;

namespace Tesk.Desktop;

/// <summary>
/// The SDK's pages on the desktop (the privacy policy, the user agreement): our own short pages in the assets folder
/// "pages", shown as text on the stand-in's panel (<see cref="DesktopSheets"/>) in the player's language.
/// </summary>
/// <remarks>
/// A page is plain HTML: one section per language (<c>&lt;section lang="en"&gt;</c>, <c>&lt;section lang="zh"&gt;</c>),
/// each with an <c>h1</c> title and paragraphs. A page without sections is shown whole.
/// </remarks>
public static class DesktopPages
{
    public const string Folder = "pages";
    public const string Privacy = "privacy.html";
    public const string Agreement = "agreement.html";

    private static readonly Regex Section = new("<section[^>]*\\blang\\s*=\\s*\"([A-Za-z-]+)\"[^>]*>(.*?)</section>", RegexOptions.Singleline | RegexOptions.IgnoreCase);
    private static readonly Regex Heading = new("<h1[^>]*>(.*?)</h1>", RegexOptions.Singleline | RegexOptions.IgnoreCase);
    private static readonly Regex Breaks = new("</p>|<br\\s*/?>|</h[1-6]>|</li>|</div>", RegexOptions.IgnoreCase);
    private static readonly Regex Hidden = new("<(script|style|head)[^>]*>.*?</\\1>", RegexOptions.Singleline | RegexOptions.IgnoreCase);
    private static readonly Regex Tags = new("<[^>]*>", RegexOptions.Singleline);
    private static readonly Regex Spaces = new("\\s+");

    /// <summary>Shows the page <paramref name="file"/> of the assets folder; a missing page is logged and nothing shows.</summary>
    public static void Show(GameHost host, string file)
    {
        var path = Path.Combine(host.Folders.AssetsPath, Folder, file);
        string html;
        try { html = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"desktop SDK: the page {Folder}/{file} is not there ({e.Message})");
            return;
        }
        var (title, body) = Read(html, ShellTexts.IsChinese(host));
        DesktopSheets.Of(host).Show(new DesktopSheets.Sheet
        {
            Title = title,
            Body = body,
            Button = ShellTexts.Get(host, "ButtonClose", "Close"),
        });
    }

    /// <summary>The title and the text of a page, in Chinese or English when the page has both.</summary>
    public static (string Title, string Body) Read(string html, bool chinese)
    {
        var sections = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Section.Matches(html)) sections.TryAdd(m.Groups[1].Value.ToLowerInvariant().Split('-')[0], m.Groups[2].Value);
        var part = sections.GetValueOrDefault(chinese ? "zh" : "en") ?? sections.GetValueOrDefault("en") ?? sections.Values.FirstOrDefault() ?? html;
        part = Hidden.Replace(part, "");
        var h = Heading.Match(part);
        var title = h.Success ? Plain(h.Groups[1].Value).Trim() : "";
        if (h.Success) part = part.Remove(h.Index, h.Length);
        // Line breaks in the source are spaces; paragraphs, headings, list items and <br> end a line.
        var lines = Breaks.Replace(part, "\u0001").Split('\u0001').Select(l => Plain(l).Trim()).Where(l => l.Length > 0);
        return (title, string.Join("\n\n", lines));
    }

    private static string Plain(string html) => Spaces.Replace(WebUtility.HtmlDecode(Tags.Replace(html, "")).Replace('\u00A0', ' '), " ");
}
