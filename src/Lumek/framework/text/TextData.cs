using System.Text;
using System.Text.Json;
using Engine;

namespace LumekGame.Core;

/// <summary>
/// The localised text table. The first table component of a run loads the JSON once into the run's table and picks
/// the language suffix ("_cn" or "_en") from the host's <see cref="ITextLanguage"/>; <see cref="Get"/> then answers
/// from anywhere, with line breaks, one argument placeholder "{x}" and references to other texts as a key between
/// braces.
/// </summary>
/// <remarks>The table, the language and the font are kept once per host (a run), not once per process.</remarks>
public class TextData : Component
{
    public sealed class JsonFormat
    {
        public Dictionary<string, string> Text { get; set; } = new();
    }

    /// <summary>The table file's text.</summary>
    public string _Json = "";

    /// <summary>
    /// A table file under the assets folder, read with its feature files beside it (<see cref="TextTableFiles"/>) when
    /// <see cref="_Json"/> is empty (scene files name it).
    /// </summary>
    public string _JsonFile = "";

    private sealed class Table
    {
        public TextData? Instance;
        public JsonFormat? Data;
        public string LanguageCode = "";
        public FontAsset? FontAsset;
        // The fonts given every character of the table (a font never forgets one): each play scene's table component
        // gave them all again, a walk over every text of the table at every stage's start.
        public readonly HashSet<Engine.UI.UiFont> GlyphsGiven = new();
    }

    // Null without a current host: texts asked for outside a run are empty.
    private static Table? Run => GameHost.CurrentOrNull is { } host ? HostState.Of<Table>(host) : null;

    /// <summary>Whether the app language is Chinese: the host's language, else the built-in default (Chinese).</summary>
    public static bool IsChinese => GameHost.CurrentOrNull?.GetService<ITextLanguage>()?.IsChinese ?? true;

    public static string LanguageCode => Run?.LanguageCode ?? "";
    public static bool IsInstancing => Run?.Instance.IsAlive() ?? false;
    public static Engine.UI.UiFont? Font => Run?.FontAsset?.Data;

    /// <summary>The shipped table's file, under the assets folder.</summary>
    public const string TablePath = "Text/TextData.json";

    /// <summary>The shipped table: the main file and every feature file, merged.</summary>
    public static TextTableFiles.Table ShippedTable() => TextTableFiles.Read(Engine.Storage.Storage.AssetsPath, TablePath);

    /// <summary>Forgets the current host's table and language, so that the next table component loads afresh.</summary>
    public static void ResetForRun()
    {
        var run = Run;
        if (run is null) return;
        run.Instance = null;
        run.Data = null;
        run.LanguageCode = "";
        run.FontAsset = null;
        run.GlyphsGiven.Clear();
    }

    /// <summary>A table component holding the shipped table.</summary>
    public static TextData FromAssets() => new() { _JsonFile = TablePath };

    protected override void OnCreate()
    {
        var run = HostState.Of<Table>(Host);
        if (run.Instance.IsAlive() && run.Instance != this)
        {
            EngineObject.Destroy(Node);
            return;
        }
        run.Instance = this;
        if (run.Data is null)
        {
            if (string.IsNullOrEmpty(_Json) && !string.IsNullOrEmpty(_JsonFile))
            {
                var table = TextTableFiles.Read(Engine.Storage.Storage.AssetsPath, _JsonFile);
                foreach (var error in table.Errors) Log.Error(error);
                run.Data = new JsonFormat { Text = table.Text };
            }
            else
            {
                try
                {
                    run.Data = JsonSerializer.Deserialize<JsonFormat>(_Json) ?? new JsonFormat();
                }
                catch (JsonException e)
                {
                    Log.Error($"text table is not valid JSON: {e.Message}");
                    run.Data = new JsonFormat();
                }
            }
        }
        var fonts = Engine.UI.FontLibrary.Get(Host);
        if (IsChinese)
        {
            run.LanguageCode = "_cn";
            fonts.Language = "cn";
        }
        else
        {
            run.LanguageCode = "_en";
            fonts.Language = "en";
            run.FontAsset = GameResources.LoadTemplate("Font/en")?.GetComponentInChildren<FontAsset>(true);
        }
        // The UI's font atlases start with every character of the table (each font once a run; one that came since gets
        // them now).
        List<string>? texts = null;
        foreach (var font in fonts.AllFonts())
        {
            if (!run.GlyphsGiven.Add(font)) continue;
            texts ??= run.Data.Text.Values.Where(v => v is not null).ToList();
            foreach (var t in texts) font.Require(t);
        }
    }

    // Keys being resolved on this thread, innermost last: a key met again is a cycle.
    [ThreadStatic] private static List<string>? _resolving;

    /// <summary>The text of <paramref name="name"/> in the current language; "" when no table is loaded or the key is missing.</summary>
    public static string Get(string name, params object[] arg)
    {
        if (Run is not { Data: { } data } run) return "";
        var key = name + run.LanguageCode;
        if (!data.Text.TryGetValue(key, out var text) || text is null) return "";

        var stack = _resolving ??= new List<string>();
        if (stack.Contains(name))
        {
            // A text that refers to itself would expand for ever; resolve the repeated reference to nothing, once.
            Log.Error($"text table: \"{key}\" refers to itself through {string.Join(" -> ", stack.Append(name))}");
            return "";
        }
        stack.Add(name);
        try
        {
            text = ReplaceEnterCode(text);
            if (arg is { Length: > 0 }) text = text.Replace("{x}", arg[0]?.ToString() ?? "");
            return ReplaceVariable(text);
        }
        finally
        {
            stack.RemoveAt(stack.Count - 1);
        }
    }

    /// <summary>Turns each backslash-n pair into a line break.</summary>
    public static string ReplaceEnterCode(string text) => text.Replace("\\n", "\n");

    private const int MaxReplacements = 1000;

    /// <summary>Replaces each "{key}" by the text of that key (resolving its own references first).</summary>
    public static string ReplaceVariable(string text)
    {
        for (int guard = 0; guard < MaxReplacements; guard++)
        {
            var open = text.IndexOf('{');
            if (open < 0) return text;
            var close = text.IndexOf('}', open + 1);
            if (close < 0) return text;
            var key = text.Substring(open + 1, close - open - 1);
            text = text.Replace("{" + key + "}", Get(key));
        }
        Log.Error($"text table: gave up replacing references after {MaxReplacements} steps in \"{text}\"");
        return text;
    }
}

/// <summary>Carries the language font in the resource "Font/en"; without a font file the UI's default font serves.</summary>
public class FontAsset : Component
{
    /// <summary>A font file under the assets folder; empty for the default font.</summary>
    public string _FontFile = "";
    public Engine.UI.UiFont? _Font;

    public Engine.UI.UiFont? Data
    {
        get
        {
            if (_Font is null && !string.IsNullOrEmpty(_FontFile))
            {
                _Font = Engine.UI.UiFont.FromFile(Path.Combine(Engine.Storage.Storage.AssetsPath, _FontFile));
                if (_Font is null) Log.Warn($"font file {_FontFile} could not be read; the default font serves");
                _FontFile = "";
            }
            return _Font;
        }
    }
}

/// <summary>Gives its text the language's font, when the language has one of its own.</summary>
public class FontSetter : Component
{
    protected override void OnStart()
    {
        if (Node.GetComponent<Engine.UI.Text>() is { } text && TextData.Font is { } font) text.Font = font;
    }
}
