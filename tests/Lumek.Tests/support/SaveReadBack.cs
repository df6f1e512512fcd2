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
    public static SaveManager.GameData Game(SaveFolder folder)
    {
        var file = File.ReadAllBytes(folder.File("game.bin"));
        var cipher = SaveCipherSettings.Current;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(cipher.Key);
        var plain = aes.DecryptCbc(file, Encoding.UTF8.GetBytes(cipher.IV), PaddingMode.None);
        using var stream = new MemoryStream(plain);
        var text = ((PrimitiveTypeRecord<string>)NrbfDecoder.Decode(stream, leaveOpen: true)).Value;
        var data = JsonSerializer.Deserialize<SaveManager.SaveData>(text, new JsonSerializerOptions { IncludeFields = true })!;
        return data.Game;
    }
}
