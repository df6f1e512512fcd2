/*
 * Checks the text table: looking up a key in the current language, filling its placeholders, and
 * merging the files it is read from. Load sets the language service and then adds a TextData
 * component holding a small table; tests then read through the static Get. The table outlives its
 * component within a run, so some tests destroy the component and load again to see what is kept
 * and what is decided anew. The last tests read the shipped files and a temporary folder of their
 * own.
 */
using Engine;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class TextDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In this raw string the two backslashes before n are read by JSON as one backslash and an n,
    /// which Get turns into a line break, as the expected "Hello 3\nMira" shows.
    /// </summary>
    private const string Table = """
    {
      "Text": {
        "Greet_en": "Hello {x}\\n{Who}",
        "Who_en": "Mira",
        "OnlyCn_cn": "只有中文",
        "Open_en": "a {b c",
        "Empty_en": "x{}y",
        "Self_en": "me {Self}!",
        "Ping_en": "ping {Pong}",
        "Pong_en": "pong {Ping}",
        "Twice_en": "{Who} and {Who}",
        "Greet_cn": "你好{x}"
      }
    }
    """;

    /// <summary>
    /// The language must be set before the component is added, as the component decides the suffix
    /// at that point.
    /// </summary>
    private void Load(bool chinese, string json = Table)
    {
        _host.SetService<ITextLanguage>(new Support.FixedLanguage(chinese));
        _host.CreateNode("Text").AddComponent(new TextData { _Json = json });
    }

    /// <summary>
    /// {x} takes the first argument, or nothing when there is none, and {Who} is looked up as a
    /// key, so a second argument goes unused. A key present only in the other language gives an
    /// empty string, not that language's text. An unclosed brace stays as written.
    /// </summary>
    [Theory]
    [InlineData("Greet", new object[] { 3 }, "Hello 3\nMira")]
    [InlineData("Greet", new object[0], "Hello \nMira")]
    [InlineData("Greet", new object[] { "a", "b" }, "Hello a\nMira")]
    [InlineData("OnlyCn", new object[0], "")]
    [InlineData("Missing", new object[0], "")]
    [InlineData("Open", new object[0], "a {b c")]
    [InlineData("Empty", new object[0], "xy")]
    [InlineData("Twice", new object[0], "Mira and Mira")]
    public void English_texts_with_placeholders_and_nested_keys(string key, object[] args, string expected)
    {
        Load(chinese: false);
        Assert.Equal("_en", TextData.LanguageCode);
        Assert.Equal(expected, TextData.Get(key, args));
    }

    [Fact]
    public void Chinese_uses_its_own_suffix()
    {
        Load(chinese: true);
        Assert.Equal("你好7", TextData.Get("Greet", 7));
        Assert.Equal("只有中文", TextData.Get("OnlyCn"));
        Assert.Equal("", TextData.Get("Who"));
    }

    /// <summary>
    /// Ping gives "ping " plus Pong, which gives "pong " plus Ping again; that inner reference
    /// becomes empty, leaving "ping pong ". Only nesting counts as a cycle: "{Who} and {Who}" above
    /// resolves both times.
    /// </summary>
    [Theory]
    [InlineData("Self", "me !")]
    [InlineData("Ping", "ping pong ")]
    public void A_text_that_refers_to_itself_resolves_once_and_logs_the_cycle(string key, string expected)
    {
        Load(chinese: false);
        using var log = LumekGame.Tests.LogLines.Capture();
        Assert.Equal(expected, TextData.Get(key));
        Assert.True(log.Contains("refers to itself"));
    }

    [Fact]
    public void Before_any_table_every_key_is_empty_and_a_second_table_destroys_itself()
    {
        Assert.Equal("", TextData.Get("Greet", 1));
        Load(chinese: false);
        var second = _host.CreateNode("Text2");
        second.AddComponent(new TextData { _Json = "{ \"Text\": { \"Who_en\": \"other\" } }" });
        // The second component removes its node, and its "other" never replaces "Mira".
        _host.StepFrames();
        Assert.False(second.IsAlive());
        Assert.Equal("Mira", TextData.Get("Who"));
    }

    [Fact]
    public void Every_font_wants_the_table_s_characters_and_a_font_that_comes_later_is_given_them_at_the_next_table()
    {
        Load(chinese: true);
        var fonts = Engine.UI.FontLibrary.Get(_host);
        var first = fonts.AllFonts().ToList();
        Assert.All(first, f => Assert.Contains((int)'你', f.WantedCodepoints));
        // ToList takes the numbers now; a lazy query would be evaluated later and compare the
        // versions with themselves.
        var versions = first.Select(f => f.GlyphVersion).ToList();
        // The play scene is loaded again: its table component finds the table loaded and the fonts given it.
        EngineObject.Destroy(_host.FindFirst<TextData>()!.Node);
        _host.StepFrames();
        var later = new Engine.UI.UiFont("later", null, first[0].Metrics);
        fonts.SetFont("xx", later);
        Load(chinese: true);
        // Giving a font characters it already has leaves its glyph version alone, so its glyphs
        // are not counted as changed.
        Assert.Equal(versions, first.Select(f => f.GlyphVersion).ToList());
        Assert.Contains((int)'你', later.WantedCodepoints);
        // The M comes only from the English "Mira" while Chinese is active: fonts are given the
        // characters of both languages.
        Assert.Contains((int)'M', later.WantedCodepoints);
    }

    [Fact]
    public void The_table_is_loaded_once_per_run_and_the_next_component_decides_the_language_again()
    {
        Load(chinese: false);
        var first = _host.FindFirst<TextData>()!;
        // The first component has to be gone, or the next would destroy itself as a duplicate.
        EngineObject.Destroy(first.Node);
        _host.StepFrames();
        Load(chinese: true, json: "{ \"Text\": {} }");
        Assert.Equal("_cn", TextData.LanguageCode);
        // The empty table passed to the second Load is ignored; the text still comes from the
        // first, now read with the Chinese suffix.
        Assert.Equal("你好1", TextData.Get("Greet", 1));
    }

    [Fact]
    public void The_shipped_table_has_both_languages_for_every_key()
    {
        // The main file and every feature file beside it, each key written once.
        var table = TextData.ShippedTable();
        Assert.Empty(table.Errors);
        // Cuts the three characters of the suffix, so "Who_en" and "Who_cn" give one key. The
        // check on endings below makes sure that nothing else was cut off.
        var keys = table.Text.Keys.Select(k => k[..^3]).Distinct().ToList();
        Assert.All(keys, k => Assert.True(table.Text.ContainsKey(k + "_en") && table.Text.ContainsKey(k + "_cn"), k));
        Assert.All(table.Text.Keys, k => Assert.True(k.EndsWith("_en") || k.EndsWith("_cn"), k));

        _host.CreateNode("Text").AddComponent(TextData.FromAssets());
        using var log = LumekGame.Tests.LogLines.Capture();
        // One argument is passed to every key, so a text made up of a placeholder alone does not
        // come out empty.
        foreach (var k in keys) Assert.NotEqual("", TextData.Get(k, 1));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.Equal("剪断绳子，带小攀登者走到终点。\n准备好挑战第2关了吗？", TextData.Get("MessageBody", 2));
    }

    [Fact]
    public void Feature_files_join_the_main_table_in_name_order_and_a_key_in_two_files_names_both()
    {
        var assets = Directory.CreateTempSubdirectory("lumek-text-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Text"));
            // The files are written in a different order from their names, so the order expected
            // below cannot come from the order of creation.
            void Write(string name, string json) => File.WriteAllText(Path.Combine(assets, "Text", name), json);
            Write("TextData.json", """{ "Text": { "Who_en": "Mira", "Shared_en": "main" } }""");
            Write("TextData.skin.json", """{ "Text": { "Skin_en": "Skins of {Who}", "Shared_en": "skin" } }""");
            Write("TextData.cat.json", """{ "Text": { "Cat_en": "Cat", "Skin_en": "cat's" } }""");
            Write("TextData.broken.json", "{ not json");
            Write("Other.cat.json", """{ "Text": { "Stray_en": "not ours" } }""");

            var table = TextTableFiles.Read(assets, TextData.TablePath);
            // The unreadable file is still listed, while "Other.cat.json" is left out because its
            // name does not begin with that of the main file.
            Assert.Equal(new[] { "Text/TextData.json", "Text/TextData.broken.json", "Text/TextData.cat.json", "Text/TextData.skin.json" }, table.Files);
            // The first file to write a key keeps it: main before features, features by name.
            Assert.Equal("main", table.Text["Shared_en"]);
            Assert.Equal("cat's", table.Text["Skin_en"]);
            Assert.False(table.Text.ContainsKey("Stray_en"));
            // One error for the broken file and one for each key written twice, Shared_en and
            // Skin_en. For Skin_en the cat file wins over the skin file by name, although it was
            // written later.
            Assert.Equal(3, table.Errors.Count);
            Assert.Contains(table.Errors, e => e.Contains("TextData.broken.json could not be read"));
            Assert.Contains(table.Errors, e => e.Contains("\"Shared_en\"") && e.Contains("Text/TextData.json") && e.Contains("Text/TextData.skin.json"));
            Assert.Contains(table.Errors, e => e.Contains("\"Skin_en\"") && e.Contains("Text/TextData.cat.json") && e.Contains("Text/TextData.skin.json"));

            // A scene's table component reads the same merged table and logs each mistake.
            _host.Folders.UseAssetsFolder(assets);
            _host.SetService<ITextLanguage>(new Support.FixedLanguage(false));
            using var log = LumekGame.Tests.LogLines.Capture();
            _host.CreateNode("Text").AddComponent(new TextData { _JsonFile = TextData.TablePath });
            Assert.Equal("Cat", TextData.Get("Cat"));
            Assert.Equal("cat's", TextData.Get("Skin"));
            // The component logs one error line for each of the three entries in the table's error
            // list.
            Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
