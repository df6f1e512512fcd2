namespace LumekGame.App.Scene;

public enum SceneEvent
{
    PreLoad = 0,
    Loaded = 1,
    Showed = 2,
    Hide = 3,
    Hidden = 4,
}

/// <summary>One scene event, as the scene roots receive it.</summary>
public sealed class SceneParam
{
    public SceneEvent Event;
    /// <summary>The scene the event is about.</summary>
    public string Name = "";
    /// <summary>Camera depth to use while fading: the number of listed scenes when the event was made.</summary>
    public int Priority;
    /// <summary>What the receiving root runs when its fade ends.</summary>
    public Action? CallbackAnim;
    /// <summary>The argument handed to the scene.</summary>
    public object? Param;
    /// <summary>The top of the stack when the event was made (the scene that fades out on Hide).</summary>
    public string? Top;

    public override string ToString() => $"{Event} {Name} ({Priority})";
}
