/*
 * Drives SaveSystem's background writer through a real folder, with FaultyFiles recording or
 * failing the file operations and SaveStepHook pausing the writer between steps. Tests seed the
 * folder with SaveCoins, start a save, change Coin and call Save, which only queues the record.
 * WaitForWrites then lets the write end and its callbacks run, so outcomes are asserted after it.
 * What reached the disk is judged by a fresh start through CoinOnDisk, or by reading a file
 * directly with SaveReadBack. The hook is static, so it outlives the save that was running when it
 * was set.
 */
using Engine;
using Lumek.Tests.Support;
using LumekGame.Core;
using Xunit;
using static Lumek.Tests.Framework.SaveSystemTests;

namespace Lumek.Tests.Framework;

/// <summary>The background writer: saves that never block the frame, written in order, failures told on the game thread.</summary>
public class SaveWriterTests
{
    [Fact]
    public void Saves_return_at_once_while_a_write_is_under_way_and_the_newest_record_is_written_last()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        var files = new FaultyFiles();
        var save = folder.Start(h => SaveFiles.Use(h, files));
        using var hold = new ManualResetEventSlim(false);
        using var held = new ManualResetEventSlim(false);
        // Stops the writer just after game.bin.tmp is written. Both events stay set once set, so
        // the later write passes through here without stopping.
        SaveSystem.SaveStepHook = step =>
        {
            if (step != "game.tmp") return;
            held.Set();
            hold.Wait(TimeSpan.FromSeconds(20));
        };
        // Drops what the start itself did, so the count below covers only the four saves.
        files.ClearOps();

        var outcomes = new List<(int Coin, bool Written, int Thread)>();
        foreach (var coin in new[] { 1, 2, 3, 4 })
        {
            save.Game.Coin = coin;
            Assert.True(save.Save(ok => outcomes.Add((coin, ok, Environment.CurrentManagedThreadId))));
            // Without this wait, save 2 could replace save 1 before the writer had picked it up,
            // and the count of two writes would depend on timing. On later rounds it returns at
            // once.
            Assert.True(held.Wait(TimeSpan.FromSeconds(20))); // the first save is being written
            folder.Host!.StepFrames(1); // frames go on; nothing is written while the writer is held
        }
        // Frames ran after each save, so a callback given before its record was written would
        // already show here.
        Assert.Empty(outcomes);
        hold.Set();
        Assert.True(save.WaitForWrites());

