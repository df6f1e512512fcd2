/*
 * Runs two ForbiddenWords classes, the plain one and its Vosk twin, over the same list text to pin
 * down where they agree and where they differ. WordRun writes a temporary assets folder, points a
 * headless host at it and deletes it when disposed, so a test must create its host before the
 * first check reads the list.
 */
using Engine;
using Engine.Content;
using Lumek.Tests.Support;
using Xunit;

namespace Lumek.Tests.Publisher;

public class ForbiddenWordsTests
{
    /// <summary>
    /// An empty list writes the resources folder but no file, which gives the missing-list test its
    /// case.
    /// </summary>
    private static string Assets(string list)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumek-words-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "resources"));
        if (list.Length > 0) File.WriteAllText(Path.Combine(dir, "resources", "ForbiddenWords.txt"), list);
        return dir;
    }

    private sealed class WordRun : IDisposable
    {
        private readonly string _dir;
        public readonly HeadlessHost Host = new();
        public WordRun(string list)
        {
            _dir = Assets(list);
            Host.Folders.UseAssetsFolder(_dir);
        }
        public void Dispose()
        {
            Host.Dispose();
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void Lines_split_on_the_ideographic_comma_and_the_two_copies_clean_pieces_differently()
    {
        // The line starting with "--" is dropped whole, the piece after its comma included. Blank
        // lines give no word. " de f " is trimmed to "de f" by one class, while the Vosk one also
        // removes the inner space and stores "def".
        using var run = new WordRun("-- a note、bad\r\nabc、 de f \n\nBad\r");
        ForbiddenWords.Load();
        Vosk.ForbiddenWords.Load();
        Assert.True(ForbiddenWords.words.ToHashSet().SetEquals(new[] { "abc", "de f", "Bad" }));
        Assert.True(Vosk.ForbiddenWords.words.ToHashSet().SetEquals(new[] { "abc", "def", "Bad" }));
        // Matching ignores case and finds a word inside a longer name; the whole name is then
        // replaced, not just the matched part.
        Assert.Equal("****", ForbiddenWords.CheckedName("xxbadyy"));
        Assert.Equal("", ForbiddenWords.CheckedName(""));
        Assert.Equal("Tom", ForbiddenWords.CheckedName("Tom"));
        Assert.True(Vosk.ForbiddenWords.isForbidden("d e f"));
        Assert.False(ForbiddenWords.isForbidden("d e f"));
        Assert.Equal("?", Vosk.ForbiddenWords.CheckedName("ABC", "?"));
    }

    [Fact]
    public void A_missing_list_is_logged_once_and_forbids_nothing()
    {
        using var run = new WordRun("");
        using var log = Log.Capture();
        Assert.False(ForbiddenWords.isForbidden("anything"));
        Assert.Equal("anything", ForbiddenWords.CheckedName("anything"));
        // Two checks ran, so a failed load is not reported again by the second.
        Assert.Single(log.Lines, l => l.Message.Contains("the resource \"ForbiddenWords\" is missing"));
    }

    [Fact]
    public void The_shipped_list_holds_english_and_chinese_words()
    {
        using var host = new HeadlessHost();
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Assert.Empty(ForbiddenWords.words); // read at the first check
        Assert.True(ForbiddenWords.isForbidden("SuperFuckBoy"));
        Assert.True(ForbiddenWords.isForbidden("大傻逼王"));
        Assert.False(ForbiddenWords.isForbidden("Lucky Cat"));
        Assert.InRange(ForbiddenWords.words.Count, 30, 200);
    }
}
