/*
 * Asks the SDK core manager for the running version and its update record, and keeps the outcome
 * in a State object that the read-only properties expose. CheckVersionUpdate does this
 * synchronously and ends in onResult, which raises onVersionChecked, so listeners must subscribe
 * before the check starts.
 */
using Engine;

namespace Vosk;

/// <summary>The app-version check against the SDK's update record (no code of this build starts it).</summary>
public static class VersionUpdate
{
    public const string DefVersionDesc = "检测到新版本，更多有趣内容等你来更新！";

    private sealed class State
    {
        public string currVersion = "", newVersion = "", newVersionDesc = "", newVersionUrl = "about:blank";
        public bool haveNewVersion, forceUpdate, isChecking;
        public Action? onVersionChecked;
    }

    private static State S => HostState.Of<State>();

    public static string currVersion => S.currVersion;
    public static bool haveNewVersion => S.haveNewVersion;
    public static string newVersion => S.newVersion;
    public static string newVersionDesc => S.newVersionDesc;
    public static string newVersionUrl => S.newVersionUrl;
    public static bool forceUpdate => S.forceUpdate;
    public static bool isChecking => S.isChecking;

    public static event Action? onVersionChecked { add => S.onVersionChecked += value; remove => S.onVersionChecked -= value; }

    public static void CheckVersionUpdate()
    {
        var s = S;
        // Ignores a call made while a check is running; onResult clears the flag.
        if (s.isChecking) return;
        s.isChecking = true;
        var core = Tesk.CoreManager.Instance;
        Tesk.UpdateInfo info;
        try
        {
            s.currVersion = core?.GetVerName() ?? "";
            info = core?.GetUpdateInfo() ?? new Tesk.UpdateInfo();
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("version check: the SDK is not reachable (" + e.Message + ")");
            // An empty record still goes through onResult, so the flag is cleared and listeners
            // are told even when the SDK is unreachable.
            info = new Tesk.UpdateInfo();
        }
        Log.Debug("GetUpdateInfo:  " + info);
        onResult(info);
    }

    public static void onResult(Tesk.UpdateInfo info)
    {
        var s = S;
        s.haveNewVersion = info.CanUpdate();
        // Without an update the four fields below keep their former values, so read them only
        // while haveNewVersion is true.
        if (s.haveNewVersion)
        {
            s.newVersion = info.version;
            s.newVersionDesc = string.IsNullOrWhiteSpace(info.tips) ? DefVersionDesc : info.tips;
            s.newVersionUrl = info.downurl;
            s.forceUpdate = info.UpdateFlag() == Tesk.UpdateInfo.Flag.Force;
        }
        // Cleared before the listeners run, so one of them may start another check.
        s.isChecking = false;
        s.onVersionChecked?.Invoke();
    }
}
