namespace LumekGame.Core;

/// <summary>
/// What the caller of a screen hands it: one-shot callbacks and one argument object. Every setter returns the same
/// parameter, so calls chain; every callback runs at most once per setting.
/// </summary>
public class PopupParam
{
    public Action? _CallbackOpen;
    public Action? _CallbackClose;
    public Action? _CallbackDecide;
    public Action? _CallbackCancel;

    /// <summary>The argument for the screen.</summary>
    public object? _ArgmentObject { get; set; }

    /// <summary>The screen that last took this parameter.</summary>
    public UIBase? UIBase { get; set; }

    public PopupParam SetOpen(Action? cb) { _CallbackOpen = cb; return this; }
    public PopupParam SetClose(Action? cb) { _CallbackClose = cb; return this; }
    public PopupParam SetDecide(Action? cb) { _CallbackDecide = cb; return this; }
    public PopupParam SetCancel(Action? cb) { _CallbackCancel = cb; return this; }
    public PopupParam SetParam<T>(T obj) { _ArgmentObject = obj; return this; }

    /// <summary>The argument as T; null when none; an object of another type is a cast failure.</summary>
    public T? GetParam<T>() where T : class => _ArgmentObject is null ? null : (T)_ArgmentObject;

    public void CallOpen() => Take(ref _CallbackOpen)?.Invoke();
    public void CallClose() => Take(ref _CallbackClose)?.Invoke();
    public void CallDecide() => Take(ref _CallbackDecide)?.Invoke();
    public void CallCancel() => Take(ref _CallbackCancel)?.Invoke();

    public bool HasClose => _CallbackClose is not null;

    // Cleared before the call, so a callback that sets a new one keeps it.
    private static Action? Take(ref Action? slot)
    {
        var cb = slot;
        slot = null;
        return cb;
    }
}
