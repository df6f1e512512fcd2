using System.Security.Cryptography;
using Engine.Storage;

namespace LumekGame.Core;

/// <summary>What a pair of save files on disk holds, as <see cref="SavePair.Check"/> finds it.</summary>
internal enum PairState
{
    /// <summary>The hash matches and the record reads (<see cref="PairCheck.Json"/>).</summary>
    Ok,
    /// <summary>There is no game file.</summary>
    NoGame,
    /// <summary>There is a game file but no system file.</summary>
    NoSystem,
    /// <summary>The pair cannot be a save as written: a hash that does not match, a system file that is not one, a link or a file of the wrong size.</summary>
    Damaged,
    /// <summary>The hash matches but the record does not decrypt: written with another key (or vector).</summary>
    WrongKey,
    /// <summary>The file system refused to read a file (a permission, an I/O error): nothing is known of its content.</summary>
    Unreadable,
}

internal readonly record struct PairCheck(PairState State, string? Json, string Why);

/// <summary>
/// One pair of save files: a game file and the system file that holds its hash. Checking a pair reads both files
/// whole (within the format's sizes), compares the hash and, when asked, decodes the record; nothing on disk changes.
/// </summary>
internal readonly record struct SavePair(string Game, string System)
{
    /// <summary>The largest game file a save can be; the record of a player is a few kilobytes.</summary>
    public const long MaxGameBytes = 16 * 1024 * 1024;

    /// <summary>The smallest: one AES block.</summary>
    public const long MinGameBytes = 16;

    /// <summary>The pair of these names in <paramref name="folder"/>.</summary>
    public SavePair In(string folder) => new(Path.Combine(folder, Game), Path.Combine(folder, System));

    /// <summary>Whether the pair (of full paths) verifies: the hash only, the record is not decoded.</summary>
    public bool IsConsistent(SaveFiles files) => Check(files, null).State == PairState.Ok;

    /// <summary>
    /// Checks the pair (of full paths); with <paramref name="cipher"/> the record is decrypted and read as a record
    /// stream too, and a failure there is <see cref="PairState.WrongKey"/>.
    /// </summary>
    public PairCheck Check(SaveFiles files, (byte[] Key, byte[] IV)? cipher)
    {
        var gameName = Path.GetFileName(Game);
        var systemName = Path.GetFileName(System);
        var sys = files.Read(System, SaveSystem.SystemData.FileSize, SaveSystem.SystemData.FileSize);
        var game = files.Read(Game, MinGameBytes, MaxGameBytes);
        if (sys.Status == RegularFileStatus.Failed) return Unreadable(systemName, sys);
        if (game.Status == RegularFileStatus.Failed) return Unreadable(gameName, game);
        if (game.Status == RegularFileStatus.Missing) return new PairCheck(PairState.NoGame, null, $"{gameName} is missing");
        if (sys.Status == RegularFileStatus.Missing) return new PairCheck(PairState.NoSystem, null, $"{systemName} is missing");
        if (sys.Status != RegularFileStatus.Read) return Damaged(NotReadable(systemName, sys, $"{SaveSystem.SystemData.FileSize} bytes"));
        if (game.Status != RegularFileStatus.Read) return Damaged(NotReadable(gameName, game, $"between {MinGameBytes} bytes and {MaxGameBytes / (1024 * 1024)} MiB"));

        string hash;
        try
        {
            hash = SaveSystem.SystemData.Parse(sys.Bytes!).HashCode!;
        }
        catch (InvalidDataException e)
        {
            return Damaged($"{systemName} is not a hash record ({e.Message})");
        }
        var cipherText = game.Bytes!;
        if (SaveFileFormat.HashText(cipherText) != hash) return Damaged($"the hash of {gameName} does not match {systemName}");
        if (cipherText.Length % 16 != 0) return Damaged($"{gameName} is {cipherText.Length} bytes, not a whole number of cipher blocks");
        if (cipher is not { } c) return new PairCheck(PairState.Ok, null, "");
        try
        {
            var plain = SaveFileFormat.Decrypt(cipherText, c.Key, c.IV);
            return new PairCheck(PairState.Ok, SaveFileFormat.ReadRecordStream(plain), "");
        }
        catch (Exception e) when (e is InvalidDataException or CryptographicException)
        {
            return new PairCheck(PairState.WrongKey, null, $"{gameName} verifies but does not decrypt with this save key ({e.Message})");
        }
    }

    private static PairCheck Damaged(string why) => new(PairState.Damaged, null, why);

    private static PairCheck Unreadable(string name, RegularFile f) =>
        new(PairState.Unreadable, null, $"{name} cannot be read ({f.Error!.GetType().Name}: {f.Error.Message})");

    private static string NotReadable(string name, RegularFile f, string allowed) => f.Status switch
    {
        RegularFileStatus.Link => $"{name} is a link, not a file of ours",
        RegularFileStatus.NotAFile => $"{name} is a folder",
        _ when f.Length == 0 => $"{name} is empty or not a plain file",
        _ => $"{name} is {f.Length} bytes; a save file is {allowed}",
    };
}
