using Engine;

namespace Vosk;

/// <summary>The shell's test switches, all off at start; the ad facade reads them.</summary>
public static class GameTest
{
    private sealed class State
    {
        public bool isEnabled, isSkipVideoAd, isSkipPlaqueAd, useAdDebug, debugAdReady, debugNoAd;
        public IReadOnlyList<string> TestProjectIds = new[] { "580746", "692058", "714962", "806427" };
    }

    private static State S => HostState.Of<State>();

    /// <summary>The project ids that switch test mode on; a setting of the build.</summary>
    public static IReadOnlyList<string> TestProjectIds { get => S.TestProjectIds; set => S.TestProjectIds = value; }

    public static bool isEnabled { get => S.isEnabled || Platform.IsEditor; set => S.isEnabled = value; }
    public static bool isSkipVideoAd { get => S.isSkipVideoAd; set => S.isSkipVideoAd = value; }
    public static bool isSkipPlaqueAd { get => S.isSkipPlaqueAd; set => S.isSkipPlaqueAd = value; }
    public static bool useAdDebug { get => S.useAdDebug; set => S.useAdDebug = value; }
    public static bool debugAdReady { get => S.debugAdReady; set => S.debugAdReady = value; }
    public static bool debugNoAd { get => S.debugNoAd; set => S.debugNoAd = value; }

    /// <summary>Switches test mode on for a test project id, then logs the id and the result.</summary>
    public static void CheckTestProjectId(string? pid)
    {
        if (pid is not null && TestProjectIds.Contains(pid, StringComparer.Ordinal)) isEnabled = true;
        Log.Debug(string.Format("@@@@@@@@@@@@ ProjectId:{0} GameTest.isEnabled:{1}", pid, isEnabled));
    }

    /// <summary>Deletes the data folder's content and every preference, then asks the SDK to exit. Nothing calls it.</summary>
    public static void ResetGameData()
    {
        var dir = new DirectoryInfo(Engine.Storage.Storage.DataPath);
        foreach (var f in dir.GetFiles()) f.Delete();
        foreach (var d in dir.GetDirectories()) d.Delete(recursive: true);
        GameData.DeleteAll();
        Tesk.ToolManager.Instance?.ApplicationExit();
    }
}
