using System.Diagnostics;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// The fonts of one host, by language. Every language uses the shipped Noto Sans CJK SC subset (it covers Latin,
/// Chinese, kana and punctuation) unless the game sets another; a text without a font of its own takes the font of
/// <see cref="Language"/>.
/// </summary>
/// <remarks>
/// Where the fonts come from, in order: the files embedded in Engine.dll; otherwise a system font that covers
/// Chinese (fontconfig's list, a .ttc face is taken out of its collection); otherwise approximate metrics and
/// raylib's built-in font, which shows ASCII only. Each step logs one line.
/// </remarks>
public sealed class FontLibrary
{
    private const string RegularResource = "Engine.UI.Fonts.NotoSansSC-Regular.otf";
    private const string BoldResource = "Engine.UI.Fonts.NotoSansSC-Bold.otf";

    // Parsed once per process: the file bytes and their metrics never change. Atlases and glyph sets are per host.
    private static readonly Lazy<(byte[] Bytes, FontMetrics Metrics, string Name)?> SharedRegular = new(() => LoadShipped(RegularResource, bold: false));
    private static readonly Lazy<(byte[] Bytes, FontMetrics Metrics, string Name)?> SharedBold = new(() => LoadShipped(BoldResource, bold: true));

    private readonly Dictionary<string, (UiFont Regular, UiFont Bold)> _byLanguage = new(StringComparer.OrdinalIgnoreCase);
    private (UiFont Regular, UiFont Bold)? _default;

    private FontLibrary() { }

    public static FontLibrary Get(GameHost host) => host.GetOrAddService(_ => new FontLibrary());

    /// <summary>The current language key ("en", "cn", "ja", ...); texts without a font of their own use its font.</summary>
    public string Language { get; set; } = "en";

    public UiFont Default => Defaults().Regular;
    public UiFont DefaultBold => Defaults().Bold;

    public void SetFont(string language, UiFont regular, UiFont? bold = null) => _byLanguage[language] = (regular, bold ?? regular);

    public UiFont FontFor(string? language = null, bool bold = false)
    {
        var lang = language ?? Language;
        var pair = _byLanguage.TryGetValue(lang, out var p) ? p : Defaults();
        return bold ? pair.Bold : pair.Regular;
    }

    /// <summary>Adds the characters of texts (a loaded text table) to every font's glyph set.</summary>
    public void RequireGlyphs(IEnumerable<string> texts)
    {
        var fonts = AllFonts().ToList();
        foreach (var t in texts)
            foreach (var f in fonts) f.Require(t);
    }

    public IEnumerable<UiFont> AllFonts()
    {
        var d = Defaults();
        var set = new HashSet<UiFont> { d.Regular, d.Bold };
        foreach (var v in _byLanguage.Values) { set.Add(v.Regular); set.Add(v.Bold); }
        return set;
    }

    private (UiFont Regular, UiFont Bold) Defaults()
    {
        if (_default is { } d) return d;
        var reg = SharedRegular.Value;
        var bold = SharedBold.Value;
        if (reg is { } r)
        {
            var regular = new UiFont(r.Name, r.Bytes, r.Metrics);
            var b = bold is { } bb ? new UiFont(bb.Name, bb.Bytes, bb.Metrics) : regular;
            _default = (regular, b);
        }
        else
        {
            var f = UiFont.Fallback();
            _default = (f, f);
        }
        return _default.Value;
    }

    private static (byte[] Bytes, FontMetrics Metrics, string Name)? LoadShipped(string resource, bool bold)
    {
        var asm = typeof(FontLibrary).Assembly;
        using (var s = asm.GetManifestResourceStream(resource))
        {
            if (s is not null)
            {
                var bytes = new byte[s.Length];
                s.ReadExactly(bytes);
                try
                {
                    var name = resource["Engine.UI.Fonts.".Length..];
                    return (bytes, FontMetrics.Parse(bytes), name);
                }
                catch (InvalidDataException e) { Log.Error($"font: shipped font {resource} is damaged: {e.Message}"); }
            }
            else Log.Warn($"font: shipped font {resource} is missing from {asm.GetName().Name}");
        }
        if (bold) return null;
        var sys = FindSystemCjkFont();
        if (sys is not null) return sys;
        Log.Error("font: no font with Chinese glyphs found (install fonts-noto-cjk or fonts-wqy-microhei); " +
                  "using raylib's built-in font: only ASCII will be readable");
        return null;
    }

    private static (byte[] Bytes, FontMetrics Metrics, string Name)? FindSystemCjkFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", new[] { ":lang=zh-cn", "file", "index" })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).OrderBy(l => l.Contains("Regular") ? 0 : 1))
            {
                // "path: :index=N"
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                var path = (colon > 0 ? line[..colon] : line).Trim().TrimEnd(':');
                int index = 0;
                int at = line.IndexOf("index=", StringComparison.Ordinal);
                if (at >= 0) int.TryParse(line.AsSpan(at + 6).Trim(), out index);
                try
                {
                    var bytes = FontMetrics.ExtractFace(File.ReadAllBytes(path), index);
                    var m = FontMetrics.Parse(bytes);
                    if (!m.HasGlyph('中')) continue;
                    Log.Info($"font: using system font {path} (face {index})");
                    return (bytes, m, Path.GetFileName(path));
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig on this system.
        }
        return null;
    }
}
