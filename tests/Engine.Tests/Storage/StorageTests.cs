/*
 * Checks where the program keeps its files and how preferences, the log file and the file helpers
 * treat them. TempData gives a test a fresh folder and a host that is current from its creation,
 * so static calls such as Prefs and Files.InData land in that folder. Tests then look at the disk
 * directly, or open a second PreferenceStore on the same file to see what a restart would read.
 * The StorageFolders alias is needed because plain Storage would mean the namespace here.
 */
using System.Text;
using Engine.Storage;
using Xunit;
using StorageFolders = Engine.Storage.Storage;

namespace Engine.Tests.Persistence;

/// <summary>A data folder of its own for one test, on a host of its own (current from the start).</summary>
public sealed class TempData : IDisposable
{
    /// <summary>
    /// Tests write straight into Root, so the folder must exist once UseDataFolder has returned.
    /// The random name keeps tests that run side by side apart.
    /// </summary>
    public TempData()
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-data-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Host.Folders.UseDataFolder(Root);
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public string PrefsFile => Path.Combine(Root, PreferenceStore.FileName);

    /// <summary>
    /// The host goes first, then the folder, which the host leaves in place because it was given
    /// it. An IOException while deleting is swallowed so that a leftover folder can't fail a test.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class DataFolderTests
{
    /// <summary>
    /// Stands in for the process environment. A name not in the list yields the default tuple,
    /// whose Value is null, just like an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        k => vars.FirstOrDefault(v => v.Key == k).Value;

    /// <summary>
    /// The rows go down the order of precedence: option, own variable, XDG folder plus app name,
    /// then the home default. A relative XDG path is ignored, and an empty variable counts as
    /// unset.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/env/d", "/xdg", "/home/u", "/opt/d")]
    [InlineData(null, "/env/d", "/xdg", "/home/u", "/env/d")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/app")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/app")]
    [InlineData(null, "", "", "/home/u", "/home/u/.local/share/app")]
    public void The_program_folder_comes_from_the_option_its_variable_or_the_XDG_rules(
        string? option, string? appData, string? xdg, string home, string expected)
    {
        var env = Env(("APP_DATA", appData!), ("XDG_DATA_HOME", xdg!), ("HOME", home));
        Assert.Equal(expected, StorageFolders.ResolveDataPath("app", "APP_DATA", option, env));
    }

    [Fact]
    public void Each_host_has_folders_and_preferences_of_its_own_and_removes_the_data_folder_it_made()
    {
        using var a = new TempData();
        Prefs.SetInt("Level", 3);
        string tempOfB;
        // Creating b makes it the current host, so the static Prefs and StorageFolders calls in
        // this block work on b and not on a.
        using (var b = new HeadlessHost())
        {
            Assert.NotEqual(a.Root, b.Folders.DataPath);
            Assert.Equal(0, Prefs.GetInt("Level"));             // b is current now: its own, empty preferences
            Prefs.SetInt("Level", 9);
            // Lending a's folder to b also sets up the last assert: disposing b must not remove a
            // folder it was given.
            b.Folders.UseAssetsFolder(a.Root);
            Assert.Equal(a.Root, StorageFolders.AssetsPath);
            tempOfB = b.Folders.DataPath;
            Assert.True(File.Exists(Path.Combine(tempOfB, PreferenceStore.FileName)));
        }
        Assert.False(Directory.Exists(tempOfB), "a data folder the host made for itself goes with it");
        // Disposing b doesn't matter to a's data, but a has to be made current again before static
        // calls reach it.
        a.Host.MakeCurrent();
        Assert.Equal(3, Prefs.GetInt("Level"));
        // The assets folder was changed on b alone, so a still has the default beside the program.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), StorageFolders.AssetsPath);
        Assert.True(Directory.Exists(a.Root), "a folder the host was given is left in place");
    }

    [Fact]
    public void Without_a_current_host_there_is_no_folder_to_fall_back_on()
    {
        string? message = null;
        // The exception is caught inside the thread because one that escaped it would end the
        // process. Join makes sure the message is written before it is read.
        var bare = new Thread(() =>
        {
            try { _ = StorageFolders.DataPath; }
            catch (InvalidOperationException e) { message = e.Message; }
        });
        bare.Start();
        bare.Join();
        Assert.Contains("no game host is current", message);
    }

}

