using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Manager;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

/// <summary>What a start makes of the files it finds: damage, a save cut short, another key, files it must not read.</summary>
public class SaveSystemTests
{
    internal static int CoinOnDisk(SaveFolder folder) => folder.Start().Game.Coin;

    /// <summary>One run that saves each coin count in turn, each written before the next.</summary>
    internal static void SaveCoins(SaveFolder folder, params int[] coins)
    {
        var save = folder.Start();
        foreach (var c in coins)
        {
            save.Game.Coin = c;
            Assert.True(save.Save());
            Assert.True(save.WaitForWrites());
        }
        folder.Stop();
    }

    [Fact]
    public void First_start_writes_both_files_and_reads_them_back()
    {
        using var folder = new SaveFolder();
        using var log = Log.Capture();
        var save = folder.Start();
        save.WaitForWrites();

        Assert.True(File.Exists(folder.File("game.bin")));
        var system = File.ReadAllBytes(folder.File("system.bin"));
        Assert.Equal(89, system.Length);
        Assert.Equal(1, BitConverter.ToInt32(system, 4));
        Assert.Equal(64, system[16]);
        var hash = System.Text.Encoding.UTF8.GetString(system, 17, 64);
        Assert.Equal(SaveFileFormat.HashText(File.ReadAllBytes(folder.File("game.bin"))), hash);
        Assert.False(log.Contains("ファイル破損"));
        Assert.False(string.IsNullOrEmpty(save.Game.Guid));

        // The repairs of the first start were written, so the next start has the same identity.
        Assert.Equal(save.Game.Guid, folder.Start().Game.Guid);
    }

    [Fact]
    public void Two_saves_of_one_record_give_the_same_game_bin_and_new_fillers()
    {
        using var folder = new SaveFolder();
        var save = folder.Start();
        save.Save();
        save.WaitForWrites();
        var game1 = File.ReadAllBytes(folder.File("game.bin"));
        var sys1 = File.ReadAllBytes(folder.File("system.bin"));
        save.Save();
        save.WaitForWrites();
        Assert.Equal(game1, File.ReadAllBytes(folder.File("game.bin")));
        Assert.NotEqual(sys1, File.ReadAllBytes(folder.File("system.bin")));
        Assert.Equal(sys1[16..81], File.ReadAllBytes(folder.File("system.bin"))[16..81]);
    }

    [Fact]
    public void A_flipped_byte_in_game_bin_is_logged_and_the_previous_progress_is_kept()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var game = File.ReadAllBytes(folder.File("game.bin"));
        var system = File.ReadAllBytes(folder.File("system.bin"));
        game[5] ^= 0x40;
        File.WriteAllBytes(folder.File("game.bin"), game);

