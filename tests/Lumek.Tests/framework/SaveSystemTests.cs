using Engine;
using Lumek.Tests.Support;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class SaveSystemTests
{
    private static int CoinOnDisk(SaveFolder folder) => folder.Start().Game.Coin;

    private static void SaveCoins(SaveFolder folder, params int[] coins)
    {
        var save = folder.Start();
        foreach (var c in coins)
        {
            save.Game.Coin = c;
            Assert.True(save.Save());
        }
    }

    [Fact]
    public void First_start_writes_both_files_and_reads_them_back()
    {
        using var folder = new SaveFolder();
        using var log = Log.Capture();
        var save = folder.Start();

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
        var game1 = File.ReadAllBytes(folder.File("game.bin"));
        var sys1 = File.ReadAllBytes(folder.File("system.bin"));
        save.Save();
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
        game[5] ^= 0x40;
        File.WriteAllBytes(folder.File("game.bin"), game);

        using var log = Log.Capture();
        var save = folder.Start();
        Assert.True(log.Contains("ファイル破損"));
        Assert.Equal(10, save.Game.Coin);
        var aside = Assert.Single(folder.Matching("game.bin.aside-"));
        Assert.Equal(game, File.ReadAllBytes(folder.File(aside)));
        // The recovered record was written back as a consistent pair.
        Assert.Equal(10, CoinOnDisk(folder));
    }

    [Fact]
    public void A_damaged_pair_without_a_previous_one_gives_the_defaults_and_keeps_the_file_aside()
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
        Assert.Equal(0, CoinOnDisk(folder));
    }

    [Fact]
    public void A_hash_length_larger_than_system_bin_is_refused_before_reading()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var sys = File.ReadAllBytes(folder.File("system.bin"));
        // 0xFF 0xFF 0xFF 0xFF 0x07: a 2 GB hash text in an 89-byte file.
        var forged = sys[..16].Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }).Concat(sys[21..]).ToArray();
        File.WriteAllBytes(folder.File("system.bin"), forged);
        using var log = Log.Capture();
        Assert.Equal(10, folder.Start().Game.Coin);
        Assert.True(log.Contains("ファイル破損"));
    }

    [Theory]
    [InlineData("game.tmp", 20)]
    [InlineData("system.tmp", 20)]
    [InlineData("prev.game", 20)]
    [InlineData("prev.system", 20)]
    [InlineData("game.bin", 20)]   // the new game.bin is in place beside the old system.bin: a torn pair
    [InlineData("system.bin", 30)] // the pair is complete; only the return was cut short
    public void A_save_killed_at_any_step_loses_at_most_that_save(string killedAfter, int expected)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var save = folder.Start();
        save.Game.Coin = 30;
        SaveSystem.SaveStepHook = step => { if (step == killedAfter) throw new IOException("killed"); };
        save.Save();
        SaveSystem.SaveStepHook = null;

        Assert.Equal(expected, CoinOnDisk(folder));
        // And the next save after the recovery is sound again.
        var again = folder.Start();
        again.Game.Coin = 40;
        Assert.True(again.Save());
        Assert.Equal(40, CoinOnDisk(folder));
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

    [Fact]
    public void A_matching_file_that_does_not_decrypt_is_set_aside_without_the_damage_log()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        File.Delete(folder.File("game.prev.bin"));
        // Another key: the hash matches, but the plaintext is not a record stream.
        var host = folder.Host!;
        host.SetService(new SaveCipherSettings("FFFFFFFFFFFFFFFF", "0000000000000000"));
        var bytes = File.ReadAllBytes(folder.File("game.bin"));
        var plain = SaveFileFormat.WriteRecordStream("{}");
        var other = SaveFileFormat.Encrypt(plain, "FFFFFFFFFFFFFFFF"u8.ToArray(), "0000000000000000"u8.ToArray());
        File.WriteAllBytes(folder.File("game.bin"), other);
        WriteSystemBin(folder, other);

        using var log = Log.Capture();
        var save = folder.Start();
        Assert.False(log.Contains("ファイル破損"));
        Assert.Equal(0, save.Game.Coin);
        Assert.Single(folder.Matching("game.bin.aside-"));
        Assert.NotEqual(bytes, other);
    }

    [Fact]
    public void A_failed_save_is_logged_with_its_cause_and_keeps_the_record()
    {
        using var folder = new SaveFolder();
        var save = folder.Start();
        save.Game.Coin = 7;
        Directory.CreateDirectory(folder.File("game.bin.tmp")); // the temporary file cannot be created
        using var log = Log.Capture();
        Assert.False(save.Save());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("save failed:"));
        Assert.Equal(7, save.Game.Coin);
        Directory.Delete(folder.File("game.bin.tmp"));
        Assert.Equal(0, CoinOnDisk(folder));
    }

    [Fact]
    public void A_second_save_manager_destroys_itself_and_never_loads()
    {
        using var folder = new SaveFolder();
        var first = folder.Start();
        var host = folder.Host!;
        var second = host.CreateNode("SaveManager2").AddComponent<LumekGame.App.Manager.SaveManager>();
        host.StepFrames();
        Assert.True(second.Node.IsDestroyed);
        Assert.Same(first, LumekGame.App.Manager.SaveManager.Instance);
        Assert.Same(host.PersistentScene, first.Node.Scene);
    }

    private static void WriteSystemBin(SaveFolder folder, byte[] game)
    {
        var sys = new SaveSystem.SystemData { HashCode = SaveFileFormat.HashText(game) };
        File.WriteAllBytes(folder.File("system.bin"), sys.ToBytes());
    }
}
