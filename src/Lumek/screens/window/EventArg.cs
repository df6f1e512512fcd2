/// <summary>One event name and the handlers listening to it, in the order they were added.</summary>
public sealed class EventArg
{
    public enum EventType
    {
        None = 0,
        Video = 1,
        Ready = 2,
    }

    public EventArg(string argName, Event_CallBack? callBack)
    {
        ArgName = argName;
        CallBack = callBack;
    }

    public string ArgName { get; }
    public Event_CallBack? CallBack { get; set; }
}
