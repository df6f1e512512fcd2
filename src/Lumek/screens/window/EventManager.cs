using Engine;

/// <summary>
/// The window layer's event bus, one per run: named events with handlers in the order they were added. A handler
/// is held once per name however often it is added; a name whose last handler goes is forgotten.
/// </summary>
public sealed class EventManager
{
    /// <summary>Sent with true when a guide overlay opens and with false when it closes.</summary>
    public const string RaycastTarget = "RAYCASTTARGET";

    /// <summary>Sent by the game downloads when their schedule changes; nothing listens in this build.</summary>
    public const string UpdateSchedule = "UpdateSchedule";

    public readonly List<EventArg> callbackList = new();

    private sealed class Holder
    {
        public readonly EventManager Bus = new();
    }

    /// <summary>The bus of the current run.</summary>
    public static EventManager eventManager => HostState.Of<Holder>().Bus;

    public static EventManager GetInstance() => eventManager;

    private EventArg? Find(string name)
    {
        foreach (var e in callbackList)
            if (e.ArgName == name) return e;
        return null;
    }

    public void AddEventListener(string name, Event_CallBack listener)
    {
        if (Find(name) is { } entry)
        {
            entry.CallBack -= listener;
            entry.CallBack += listener;
        }
        else callbackList.Add(new EventArg(name, listener));
    }

    public void RemoveEventListener(string name, Event_CallBack listener)
    {
        if (Find(name) is not { } entry) return;
        entry.CallBack -= listener;
        if (entry.CallBack is null) callbackList.Remove(entry);
    }

    /// <summary>Calls the handlers of <paramref name="name"/> in order; one that throws ends the dispatch (logged).</summary>
    public void DispatchEvent(string name, object sender)
    {
        if (Find(name)?.CallBack is not { } handlers) return;
        try { handlers(sender); }
        catch (Exception e) { Log.Error($"event {name}: a handler failed, the rest are not called: {e}"); }
    }

    public void RemoveAllEvent()
    {
        for (int i = callbackList.Count - 1; i >= 0; i--) callbackList[i].CallBack = null;
        callbackList.Clear();
    }
}
