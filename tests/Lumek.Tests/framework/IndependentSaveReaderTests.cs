/*
 * Checks the files a headless run leaves behind, and the file sizes the game's writer produces.
 * ReadSystemBin returns the hash that ReadGameBin needs, so system.bin is read first. ReadGameBin
 * checks size and hash, then decrypts and returns the JSON text. The first test looks up default
 * values in that text, and the second encrypts a text of known length and reads it back the same
 * way.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumek.Tests.Support;
using Xunit;

namespace Lumek.Tests.Framework;

/// <summary>
/// Reads the save files the way any other reader of their format would: AES-128-CBC with the shipped key and vector,
/// the MS-NRBF record of one string (through System.Formats.Nrbf), and the 89-byte system.bin that carries the
/// SHA-256 of game.bin. Nothing of the game's own save code is used to read.
/// </summary>
public class IndependentSaveReaderTests
{
    private static string ReadGameBin(byte[] file, string expectedHash)
    {
        Assert.Equal(0, file.Length % 16);
        // A power of two has a single bit set, so n & (n - 1) is 0: 512 & 511 gives 0, while 768 &
        // 767 gives 512.
        Assert.True(file.Length >= 256 && (file.Length & (file.Length - 1)) == 0, $"{file.Length} is not 256 x 2^k");
        Assert.Equal(expectedHash, Convert.ToHexStringLower(SHA256.HashData(file)));

        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes("E1CD9207F9EB7F99");
        // No padding is stripped, so the filler behind the record stays in the result and can be
        // checked below.
        var plain = aes.DecryptCbc(file, Encoding.UTF8.GetBytes("A9F0B7E2C5D31846"), PaddingMode.None);
        using var stream = new MemoryStream(plain);
        // The stream stays open because its position then tells where the record ended; from there
        // on the bytes must be zero.
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        var text = Assert.IsType<PrimitiveTypeRecord<string>>(root, exactMatch: false).Value;
        Assert.All(plain[(int)stream.Position..], b => Assert.Equal(0, b));
        return text;
    }

    private static string ReadSystemBin(byte[] file)
    {
        Assert.Equal(89, file.Length);
        Assert.Equal(1, BitConverter.ToInt32(file, 4));
        // 0x40 is 64, the number of hash characters read from offset 17. They end at offset 80,
        // and the eight bytes after them are not checked.
        Assert.Equal(0x40, file[16]);
        var hash = Encoding.ASCII.GetString(file, 17, 64);
        Assert.Matches("^[0-9a-f]{64}$", hash);
        return hash;
    }

    [Fact]
    public void The_files_of_a_first_headless_run_hold_the_repaired_default_record()
    {
        using var run = new GameRun();
        run.Start(new LumekGame.Core.LaunchOptions());
        run.Host.StepFrames(300);

        var hash = ReadSystemBin(File.ReadAllBytes(run.Data.File("system.bin")));
        var json = ReadGameBin(File.ReadAllBytes(run.Data.File("game.bin")), hash);

        using var doc = JsonDocument.Parse(json);
        var config = doc.RootElement.GetProperty("Config");
        Assert.True(config.GetProperty("IsSe").GetBoolean() && config.GetProperty("IsBgm").GetBoolean());
        var game = doc.RootElement.GetProperty("Game");
        Assert.Equal(36, game.GetProperty("Guid").GetString()!.Length);
        Assert.Equal(1, game.GetProperty("Round").GetInt32());
        Assert.Equal(1, game.GetProperty("PlayingStageNo").GetInt32());
        Assert.Equal(0, game.GetProperty("Coin").GetInt32());
        Assert.Equal(-1, game.GetProperty("AvatarSkin").GetProperty("BonusAvatarNo").GetInt32());
        Assert.Equal(2, game.GetProperty("Ad").GetProperty("MultipleInterstitialCount").GetInt32());
        var multiple = game.GetProperty("Multiple");
        Assert.Matches("^user[0-9]{4}$", multiple.GetProperty("Name").GetString());
        var modes = multiple.GetProperty("Modes").EnumerateArray().ToList();
        Assert.Equal(3, modes.Count);
        Assert.All(modes, m => Assert.Equal(1, m.GetProperty("Lv").GetInt32()));

        Assert.Contains(File.ReadAllLines(run.Data.File("statistics.log")), l => l.Contains("\"app_loading_show\""));
    }

    [Theory]
    [InlineData(200, 256)]
    [InlineData(300, 512)]
    public void A_json_text_of_that_size_gives_a_game_bin_of_this_size(int jsonBytes, int fileBytes)
    {
        // The two quotes count towards the size, hence the minus 2. The record adds its own bytes
        // around the text: 200 still fits into 256, while 300 needs 512.
        var text = "\"" + new string('a', jsonBytes - 2) + "\"";
        var cipher = LumekGame.Core.SaveFileFormat.Encrypt(LumekGame.Core.SaveFileFormat.WriteRecordStream(text),
            Encoding.UTF8.GetBytes("E1CD9207F9EB7F99"), Encoding.UTF8.GetBytes("A9F0B7E2C5D31846"));
        Assert.Equal(fileBytes, cipher.Length);
        // The hash is computed from these same bytes, so this checks size, filler and round trip,
        // not the link to system.bin.
        Assert.Equal(text, ReadGameBin(cipher, Convert.ToHexStringLower(SHA256.HashData(cipher))));
    }
}
