/// <summary>
/// The root of the window layer's objects: remembers the bus listeners it added, so that disposing it takes them
/// all off the bus again.
/// </summary>
public class BaseVo
{
    /// <summary>
    /// Holds one entry per event name; further listeners for that name are combined into the
    /// entry's delegate, so adding A and B under one name leaves one entry with two calls.
    /// </summary>
    public readonly List<EventArg> callbackList = new();

    public void AddEventListener(string name, Event_CallBack listener)
    {
        var mine = callbackList.Find(e => e.ArgName == name);
        if (mine is null) callbackList.Add(new EventArg(name, listener));
        else mine.CallBack += listener;
        EventManager.GetInstance().AddEventListener(name, listener);
    }

    public void RemoveEventListener(string name, Event_CallBack listener)
    {
        // Goes to the bus first, so a listener this object never recorded is still passed on for
        // removal.
        EventManager.GetInstance().RemoveEventListener(name, listener);
        var mine = callbackList.Find(e => e.ArgName == name);
        if (mine is null) return;
        mine.CallBack -= listener;
        // Removing the last listener turns the delegate null, and the entry goes with it.
        if (mine.CallBack is null) callbackList.Remove(mine);
    }

    public void DispatchEvent(string name, object sender) => EventManager.GetInstance().DispatchEvent(name, sender);

    public virtual void Dispose()
    {
        var bus = EventManager.GetInstance();
        for (int i = callbackList.Count - 1; i >= 0; i--)
        {
            var e = callbackList[i];
            if (e.CallBack is null) continue;
            // The bus was given listeners singly, so the combined delegate is split and each is
            // removed by itself.
            foreach (var d in e.CallBack.GetInvocationList()) bus.RemoveEventListener(e.ArgName, (Event_CallBack)d);
        }
        callbackList.Clear();
    }
}
