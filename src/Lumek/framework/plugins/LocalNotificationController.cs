using Engine;

namespace LumekGame.Utility;

/// <summary>
/// The daily reminder: notification number 1 is scheduled when the app goes to the background and cancelled when it
/// comes back (and when this component first starts), so it only ever exists while the game is not in front.
/// </summary>
public class LocalNotificationController : Component
{
    public const string MessageId = "LocalNotification";
    public const int LocalNotificationNo = 1;

    protected override void OnStart() => Cancel();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) { Cancel(); return; }
        try
        {
            Plugins.SendLocalNotification(0, LocalNotificationNo, Plugins.ProductName, Core.TextData.Get(MessageId), 1);
        }
        catch (Exception e) { Log.Warn($"notification: could not schedule the reminder: {e.Message}"); }
    }

    private static void Cancel()
    {
        try { Plugins.CancelLocalNotification(LocalNotificationNo); }
        catch (Exception e) { Log.Warn($"notification: could not cancel the reminder: {e.Message}"); }
    }
}