        // The first save was under way; 2 and 3 were replaced in the queue by 4, which answers for them.
        Assert.Equal(2, files.Ops.Count(op => op == "write game.bin.tmp"));
        // Sorted because the order of the callbacks is not part of the rule; each save must be
        // answered exactly once, the replaced ones included.
        Assert.Equal([1, 2, 3, 4], outcomes.Select(o => o.Coin).Order());
        Assert.All(outcomes, o => Assert.True(o.Written));
        // No frame is stepped after the release, so WaitForWrites itself must run the callbacks,
        // on the thread that called it.
        Assert.All(outcomes, o => Assert.Equal(Environment.CurrentManagedThreadId, o.Thread));
        Assert.Equal(4, CoinOnDisk(folder));
        // Only 1 and 4 were written, so the pair before 4 is 1; the seeded 10 has been pushed out.
        Assert.Equal(1, SaveReadBack.Game(folder, "game.prev.bin").Coin);
    }

    [Fact]
    public void A_write_flushes_both_files_and_then_the_folder_once_after_every_rename_without_reading_or_copying()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        var files = new FaultyFiles();
        var save = folder.Start(h => SaveFiles.Use(h, files));
        // This first save and the start's own operations are cleared away, leaving the list of one
        // ordinary save.
        save.Game.Coin = 20;
        save.Save();
        save.WaitForWrites();
        files.ClearOps();

        save.Game.Coin = 30;
        save.Save();
        save.WaitForWrites();
        // The order is what makes a crash survivable: both temporary files are whole before the
        // old pair moves, and the old pair is out of the way before the new one takes its names.
        // The folder sync comes last so that it covers all four renames. A read or a copy would
        // show up as an extra entry.
        Assert.Equal(
        [
            "write game.bin.tmp", "write system.bin.tmp",
            "move game.bin>game.prev.bin", "move system.bin>system.prev.bin",
            "move game.bin.tmp>game.bin", "move system.bin.tmp>system.bin",
            "sync folder",
        ], files.Ops);
    }

    /// <summary>
    /// A failed write (a full disk at any step) loses at most that save on disk, keeps the record in memory and tells
    /// the player once however many saves fail; the next save tries again, and once it works the player hears so.
    /// </summary>
    [Theory]
    [InlineData("write", "game.bin.tmp")]
    [InlineData("write", "system.bin.tmp")]
    [InlineData("move", "game.bin")]
    [InlineData("move", "game.bin.tmp")]
    [InlineData("move", "system.bin.tmp")]
    [InlineData("sync", "folder")]
    public void A_failed_write_keeps_the_record_tells_the_player_once_and_the_next_save_tries_again(string op, string file)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var files = new FaultyFiles();
        var notice = new RecordingNotice();
        var save = folder.Start(h => { SaveFiles.Use(h, files); h.SetService<ISaveNotice>(notice); });
        // Set after the start, so loading is undisturbed. A move is matched by its source name,
        // which tells "game.bin" from "game.bin.tmp"; a sync fails whatever its name.
        files.Fault = (o, name) => o == op && (name == file || op == "sync") ? FaultyFiles.DiskFull() : null;
        using var log = Log.Capture();

        save.Game.Coin = 30;
        // Starts as null so that a callback that never ran fails the check below, just as a wrong
        // answer would.
        bool? written = null;
        // True here means only that the save was accepted; the failure arrives later through the
        // callback.
        Assert.True(save.Save(ok => written = ok));
        save.WaitForWrites();
        save.Game.Coin = 31;
        save.Save();
        save.WaitForWrites();
        Assert.False(written);
        // Each of the two failed saves is logged, yet the player gets a single notice.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("save failed: IOException: No space left on device", StringComparison.Ordinal)));
        Assert.Equal(["WriteFailed"], notice.Shown);
        Assert.Equal(31, save.Game.Coin);

        files.Fault = null;
        save.Game.Coin = 32;
        // The callback must run again to turn the earlier false into true.
        save.Save(ok => written = ok);
        save.WaitForWrites();
        Assert.True(written);
        Assert.Equal(["WriteFailed", "Saved"], notice.Shown);
        Assert.Equal(32, CoinOnDisk(folder));
        Assert.Empty(folder.Matching("game.bin.aside-"));
    }

    /// <summary>Failed writes leave at worst the last written save; once renames began, the failed save's own files are whole and the start takes them.</summary>
    [Theory]
    [InlineData("write", "game.bin.tmp", 20)]
    [InlineData("write", "system.bin.tmp", 20)]
    [InlineData("move", "game.bin", 31)]
    [InlineData("move", "game.bin.tmp", 31)]
    [InlineData("move", "system.bin.tmp", 31)]
    [InlineData("sync", "folder", 31)]
    public void After_failed_writes_the_next_start_loses_at_most_the_failed_saves(string op, string file, int expected)
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var files = new FaultyFiles();
        var save = folder.Start(h => SaveFiles.Use(h, files));
        files.Fault = (o, name) => o == op && (name == file || op == "sync") ? FaultyFiles.DiskFull() : null;
        foreach (var coin in new[] { 30, 31 })
        {
            save.Game.Coin = coin;
            save.Save();
            save.WaitForWrites();
        }
        // The next start uses the ordinary file operations, as if the disk had room again.
        folder.Stop();
        using var log = Log.Capture();
        Assert.Equal(expected, CoinOnDisk(folder));
        Assert.False(log.Contains("ファイル破損"));
    }

    [Fact]
    public void A_read_only_folder_keeps_the_save_as_it_was_and_the_progress_in_memory()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        var before = folder.Snapshot();
        // The fault is in place before the start, which still loads 20 because a sound pair needs
        // no repair.
        var files = new FaultyFiles { Fault = FaultyFiles.ReadOnlyFolder };
        var notice = new RecordingNotice();
        var save = folder.Start(h => { SaveFiles.Use(h, files); h.SetService<ISaveNotice>(notice); });
        Assert.Equal(20, save.Game.Coin);
        // Three failed saves raise Coin from 20 to 35 in memory, and the player is told once.
        for (int i = 0; i < 3; i++)
        {
            save.Game.Coin += 5;
            save.Save();
            save.WaitForWrites();
        }
        Assert.Equal(35, save.Game.Coin);
        Assert.Equal(["WriteFailed"], notice.Shown);
        folder.Stop();
        Assert.Equal(before, folder.Snapshot());
    }

    [Fact]
    public void A_damaged_save_in_a_read_only_folder_is_not_written_over()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10, 20);
        File.WriteAllText(folder.File("system.bin"), "damaged");
        var before = folder.Snapshot();
        var notice = new RecordingNotice();
        var save = folder.Start(h => { SaveFiles.Use(h, new FaultyFiles { Fault = FaultyFiles.ReadOnlyFolder }); h.SetService<ISaveNotice>(notice); });
        // The damaged pair cannot be set aside here, so saving is switched off for the run; a
        // later save would otherwise replace files that were never kept. The notice comes from the
        // start alone, as no save is made.
        Assert.True(save.IsIgnoreSave);
        Assert.Equal(10, save.Game.Coin); // the previous pair, in memory
        Assert.Equal(["WriteFailed"], notice.Shown);
        folder.Stop();
        Assert.Equal(before, folder.Snapshot());
    }

    [Fact]
    public void Quitting_waits_for_the_last_write()
    {
        using var folder = new SaveFolder();
        SaveCoins(folder, 10);
        var save = folder.Start();
        // The delay keeps the write unfinished when Quit is called, so a quit that did not wait
        // would leave 10 in game.bin.
        SaveSystem.SaveStepHook = step => { if (step == "game.tmp") Thread.Sleep(300); };
        save.Game.Coin = 77;
        save.Save();
        folder.Host!.Quit();
        SaveSystem.SaveStepHook = null;
        // Reads without waiting for the writer, since a wait here would hide a quit that returned
        // too early.
        Assert.Equal(77, SaveReadBack.Game(folder, waitForWriter: false).Coin);

        // And so does closing the game without a quit.
        save.Game.Coin = 78;
        SaveSystem.SaveStepHook = step => { if (step == "game.tmp") Thread.Sleep(300); };
        save.Save();
        // Stop has to wait in the same way, here for a save made after the quit.
        folder.Stop();
        Assert.Equal(78, SaveReadBack.Game(folder, waitForWriter: false).Coin);
    }
}
