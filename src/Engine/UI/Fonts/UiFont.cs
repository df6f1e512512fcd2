namespace Engine.UI;

/// <summary>
/// A font for UI text: its file bytes (rasterised in a window) and the metrics every layout uses.
/// The glyphs to put in the window's atlas are collected in <see cref="WantedCodepoints"/>: a base Latin set, the
/// texts registered at load and every string a text component shows; new ones make the painter rebuild its atlas.
/// </summary>
public sealed class UiFont
{
    private readonly HashSet<int> _wanted = new();

    public UiFont(string name, byte[]? data, FontMetrics metrics, string extension = ".otf")
    {
        Name = name;
        Data = data;
        Metrics = metrics;
        Extension = extension;
        for (int c = 0x20; c < 0x7F; c++) _wanted.Add(c);
        _wanted.Add('?');
        GlyphVersion = 1;
    }

    public string Name { get; }

    /// <summary>The font file, or null for the stand-in used when no font was found (raylib's built-in font draws then).</summary>
    public byte[]? Data { get; }
    public string Extension { get; }
    public FontMetrics Metrics { get; }
    public bool IsFallback => Data is null;

    public IReadOnlyCollection<int> WantedCodepoints => _wanted;

    /// <summary>Grows whenever a new codepoint is wanted; the painter rebuilds atlases whose version is older.</summary>
    public int GlyphVersion { get; private set; }

    /// <summary>Adds the characters of a text to the glyph set.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c < 0x20 || c == 0xFEFF) continue;
            if (_wanted.Add(c)) GlyphVersion++;
        }
    }

    /// <summary>Loads a .ttf, .otf or a face of a .ttc file; null with a log line when it cannot be read.</summary>
    public static UiFont? FromFile(string path, int faceIndex = 0)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return FromBytes(Path.GetFileName(path), bytes, faceIndex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warn($"font: cannot load '{path}': {e.Message}");
            return null;
        }
    }

    public static UiFont FromBytes(string name, byte[] bytes, int faceIndex = 0)
    {
        bytes = FontMetrics.ExtractFace(bytes, faceIndex);
        var metrics = FontMetrics.Parse(bytes);
        bool cff = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O';
        return new UiFont(name, bytes, metrics, cff ? ".otf" : ".ttf");
    }

    /// <summary>The stand-in when no font exists: approximate metrics, drawn with raylib's built-in ASCII font.</summary>
    public static UiFont Fallback() => new("fallback", null, FontMetrics.Approximate());

    public override string ToString() => Name;
}
