using System.Text;
using Engine;

namespace LumekGame.Core;

/// <summary>
/// The key and initialisation vector of the save encryption. They are a setting, not code: a build or an installation
/// can give its own through LUMEK_SAVE_AES_KEY and LUMEK_SAVE_AES_IV (16 characters each); the defaults are the values
/// every save written so far uses. Neither value is ever logged. The game's wiring puts the settings on the host, and
/// the save system writes with the host's settings.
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

    /// <summary>The current host's settings when set, else the environment's, else the defaults.</summary>
    public static SaveCipherSettings Current => GameHost.CurrentOrNull is { } host ? Of(host) : FromEnvironment();

    /// <summary>The host's settings; a host that was given none takes the environment's, once.</summary>
    public static SaveCipherSettings Of(GameHost host) => host.GetOrAddService(_ => FromEnvironment());

    public static SaveCipherSettings FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The settings from the two variables as <paramref name="env"/> answers them, else the defaults.</summary>
    public static SaveCipherSettings FromEnvironment(Func<string, string?> env) =>
        new(Pick(env(KeyVariable), DefaultKey, KeyVariable), Pick(env(IVVariable), DefaultIV, IVVariable));

    private static string Pick(string? value, string fallback, string name)
    {
        if (string.IsNullOrEmpty(value)) return fallback;
        if (Encoding.UTF8.GetByteCount(value) == 16) return value;
        Log.Warn($"{name} must be 16 bytes of UTF-8; using the built-in default");
        return fallback;
    }
}