/// <summary>The log file is one per process, so these run alone.</summary>
[Xunit.CollectionDefinition("Log file", DisableParallelization = true)]
public sealed class LogFileCollection { }

[Collection("Log file")]
public class LogFileTests
{
    [Fact]
    public void The_log_goes_to_its_file_switchably_and_closes()
    {
        using var data = new TempData();
        var logFile = Path.Combine(data.Root, "app.log");
        var was = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Log.OpenFile(logFile);
            Assert.Equal(logFile, Log.FilePath);
            Log.Info("first line");
            Log.ToFile = false;
            // A line logged while ToFile is off is dropped, not kept back: it must still be
            // missing after the switch is on again.
            Log.Info("hidden line");
            Log.ToFile = true;
            Log.CloseFile();
            Log.Info("after close");
            var text = File.ReadAllText(logFile);
            Assert.Contains("[I] first line", text);
            Assert.DoesNotContain("hidden line", text);
            Assert.DoesNotContain("after close", text);
        }
        finally { Log.ToConsole = was; Log.ToFile = true; Log.CloseFile(); }
    }

    [Fact]
    public void A_large_log_file_is_rotated_when_opened()
    {
        using var data = new TempData();
        var file = Path.Combine(data.Root, "app.log");
        // One byte over the limit is enough: opening moves the file to .1 and starts a small new
        // one.
        File.WriteAllBytes(file, new byte[Log.RotateBytes + 1]);
        Log.OpenFile(file);
        Log.CloseFile();
        Assert.True(File.Exists(file + ".1"));
        Assert.True(new FileInfo(file).Length < 1000);
    }
}

public class PreferenceTests
{
    [Fact]
    public void Values_of_each_kind_are_kept_by_key_and_survive_a_restart()
    {
        using var data = new TempData();
        Prefs.SetInt("Level", 3);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "玩家 ✓");
        // JSON has no number for NaN or infinity, so these two show that the store writes them in
        // a form it can read back.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("inf", float.NegativeInfinity);
        Assert.Equal((3, 0.25f, "玩家 ✓"), (Prefs.GetInt("Level"), Prefs.GetFloat("volume"), Prefs.GetString("name")));
        // A key read as another kind gives the default, as does a missing key.
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal("d", Prefs.GetString("Level", "d"));
        Assert.Equal(-1, Prefs.GetInt("missing", -1));

        // A second store shares no memory with the first, so whatever it returns came from the
        // file.
        var reread = new PreferenceStore(data.PrefsFile);
        Assert.Equal(3, reread.GetInt("Level"));
        Assert.Equal(0.25f, reread.GetFloat("volume"));
        Assert.Equal("玩家 ✓", reread.GetString("name"));
        Assert.True(float.IsNaN(reread.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reread.GetFloat("inf"));
        // The characters stand in the file as they are, not as escape codes, which keeps it
        // readable by hand.
        Assert.Contains("玩家", File.ReadAllText(data.PrefsFile));
    }

