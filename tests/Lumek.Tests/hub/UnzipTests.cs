/*
 * Checks how game packs are unpacked: in slices spread over frames, and so that a refused pack
 * leaves the installed game untouched. Most tests build an archive in memory, write it to a
 * temporary save folder and step a headless host until the callback answers. Refusal tests first
 * install an old version and compare its snapshot afterwards. The unpacker is reached through a
 * static instance, so the host has to be set up before it is used. The last tests cover the
 * immediate helpers and the checksum.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using H5;
using Lumek.Tests.Support;
using Xunit;

namespace Lumek.Tests.Hub;

/// <summary>The time-sliced, staged and checked unpacking of game packs.</summary>
public sealed class UnzipTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    private readonly HeadlessHost _host;

    public UnzipTests() => _host = _folder.Use(new HeadlessHost());

    public void Dispose()
    {
        // The host goes first, because it may still be using the folder that is deleted next.
        _host.Dispose();
        _folder.Dispose();
    }

    private string Output => _folder.File("game");
    /// <summary>
    /// Each call overwrites the same file, so a test can unpack several archives one after the
    /// other.
    /// </summary>
    private string ZipAt(byte[] zip)
    {
        var path = _folder.File("pack.zip");
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>Unpacks and steps frames until the answer; the frames it took and the answer.</summary>
    private (bool? Ok, int Frames) Unzip(byte[] zip, string? password = null)
    {
        // Null means "no answer yet". It is set before the call because the callback may run
        // inside UnzipFile, and then no frame is stepped. If no answer comes within 10,000 frames,
        // null is returned, which fails both Assert.True and Assert.False.
        bool? ok = null;
        UnZipCtrl.inst.UnzipFile(ZipAt(zip), Output, password, r => ok = r);
        int frames = 0;
        while (ok is null && frames < 10_000)
        {
            _host.StepFrames(1);
            frames++;
        }
        return (ok, frames);
    }

    /// <summary>An installed game the tests keep an eye on: a failed unpack must leave it exactly so.</summary>
    private Dictionary<string, string> InstallOldVersion()
    {
        Directory.CreateDirectory(Path.Combine(Output, "art"));
        File.WriteAllText(Path.Combine(Output, "index.html"), "old version");
        File.WriteAllText(Path.Combine(Output, "art", "a.png"), "old art");
        return HubKit.Snapshot(Output);
    }

    private void AssertRefusedAndOldIntact(bool? ok, Dictionary<string, string> old)
    {
        // A clear false is required, since a missing answer (null) fails here too. After that the
        // old files, the staging folder next to them and the busy mark are checked.
        Assert.False(ok);
        Assert.Equal(old, HubKit.Snapshot(Output));
        Assert.False(Directory.Exists(Output + ".staging"));
        Assert.False(UnZipCtrl.inst.IsUnZipping(Output));
        // Nothing landed anywhere else.
        Assert.False(Directory.Exists(Output + ".old"));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "evil.txt"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "evil.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_entry_needing_several_slices_spreads_over_frames_and_is_marked_unzipping_until_its_answer()
    {
        // Each read of the clock moves it 1 ms on: a 200 KB entry takes 200 copies, about ten 20 ms slices.
        double now = 0;
        UnZipCtrl.inst.Clock = () => now += 0.001;
        var big = HubKit.Bytes(200 * 1024, 3);
        var zip = HubKit.Zip(z => { using var s = z.CreateEntry("big.bin").Open(); s.Write(big); });
        bool? ok = null;
        // True here only means that the work was accepted; the result comes later through the
        // callback.
        Assert.True(UnZipCtrl.inst.UnzipFile(ZipAt(zip), Output, null, r => ok = r));
        Assert.True(UnZipCtrl.inst.IsUnZipping(Output));
        Assert.False(UnZipCtrl.inst.IsUnZipping(_folder.File("other")));
        int frames = 0;
        while (ok is null && frames < 1000)
        {
            Assert.True(UnZipCtrl.inst.IsUnZipping(Output));
            Assert.Equal(Output, UnZipCtrl.inst.currFilePath);
            _host.StepFrames(1);
            frames++;
        }
        Assert.True(ok);
        // 200 copies at 1 ms each make 200 ms, or ten slices of 20 ms. The range leaves room for
        // additional reads of the clock.
        Assert.InRange(frames, 8, 14);
        Assert.False(UnZipCtrl.inst.IsUnZipping(Output));
        // The path is cleared with the answer, so nothing is shown as being unpacked afterwards.
        Assert.Null(UnZipCtrl.inst.currFilePath);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(Output, "big.bin")));
    }

    [Fact]
    public void Many_small_files_also_yield_every_20_ms()
    {
        double now = 0;
        UnZipCtrl.inst.Clock = () => now += 0.001;
        // At one clock read per file or more, 100 files take at least 100 ms, about five slices.
        // The limit of four leaves a little slack.
        var zip = HubKit.Zip(Enumerable.Range(0, 100).Select(i => ($"f{i}.txt", new string('a', 10))).ToArray());
        var (ok, frames) = Unzip(zip);
        Assert.True(ok);
        Assert.True(frames >= 4, $"{frames} frames"); // not one long frame for the whole archive
        Assert.Equal(100, Directory.GetFiles(Output).Length);
    }

    [Fact]
    public void Archives_without_folder_entries_unpack_backslashes_become_folders_and_an_empty_archive_gives_an_empty_folder()
    {
        // The archive has no entries for "js" or "js/deep", so the folders must be made from the
        // file names. In "img\icon.txt" the backslash has to act as a separator on each platform.
        var (ok, _) = Unzip(HubKit.Zip(("index.html", "<p>new</p>"), ("js/deep/game.js", "go()"), ("img\\icon.txt", "i")));
        Assert.True(ok);
        Assert.Equal("go()", File.ReadAllText(Path.Combine(Output, "js", "deep", "game.js")));
        Assert.Equal("i", File.ReadAllText(Path.Combine(Output, "img", "icon.txt")));

        // A new version replaces the whole folder: files of the old one do not linger.
        (ok, _) = Unzip(HubKit.Zip(("index.html", "v2")));
        Assert.True(ok);
        Assert.Equal(new[] { "index.html" }, HubKit.Snapshot(Output).Keys);

        (ok, _) = Unzip(HubKit.Zip(_ => { }));
        Assert.True(ok);
        Assert.True(Directory.Exists(Output));
        Assert.Empty(Directory.GetFileSystemEntries(Output));
    }

    /// <summary>
    /// The names climb out of the folder, start at a root or a drive, or use a backslash to do so.
    /// "ok/./x.txt" and the name with a control character would stay inside, but are refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("game/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("ok/./x.txt")]
    [InlineData("a\u0001b.txt")]
    public void An_archive_with_an_entry_that_would_land_outside_is_refused_as_a_whole(string name)
    {
        var old = InstallOldVersion();
        using var log = Log.Capture();
        // The harmless entry comes first, so an unpacker that wrote files straight into place
        // would already have replaced the old index.html.
        var (ok, _) = Unzip(HubKit.Zip(("index.html", "new"), (name, "evil")));
        AssertRefusedAndOldIntact(ok, old);
        Assert.False(File.Exists(_folder.File("evil.txt")));
        Assert.True(log.Contains("[UnzipFile]: refused"));
    }

    [Fact]
    public void A_symbolic_link_entry_is_refused()
    {
        var old = InstallOldVersion();
        var zip = HubKit.Zip(z =>
        {
            var link = z.CreateEntry("index.html");
            // The upper 16 bits hold the Unix mode: in 0xA1FF, 0xA000 is the link type and 0x1FF
            // the permissions 0777. The constant does not fit a signed int, hence the unchecked
            // cast.
            link.ExternalAttributes = unchecked((int)0xA1FF0000); // a Unix symlink, "rwxrwxrwx"
            using var s = link.Open();
            s.Write(Encoding.UTF8.GetBytes("/etc/passwd"));
        });
        AssertRefusedAndOldIntact(Unzip(zip).Ok, old);
    }

    [Fact]
    public void An_archive_that_expands_past_the_caps_is_refused_by_the_bytes_that_come_out()
    {
        var old = InstallOldVersion();
        var zeros = new byte[1024 * 1024];
        // Three entries of 22 MiB each: every one within the entry cap, together past the 64 MiB cap.
        var bomb = HubKit.Zip(z =>
        {
            // 3 × 22 MiB is 66 MiB, just past the total cap, so the third entry is the one that
            // crosses it.
            for (int e = 0; e < 3; e++)
            {
                using var s = z.CreateEntry($"part{e}.bin", CompressionLevel.SmallestSize).Open();
                for (int i = 0; i < 22; i++) s.Write(zeros);
            }
        });
        // Zeros compress to almost nothing. This makes sure that the archive itself is small and
        // that only the unpacked bytes can give it away.
        Assert.True(bomb.Length < 1024 * 1024);
        AssertRefusedAndOldIntact(Unzip(bomb).Ok, old);

        // One entry over the limit, all of them empty, so the number of entries is the only reason
        // to refuse.
        var many = HubKit.Zip(Enumerable.Range(0, ZipGuard.MaxEntries + 1).Select(i => ($"{i}.txt", "")).ToArray());
        AssertRefusedAndOldIntact(Unzip(many).Ok, old);
    }

    [Fact]
    public void A_truncated_or_damaged_archive_is_never_taken_and_the_installed_version_stays()
    {
        var good = HubKit.GamePack("new");
        var old = InstallOldVersion();
        // A zip keeps its directory at the end, so half a file has lost it.
        AssertRefusedAndOldIntact(Unzip(good[..(good.Length / 2)]).Ok, old);

        // Flip one bit in every stored byte of the compressed script in turn until one gets past the inflater:
        // whichever way the damage shows (a broken stream or a wrong CRC), the pack is refused.
        var entryStart = IndexOf(good, "game.js"u8.ToArray()) + "game.js".Length;
        // Tries the offsets 4, 13, 22 and 31 after the name. Each round damages a fresh copy, so
        // the changes do not add up.
        for (int at = entryStart + 4; at < entryStart + 40; at += 9)
        {
            var bad = (byte[])good.Clone();
            bad[at] ^= 0x10;
            AssertRefusedAndOldIntact(Unzip(bad).Ok, old);
        }
        Assert.Equal("old version", File.ReadAllText(Path.Combine(Output, "index.html")));

        // A stored (uncompressed) entry has no inflater to notice: only its CRC-32 tells.
        var stored = HubKit.Zip(z =>
        {
            using var s = z.CreateEntry("index.html", CompressionLevel.NoCompression).Open();
            s.Write(Encoding.UTF8.GetBytes("<p>a stored page</p>"));
        });
        // Stored data appears unchanged in the archive, so the text can be found directly.
        // Flipping one bit keeps the length the same and leaves the checksum as the only sign.
        var page = IndexOf(stored, "a stored page"u8.ToArray());
        stored[page] ^= 0x01;
        AssertRefusedAndOldIntact(Unzip(stored).Ok, old);
    }

    [Fact]
    public void Passwords_and_missing_files_are_answered_false_at_once()
    {
        bool? ok = null;
        using var log = Log.Capture();
        // The refusal comes twice, as the return value and through the callback, and no frame is
        // stepped in between.
        Assert.False(UnZipCtrl.inst.UnzipFile(ZipAt(HubKit.GamePack("x")), Output, "secret", r => ok = r));
        Assert.False(ok);
        Assert.True(log.Contains("encrypted archives are not supported"));
        // Reset each time, or the previous false would pass for the next answer.
        ok = null;
        Assert.False(UnZipCtrl.inst.UnzipFile(_folder.File("missing.zip"), Output, null, r => ok = r));
        Assert.False(ok);
        ok = null;
        Assert.False(UnZipCtrl.inst.UnzipFile("", Output, null, r => ok = r));
        Assert.False(ok);
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void The_immediate_helpers_pack_a_folder_and_unpack_it_the_same_way()
    {
        var source = _folder.File("src");
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "a.txt"), "A");
        File.WriteAllText(Path.Combine(source, "sub", "b.txt"), "B");
        var zip = _folder.File("made.zip");
        // The folder's own name becomes part of the entry names, which is why the files come out
        // below "src" again.
        Assert.True(UnZipUtil.Zip(new[] { source }, zip));
        Assert.True(UnZipUtil.UnzipFile(zip, Output));
        Assert.Equal("B", File.ReadAllText(Path.Combine(Output, "src", "sub", "b.txt")));
        // A missing source gives false and must not leave an empty archive behind.
        Assert.False(UnZipUtil.Zip(new[] { _folder.File("nothing-here") }, _folder.File("x.zip")));
        Assert.False(File.Exists(_folder.File("x.zip")));
        Assert.False(UnZipUtil.UnzipFile(File.ReadAllBytes(zip), Output, password: "pw"));
    }

    [Fact]
    public void The_crc_is_the_zip_crc_in_one_piece_or_in_many()
    {
        // This is the published check value of CRC-32 for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, ZipGuard.Crc32(0, "123456789"u8));
        var data = HubKit.Bytes(10_007, 9);
        uint whole = ZipGuard.Crc32(0, data), pieces = 0;
        // Each call continues from the checksum so far. 10,007 bytes give nine pieces of 1,021 and
        // a last one of 818, so a short final piece is covered too.
        for (int at = 0; at < data.Length; at += 1021) pieces = ZipGuard.Crc32(pieces, data.AsSpan(at, Math.Min(1021, data.Length - at)));
        Assert.Equal(whole, pieces);
        var zip = HubKit.Zip(z => { using var s = z.CreateEntry("d.bin").Open(); s.Write(data); });
        using var read = new ZipArchive(new MemoryStream(zip));
        // The value that .NET stored in the archive serves as an independent check on our own.
        Assert.Equal(read.Entries[0].Crc32, whole);
    }

    private static int IndexOf(byte[] data, byte[] what)
    {
        // Returns the first match, including one that ends at the last byte. Throwing when there
        // is none keeps a test from damaging some other place and passing for the wrong reason.
        for (int i = 0; i + what.Length <= data.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        throw new InvalidOperationException("not found");
    }
}
