using System.Formats.Nrbf;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LumekGame.App.Manager;
using LumekGame.Core;

namespace Lumek.Tests.Support;

/// <summary>The game record as the files on disk hold it now, read without the running game's save manager.</summary>
public static class SaveReadBack
{
    /// <summary>
    /// The record of <paramref name="file"/>, once the current host's save writer has written what it was given (the
    /// writer works in the background).
    /// </summary>
    public static SaveManager.GameData Game(SaveFolder folder, string file = "game.bin", bool waitForWriter = true)
    {
        if (waitForWriter) SaveManager.Instance?.WaitForWrites();
        var bytes = File.ReadAllBytes(folder.File(file));
        var cipher = SaveCipherSettings.Current;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(cipher.Key);
        var plain = aes.DecryptCbc(bytes, Encoding.UTF8.GetBytes(cipher.IV), PaddingMode.None);
        using var stream = new MemoryStream(plain);
        var text = ((PrimitiveTypeRecord<string>)NrbfDecoder.Decode(stream, leaveOpen: true)).Value;
        var data = JsonSerializer.Deserialize<SaveManager.SaveData>(text, new JsonSerializerOptions { IncludeFields = true })!;
        return data.Game;
    }
}
