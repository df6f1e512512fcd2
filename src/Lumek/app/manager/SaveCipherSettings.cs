using System.Text;
using Engine;

namespace LumekGame.App.Manager;

/// <summary>
/// The key and initialisation vector of the save encryption. They are a setting, not code: a build or an installation
/// can give its own through LUMEK_SAVE_AES_KEY and LUMEK_SAVE_AES_IV (16 characters each); the defaults are the values
/// every save written so far uses. Neither value is ever logged.
/// </summary>
public sealed class SaveCipherSettings
{
    public const string DefaultKey = "E15FA7C3B0D82964";
    public const string DefaultIV = "A9F0B7E2C5D31846";
    public const string KeyVariable = "LUMEK_SAVE_AES_KEY";
    public const string IVVariable = "LUMEK_SAVE_AES_IV";

    public SaveCipherSettings(string key, string iv)
    {
        Key = key;
        IV = iv;
    }

    public string Key { get; }
    public string IV { get; }

    /// <summary>The host's settings when set, else the environment's, else the defaults.</summary>
    public static SaveCipherSettings Current =>
        GameHost.CurrentOrNull?.GetService<SaveCipherSettings>() ?? FromEnvironment();

    public static SaveCipherSettings FromEnvironment() =>
        new(Pick(Environment.GetEnvironmentVariable(KeyVariable), DefaultKey, KeyVariable),
            Pick(Environment.GetEnvironmentVariable(IVVariable), DefaultIV, IVVariable));

    private static string Pick(string? value, string fallback, string name)
    {
        if (string.IsNullOrEmpty(value)) return fallback;
        if (Encoding.UTF8.GetByteCount(value) == 16) return value;
        Log.Warn($"{name} must be 16 bytes of UTF-8; using the built-in default");
        return fallback;
    }
}