        using var log = Log.Capture();
        var save = folder.Start();
        Assert.True(log.Contains("ファイル破損"));
        Assert.Equal(10, save.Game.Coin);
        // Both files of the damaged pair are kept as they were.
        Assert.Equal(game, File.ReadAllBytes(folder.File(Assert.Single(folder.Matching("game.bin.aside-")))));
        Assert.Equal(system, File.ReadAllBytes(folder.File(Assert.Single(folder.Matching("system.bin.aside-")))));
        // The recovered record was written back as a consistent pair.
        Assert.Equal(10, CoinOnDisk(folder));
    }

    [Fact]
    public void A_damaged_pair_without_a_previous_one_gives_the_defaults_and_keeps_the_files_aside()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        File.Delete(folder.File("game.prev.bin"));
        File.WriteAllBytes(folder.File("system.bin"), new byte[10]); // too short to hold the hash

        using var log = Log.Capture();
        var save = folder.Start();
        Assert.True(log.Contains("ファイル破損"));
        Assert.Equal(0, save.Game.Coin);
        Assert.Single(folder.Matching("game.bin.aside-"));
        Assert.Equal(new byte[10], File.ReadAllBytes(folder.File(Assert.Single(folder.Matching("system.bin.aside-")))));
        Assert.Equal(0, CoinOnDisk(folder));
    }

    /// <summary>system.bin is read strictly: anything but the 89 bytes of version 1 with a lower-case hash is damage.</summary>
    [Theory]
    [InlineData("version 2")]
    [InlineData("a trailing byte")]
    [InlineData("one byte short")]
    [InlineData("an upper-case hash")]
    [InlineData("a hash length of 63")]
    [InlineData("a 2 GB hash length")]
    public void A_system_bin_that_is_not_exactly_the_record_is_damage_and_is_set_aside(string fault)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var sys = File.ReadAllBytes(folder.File("system.bin"));
        byte[] bad = fault switch
        {
            "version 2" => [.. sys[..4], 2, 0, 0, 0, .. sys[8..]],
            "a trailing byte" => [.. sys, 0],
            "one byte short" => sys[..88],
            "an upper-case hash" => [.. sys[..17], .. System.Text.Encoding.ASCII.GetBytes(System.Text.Encoding.ASCII.GetString(sys, 17, 64).ToUpperInvariant()), .. sys[81..]],
            "a hash length of 63" => [.. sys[..16], 63, .. sys[17..]],
            _ => [.. sys[..16], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. sys[21..]],
        };
        File.WriteAllBytes(folder.File("system.bin"), bad);

        using var log = Log.Capture();
        Assert.Equal(10, folder.Start().Game.Coin);
        Assert.True(log.Contains("ファイル破損"));
        Assert.Equal(bad, File.ReadAllBytes(folder.File(Assert.Single(folder.Matching("system.bin.aside-")))));
    }

    [Fact]
    public void When_both_pairs_are_damaged_both_game_files_are_kept_aside()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        foreach (var name in new[] { "game.bin", "game.prev.bin" })
        {
            var bytes = File.ReadAllBytes(folder.File(name));
            bytes[0] ^= 1;
            File.WriteAllBytes(folder.File(name), bytes);
        }
        var save = folder.Start();
        Assert.Equal(0, save.Game.Coin);
        Assert.Single(folder.Matching("game.bin.aside-"));
        Assert.Single(folder.Matching("game.prev.bin.aside-"));
    }

    [Fact]
    public void A_deleted_system_bin_keeps_the_old_game_bin_aside()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        File.Delete(folder.File("game.prev.bin"));
        var game = File.ReadAllBytes(folder.File("game.bin"));
        File.Delete(folder.File("system.bin"));

        var save = folder.Start();
        save.WaitForWrites();
        Assert.Equal(0, save.Game.Coin);
        var aside = Assert.Single(folder.Matching("game.bin.aside-"));
        Assert.Equal(game, File.ReadAllBytes(folder.File(aside)));
        Assert.True(File.Exists(folder.File("system.bin")));
    }

    [Fact]
    public void A_deleted_system_bin_falls_back_to_the_previous_pair()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        File.Delete(folder.File("system.bin"));
        Assert.Equal(10, folder.Start().Game.Coin);
        Assert.Single(folder.Matching("game.bin.aside-"));
    }

    [Fact]
    public void A_missing_game_bin_gives_the_defaults_without_the_damage_log()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        File.Delete(folder.File("game.bin"));
        File.Delete(folder.File("game.prev.bin"));

        using var log = Log.Capture();
        var save = folder.Start();
        Assert.Equal(0, save.Game.Coin);
        Assert.False(log.Contains("ファイル破損"));
        Assert.False(string.IsNullOrEmpty(save.Game.Guid));
        // The repaired defaults were written as a consistent pair.
        Assert.Equal(save.Game.Guid, folder.Start().Game.Guid);
    }

    /// <summary>
    /// A crash (the writer ends dead at a step, files left as they are) loses at most that save, and the next start
    /// takes the newest pair that verifies, finishing the save it came from: no damage is logged and nothing is set
    /// aside, and the pair before it is the previous pair again.
    /// </summary>
    [Theory]
    [InlineData("game.tmp", 20)]
    [InlineData("system.tmp", 30)]   // both temporary files are whole
    [InlineData("prev.game", 30)]
    [InlineData("prev.system", 30)]
    [InlineData("game.bin", 30)]     // the rename torn between the two files: game.bin with system.bin.tmp
    [InlineData("system.bin", 30)]
    [InlineData("folder", 30)]
    public void A_save_killed_at_any_step_loses_at_most_that_save(string killedAt, int expected)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var save = folder.Start();
        save.Game.Coin = 30;
        SaveSystem.SaveStepHook = step => { if (step == killedAt) throw new IOException("killed"); };
        Assert.True(save.Save());
        save.WaitForWrites();
        folder.Stop();

        using var log = Log.Capture();
        Assert.Equal(expected, CoinOnDisk(folder));
        Assert.False(log.Contains("ファイル破損"));
        Assert.Empty(folder.Matching("game.bin.aside-").Concat(folder.Matching("system.bin.aside-")));
        Assert.Empty(folder.Matching("game.bin.tmp").Concat(folder.Matching("system.bin.tmp")));
        Assert.Equal(expected == 30 ? 20 : 10, SaveReadBack.Game(folder, "game.prev.bin").Coin);

        // And the next save after the recovery is sound again.
        var again = folder.Start();
        again.Game.Coin = 40;
        Assert.True(again.Save());
        again.WaitForWrites();
        Assert.Equal(40, CoinOnDisk(folder));
    }

    /// <summary>The same pair verifies but does not decrypt under another key or vector: it is never set aside or written over.</summary>
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFF", SaveCipherSettings.DefaultIV)]
    [InlineData(SaveCipherSettings.DefaultKey, "0000000000000000")]
    public void Another_key_keeps_every_file_and_this_run_does_not_save_until_the_key_is_back(string key, string iv)
    {
        using var folder = new SaveFolder();
        var first = folder.Start();
        first.Game.PlayingStageNo = 3;
        first.Game.Coin = 90;
        first.Save();
        first.WaitForWrites();
        first.Game.Coin = 100;
        first.Save();
        folder.Stop();
        var before = folder.Snapshot();

        var notice = new RecordingNotice();
        using (var log = Log.Capture())
        {
            var other = folder.Start(h =>
            {
                h.SetService(new SaveCipherSettings(key, iv));
                h.SetService<ISaveNotice>(notice);
            });
            Assert.True(other.IsIgnoreSave);
            Assert.Equal((1, 0), (other.Game.PlayingStageNo, other.Game.Coin));
            other.Game.Coin = 5;
            Assert.False(other.Save());
            other.WaitForWrites();
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("game.bin verifies but does not decrypt with this save key")
                                            && l.Message.Contains("LUMEK_SAVE_AES_KEY"));
            Assert.False(log.Contains("ファイル破損"));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(key) && key != SaveCipherSettings.DefaultKey);
            folder.Stop();
        }
        Assert.Equal(["WrongKey"], notice.Shown);
        Assert.Equal(before, folder.Snapshot());

        var back = folder.Start();
        Assert.Equal((3, 100), (back.Game.PlayingStageNo, back.Game.Coin));
        Assert.False(back.IsIgnoreSave);
        Assert.Equal(90, SaveReadBack.Game(folder, "game.prev.bin").Coin);
    }

    /// <summary>A file the system refuses to read is an I/O error: it stays, nothing is written, the player is told.</summary>
    [Theory]
    [InlineData("game.bin")]
    [InlineData("system.bin")]
    public void A_save_file_that_cannot_be_read_is_kept_and_not_saved_over(string unreadable)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var before = folder.Snapshot();
        var files = new FaultyFiles { Fault = (op, name) => op == "read" && name == unreadable ? FaultyFiles.Denied(name) : null };
        var notice = new RecordingNotice();

        using (var log = Log.Capture())
        {
            var save = folder.Start(h => { SaveFiles.Use(h, files); h.SetService<ISaveNotice>(notice); });
            // The previous pair still reads, and is played with; nothing is written over what cannot be read.
            Assert.Equal(10, save.Game.Coin);
            Assert.True(save.IsIgnoreSave);
            save.Game.Coin = 11;
            Assert.False(save.Save());
            folder.Stop();
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"{unreadable} cannot be read (UnauthorizedAccessException"));
            Assert.False(log.Contains("ファイル破損"));
        }
        Assert.Equal(["Unreadable"], notice.Shown);
        Assert.Equal(before, folder.Snapshot());
        Assert.DoesNotContain(files.Ops, op => !op.StartsWith("read ", StringComparison.Ordinal));
        Assert.Equal(20, CoinOnDisk(folder)); // once it reads again, nothing was lost
    }

    /// <summary>
    /// Only plain files of a save's size are read: a link, a device, a FIFO or a huge sparse file in place of a save
    /// file is refused without reading it (a FIFO would block the open, a device would be hashed for ever) and
    /// handled as damage.
    /// </summary>
    [Theory]
    [InlineData("game.bin", "a link to /dev/zero")]
    [InlineData("game.bin", "a FIFO")]
    [InlineData("game.bin", "a 2 GB sparse file")]
    [InlineData("game.bin", "a link to a good game.bin")]
    [InlineData("system.bin", "a FIFO")]
    [InlineData("system.bin", "a link to /dev/zero")]
    public void A_special_file_or_link_in_place_of_a_save_file_is_refused_without_reading_it(string name, string what)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var path = folder.File(name);
        var good = folder.File("good-copy");
        File.Copy(path, good);
        File.Delete(path);
        switch (what)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to a good game.bin": File.CreateSymbolicLink(path, good); break;
            case "a FIFO": MakeFifo(path); break;
            default: using (var fs = File.Create(path)) fs.SetLength(2L << 30); break;
        }

        using var log = Log.Capture();
        int coin = -1;
        var start = new Thread(() => coin = folder.Start().Game.Coin);
        start.Start();
        Assert.True(start.Join(TimeSpan.FromSeconds(30)), $"a start with {what} as {name} does not end");
        folder.Host!.MakeCurrent();
        Assert.Equal(10, coin);
        Assert.True(log.Contains("ファイル破損"));
        var aside = new FileInfo(folder.File(Assert.Single(folder.Matching(name + ".aside-"))));
        Assert.True(what.StartsWith("a link") ? aside.LinkTarget is not null : aside.LinkTarget is null);
        Assert.Equal(10, CoinOnDisk(folder));
        // What the link pointed at is untouched.
        Assert.Equal(20, name == "game.bin" ? SaveReadBack.Game(folder, "good-copy").Coin : 20);
    }

    [Fact]
    public void A_save_never_writes_through_a_link_in_place_of_a_temporary_file()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        var outside = Path.Combine(Path.GetTempPath(), "lumek-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "not the game's");
        try
        {
            File.CreateSymbolicLink(folder.File("game.bin.tmp"), outside);
            File.CreateSymbolicLink(folder.File("system.bin.tmp"), outside);
            // The start removes the links as an unfinished save; put them back to meet the writer itself.
            var save = folder.Start();
            File.CreateSymbolicLink(folder.File("game.bin.tmp"), outside);
            File.CreateSymbolicLink(folder.File("system.bin.tmp"), outside);
            save.Game.Coin = 30;
            Assert.True(save.Save());
            save.WaitForWrites();
            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.Equal(30, CoinOnDisk(folder));
            Assert.Null(new FileInfo(folder.File("game.bin")).LinkTarget);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Only_the_last_few_asides_of_each_file_are_kept()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        File.Delete(folder.File("game.prev.bin"));
        for (int i = 0; i < 6; i++) File.WriteAllText(folder.File($"game.bin.aside-20200101-00000{i}"), "old");
        for (int i = 2; i <= 11; i++) File.WriteAllText(folder.File($"game.bin.aside-20200102-000000-{i}"), "older counter");
        File.WriteAllText(folder.File("game.bin.aside-notes.txt"), "not an aside of ours");
        File.WriteAllText(folder.File("system.bin"), "damaged");

        folder.Start();
        var kept = folder.Matching("game.bin.aside-").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(SaveSystem.AsidesKept + 1, kept.Length);
        Assert.Contains("game.bin.aside-notes.txt", kept);
        // The newest: today's, then the counters of 2 January from the highest down.
        Assert.Contains(kept, n => n.StartsWith("game.bin.aside-" + DateTime.Now.ToString("yyyyMMdd"), StringComparison.Ordinal));
        foreach (var n in new[] { 11, 10, 9, 8 }) Assert.Contains($"game.bin.aside-20200102-000000-{n}", kept);
        Assert.Single(folder.Matching("system.bin.aside-"));
    }

    [Fact]
    public void A_second_save_manager_destroys_itself_and_never_loads()
    {
        using var folder = new SaveFolder();
        var first = folder.Start();
        var host = folder.Host!;
        var second = host.CreateNode("SaveManager2").AddComponent<SaveManager>();
        host.StepFrames();
        Assert.True(second.Node.IsDestroyed);
        Assert.Same(first, SaveManager.Instance);
        Assert.Same(host.PersistentScene, first.Node.Scene);
    }

    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
