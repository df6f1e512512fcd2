/*
 * Writes one info line to the engine log per call: the hook's name followed by the code it was
 * given.
 */
namespace LumekGame.Utility;

/// <summary>Attribution hooks that only log; nothing calls them.</summary>
public static class AdbrixUtility
{
    public const string CodeStart = "startup";
    /// <summary>
    /// {0} is a format slot to fill before sending, since the methods log the code unchanged.
    /// </summary>
    public const string CodePlay = "start_{0}";
    public const string CodeRetry = "retry_{0}";
    public const string CodeClear = "clear_{0}";

    public static void SendFirstTime(string code) => Engine.Log.Info("AdbrixUtility.SendFirstTime " + code);
    public static void SendRetention(string code) => Engine.Log.Info("AdbrixUtility.SendRetention " + code);
    public static void SendBuy(string code) => Engine.Log.Info("AdbrixUtility.SendBuy " + code);
}