    [Fact]
    public void Every_set_and_delete_is_on_disk_at_once_with_no_temporary_file_left()
    {
        using var data = new TempData();
        Prefs.SetInt("a", 1);
        Assert.Equal(1, new PreferenceStore(data.PrefsFile).GetInt("a"));
        Prefs.SetString("a", "now text");
        Assert.Equal("now text", new PreferenceStore(data.PrefsFile).GetString("a"));
        // A key has one kind at a time: storing text under it removes the earlier number, so
        // reading an int gives the default 0.
        Assert.Equal(0, new PreferenceStore(data.PrefsFile).GetInt("a"));
        Prefs.SetInt("b", 2);
        Prefs.DeleteKey("a");
        var after = new PreferenceStore(data.PrefsFile);
        Assert.False(after.HasKey("a"));
        Assert.True(after.HasKey("b"));
        Prefs.DeleteAll();
        Assert.False(new PreferenceStore(data.PrefsFile).HasKey("b"));
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(data.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row is a file that must be refused as a whole. The number 99999999999 is valid JSON but
    /// beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": { \"a\": 1 ")]                       // torn
    [InlineData("[1, 2]")]                                       // wrong shape
    [InlineData("{ \"int\": { \"a\": \"one\" } }")]              // wrong kind
    [InlineData("{ \"int\": { \"a\": 99999999999 } }")]          // out of range
    [InlineData("{ \"bool\": { } }")]                            // unknown section
    public void A_damaged_file_is_set_aside_logged_and_the_preferences_start_empty(string content)
    {
        using var data = new TempData();
        // The file is written after the host is set up and is still found, because preferences are
        // loaded on first use. A Prefs call before this line would spoil the test.
        File.WriteAllText(data.PrefsFile, content);
        using var log = Log.Capture(LogLevel.Warning);
        Assert.Equal(5, Prefs.GetInt("a", 5));
        Assert.True(log.Contains("set aside"));
        // The damaged content is kept under a new name, byte for byte the same text, so nothing
        // the user had is lost.
        var aside = Assert.Single(Directory.GetFiles(data.Root, "prefs.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Setting aside also frees the name, so saving works again right away.
        Prefs.SetInt("a", 2);
        Assert.Equal(2, new PreferenceStore(data.PrefsFile).GetInt("a"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_without_being_read()
    {
        using var data = new TempData();
        // SetLength gives the file its size without writing content, and one byte over the limit
        // must be enough to refuse it.
        using (var fs = File.Create(data.PrefsFile)) fs.SetLength(PreferenceStore.MaxFileBytes + 1);
        using var log = Log.Capture(LogLevel.Warning);
        Assert.False(Prefs.HasKey("x"));
        Assert.True(log.Contains("more than preferences ever need"));
        Assert.False(File.Exists(data.PrefsFile));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_values_stay_in_memory()
    {
        using var data = new TempData();
        // A directory where the file should be makes the rename fail whatever the user's rights.
        Directory.CreateDirectory(data.PrefsFile);
        var store = new PreferenceStore(data.PrefsFile);
        using var log = Log.Capture(LogLevel.Error);
        // The failed save must not throw, and the value set has to be readable from this store
        // afterwards.
        store.SetInt("k", 4);
        Assert.Equal(4, store.GetInt("k"));
        Assert.True(log.Contains("preferences could not be written"));
        // The second pattern looks for names starting with a dot, so a hidden temporary file would
        // be noticed too.
        Assert.Empty(Directory.GetFiles(data.Root, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(data.Root, ".*")));
    }
}

public class FilesTests
{
    [Fact]
    public void Atomic_writes_replace_whole_files_and_reads_check_the_size_first()
    {
        using var data = new TempData();
        var path = Files.InData("saves/game.bin");
        // The saves folder doesn't exist yet, so the write has to create it.
        Files.WriteAllBytesAtomic(path, new byte[] { 1, 2, 3 });
        Files.WriteAllTextAtomic(path, "héllo");
        Assert.Equal("héllo", Files.ReadAllText(path));
        // The accented letter takes two bytes in UTF-8, making 6 in all. The limit is inclusive: 6
        // passes and 5 throws.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), Files.ReadAllBytes(path, maxBytes: 6));
        Assert.Throws<InvalidDataException>(() => Files.ReadAllBytes(path, maxBytes: 5));
        // A single file in the folder means that neither write left its temporary file behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));

        Files.Move(path, Files.InData("other/moved.bin"));
        Assert.False(Files.Exists(path));
        Files.Delete(path);   // missing: no error
        var aside = Files.MoveAside(Files.InData("other/moved.bin"), "test");
        Assert.True(File.Exists(aside));

        var part = Files.InData("dl/pack.zip.part");
        using (var a = Files.OpenAppend(part)) a.Write(new byte[] { 1, 2 });
        // Opening again continues at the end, as a resumed download needs, so the 3 follows the
        // earlier bytes.
        using (var a = Files.OpenAppend(part)) a.Write(new byte[] { 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Files.ReadAllBytes(part));
        // OpenCreate empties an existing file: three bytes become the one written here.
        using (var c = Files.OpenCreate(part)) c.WriteByte(9);
        Assert.Equal(new byte[] { 9 }, Files.ReadAllBytes(part));
        Files.Copy(part, Files.InData("dl/copy.bin"));
        Assert.Equal(new byte[] { 9 }, Files.ReadAllBytes(Files.InData("dl/copy.bin")));
    }
}
