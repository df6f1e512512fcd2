/*
 * Checks the save manager against real files in a temporary folder: first-start defaults, older
 * saves with missing members, the stored JSON, and record lookups. Saves are encrypted record
 * streams with a hash kept in a second file, so the tests go through the same format helpers to
 * write or read them. Writing finishes in the background, hence WaitForWrites comes before a file
 * is read.
 */
using Lumek.Tests.Support;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.App;

public class SaveManagerTests
{
    /// <summary>
    /// Writes a save from plain JSON. The hash in system.bin is taken over the encrypted bytes, not
    /// the JSON, so it has to be computed from the same array that goes into game.bin. Call this
    /// before folder.Start, which loads the files.
    /// </summary>
    private static void WriteJsonSave(SaveFolder folder, string json)
    {
        var s = SaveCipherSettings.FromEnvironment();
        var cipher = SaveFileFormat.Encrypt(SaveFileFormat.WriteRecordStream(json),
            System.Text.Encoding.UTF8.GetBytes(s.Key), System.Text.Encoding.UTF8.GetBytes(s.IV));
        File.WriteAllBytes(folder.File("game.bin"), cipher);
        File.WriteAllBytes(folder.File("system.bin"), new SaveSystem.SystemData { HashCode = SaveFileFormat.HashText(cipher) }.ToBytes());
    }

    [Fact]
    public void Defaults_and_repairs_of_a_first_start()
    {
        using var folder = new SaveFolder();
        var save = folder.Start();
        var g = save.Game;
        Assert.Equal((1, 1, 1, GameMode.Normal, 0, -1, 2, 1), (g.Round, g.PlayingStageNo, g.StageDisplayNo, g.PlayingMode,
            g.Coin, g.AvatarSkin.BonusAvatarNo, g.Ad.MultipleInterstitialCount, g.Daily.DayCount));
        Assert.True(save.Config.IsSe && save.Config.IsBgm);
        // Guid and name are generated, so their shape is checked instead of a value.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", g.Guid);
        Assert.Matches("^user[0-9]{4}$", g.Multiple.Name);
        Assert.Equal(3, g.Multiple.Modes!.Count);
        Assert.All(g.Multiple.Modes, m => Assert.Equal((1, 0, 0, 0), (m.Lv, m.LvCount, m.PlayCount, m.WinCount)));
    }

    [Fact]
    public void An_older_save_keeps_defaults_for_missing_members_and_its_own_values()
    {
        using var folder = new SaveFolder();
        // The JSON leaves out IsSe and Round, lists one mode of three and sets Daily to null.
        // Loading must keep what is there and fill the rest: the mode levels become 4, 1, 1.
        WriteJsonSave(folder, """
            {"Config":{"IsBgm":false},"Game":{"Guid":"keep-me","Coin":55,"PlayingMode":3,
             "Multiple":{"Name":"玩家","Modes":[{"Lv":4,"LvCount":2,"PlayCount":9,"WinCount":5}]},"Daily":null}}
            """);
        var save = folder.Start();
        Assert.False(save.Config.IsBgm);
        Assert.True(save.Config.IsSe);
        Assert.Equal(("keep-me", 55, GameMode.Cat, "玩家"), (save.Game.Guid, save.Game.Coin, save.Game.PlayingMode, save.Game.Multiple.Name));
        Assert.Equal(new[] { 4, 1, 1 }, save.Game.Multiple.Modes!.Select(m => m.Lv));
        Assert.Equal(1, save.Game.Daily.DayCount); // an explicit null is a new record, not a crash later
        Assert.Equal(1, save.Game.Round);
    }

    [Fact]
    public void The_json_names_the_members_as_they_stand_and_keeps_non_ascii_text()
    {
        using var folder = new SaveFolder();
        var save = folder.Start();
        save.Game.Multiple.Name = "玩家";
        save.Save();
        // Save returns before the file is complete; without this wait the read below could see old
        // or partial bytes.
        save.WaitForWrites();
        var s = SaveCipherSettings.FromEnvironment();
        var json = SaveFileFormat.ReadRecordStream(SaveFileFormat.Decrypt(File.ReadAllBytes(folder.File("game.bin")),
            System.Text.Encoding.UTF8.GetBytes(s.Key), System.Text.Encoding.UTF8.GetBytes(s.IV)));
        // The start of the text fixes member names and order. The checks after it show that
        // Chinese text is not escaped and that an enum is stored as its number.
        Assert.StartsWith("""{"Config":{"IsSe":true,"IsBgm":true,""", json);
        Assert.Contains("\"Name\":\"玩家\"", json);
        Assert.Contains("\"PlayingMode\":0", json);
        Assert.Contains("\"Ticks\":0", json);
    }

    [Fact]
    public void Lookups_create_missing_records_once_and_save_nothing()
    {
        using var folder = new SaveFolder();
        var save = folder.Start();
        // The first start may still be writing; waiting makes the snapshot below the settled file.
        save.WaitForWrites();
        var before = File.ReadAllBytes(folder.File("game.bin"));
        // Mode and stage number together form the key: the same pair returns the same object, and
        // stage 5 in another mode gets its own record.
        var a = save.GetStageData(GameMode.Cat, 5);
        Assert.Same(a, save.GetStageData(GameMode.Cat, 5));
        Assert.NotSame(a, save.GetStageData(GameMode.Normal, 5));
        Assert.Equal(2, save.Game.Stages.Count);

        // FindAvatarData returns null and creates nothing, while GetAvatarData adds a locked
        // record that later finds return.
        Assert.Null(save.FindAvatarData(3));
        var skin = save.GetAvatarData(3);
        Assert.Equal((3, SaveManager.SkinData.StatusType.Lock), (skin.No, skin.Status));
        Assert.Same(skin, save.FindAvatarData(3));
        // A write started by a lookup would be finished by now and would show up in the
        // comparison.
        save.WaitForWrites();
        Assert.Equal(before, File.ReadAllBytes(folder.File("game.bin")));
    }

    [Fact]
    public void Cipher_settings_default_to_the_shipped_values_and_refuse_bad_lengths()
    {
        Assert.Equal(("E15FA7C3B0D82964", "A9F0B7E2C5D31846"), (SaveCipherSettings.DefaultKey, SaveCipherSettings.DefaultIV));
        using var log = Engine.Log.Capture();
        // One value has a bad length and the other a good one of 16 characters. They are judged
        // apart: the key falls back to its default while the IV is taken.
        var env = new Dictionary<string, string> { [SaveCipherSettings.KeyVariable] = "short", [SaveCipherSettings.IVVariable] = "0123456789ABCDEF" };
        var s = SaveCipherSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal((SaveCipherSettings.DefaultKey, "0123456789ABCDEF"), (s.Key, s.IV));
        // The refused value is part of a key, so it must not appear in the log.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("short"));
    }
}
