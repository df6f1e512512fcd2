using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Vosk;

/// <summary>
/// Encrypts credentials kept in the preferences (AES-GCM). The key lives apart from the preferences, in a file of the
/// data folder that only the user may read; the desktop has no protected key store of its own.
/// </summary>
internal static class TokenProtector
{
    public const string Prefix = "enc1:";
    public const string KeyFile = "keys/credentials.key";

    private static byte[] Key()
    {
        var path = Path.Combine(Engine.Storage.Storage.DataPath, KeyFile);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
            Log.Warn("credential key file is damaged; a new key is made (stored logins are lost)");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return key;
    }

    public static string Protect(string plain)
    {
        if (plain.Length == 0) return "";
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[16];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, data, cipher, tag);
        return Prefix + Convert.ToBase64String(nonce.Concat(tag).Concat(cipher).ToArray());
    }

    /// <summary>The plain text; a text without the prefix is taken as it is (records stored before encryption).</summary>
    public static string? Unprotect(string stored)
    {
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;
        try
        {
            var all = Convert.FromBase64String(stored[Prefix.Length..]);
            if (all.Length < 28) return null;
            var plain = new byte[all.Length - 28];
            using (var aes = new AesGcm(Key(), 16)) aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or IOException)
        {
            Log.Warn("a stored credential does not decrypt (" + e.GetType().Name + ")");
            return null;
        }
    }
}
