using Engine;

/// <summary>
/// A wrapper of a view piece: child wrappers, child lookup by path, visibility and touch switches, and timers that
/// stop when the wrapper is disposed. Disposal runs when the wrapped node is destroyed or when its owner disposes
/// it, on the frame thread; a second disposal does nothing.
/// </summary>
public class BaseComponent : BaseVo
{
    public readonly List<BaseComponent> comps = new();
    public ViewObject? obj;
    public ViewComponent? comp;
    public readonly List<ViewTimer> timeList = new();
    public bool hasDispose;

    /// <summary>A running timer of a wrapper: its handler (how it is cleared) and its turn on the host's timers.</summary>
    public sealed class ViewTimer
    {
        internal ViewTimer(Delegate handler) => Handler = handler;
        public Delegate Handler { get; }
        internal IDisposable? Turn;
        internal bool Cleared;
    }

    public BaseComponent() { }

    public BaseComponent(ViewObject obj) => Wrap(obj);

    /// <summary>Wraps <paramref name="o"/> (or nothing) and ties this wrapper to its node.</summary>
    protected void Wrap(ViewObject? o)
    {
        if (obj is not null && !ReferenceEquals(obj, o)) ViewOwner.Unbind(obj.Node, this);
        obj = o;
        comp = o as ViewComponent;
        if (o is not null && !o.IsDisposed) ViewOwner.Bind(o.Node, this);
    }

    public T AddComp<T>(T child) where T : BaseComponent
    {
        comps.Add(child);
        return child;
    }

    public void RemoveComp(BaseComponent child)
    {
        child.Dispose();
        comps.Remove(child);
    }

    public void ClearComponents()
    {
        foreach (var c in comps.ToArray()) c.Dispose();
        comps.Clear();
    }

    /// <summary>The piece at a "/"-separated path of child names below <paramref name="parent"/>; null as soon as a step is missing.</summary>
    public static ViewObject? GetChild(ViewComponent? parent, string path)
    {
        if (parent is null || string.IsNullOrEmpty(path)) return null;
        ViewObject? at = parent;
        foreach (var step in path.Split('/'))
        {
            if (at is not ViewComponent c) return null;
            at = c.GetChild(step);
            if (at is null) return null;
        }
        return at;
    }

    public ViewObject? GetChild(string path) => GetChild(comp, path);

    public virtual void SetVisible(bool visible)
    {
        if (obj is not null) obj.Visible = visible;
    }

    public virtual void SetEnabled(bool enabled)
    {
        if (obj is not null) obj.Touchable = enabled;
    }

    /// <summary>Whether the piece takes touches; true when nothing is wrapped.</summary>
    public virtual bool GetEnabled() => obj is null || obj.Touchable;

    // Timers: on the host's timer queue, on unscaled time (they run while the game is paused).

    /// <summary>Calls every <paramref name="delay"/> seconds until cleared.</summary>
    public void doLoop(float delay, Callback callback) => Start(callback, delay, repeat: true, now: false, everyFrame: false, () => callback());
    public void doLoop(float delay, ViewTimerCallback callback, object? param = null) => Start(callback, delay, true, false, false, () => callback(param));

    /// <summary>Calls once at once, then every <paramref name="delay"/> seconds until cleared.</summary>
    public void doLoopBegin(float delay, Callback callback) => Start(callback, delay, true, true, false, () => callback());
    public void doLoopBegin(float delay, ViewTimerCallback callback, object? param = null) => Start(callback, delay, true, true, false, () => callback(param));

    /// <summary>Calls once after <paramref name="delay"/> seconds.</summary>
    public void doOnce(float delay, Callback callback) => Start(callback, delay, false, false, false, () => callback());
    public void doOnce(float delay, ViewTimerCallback callback, object? param = null) => Start(callback, delay, false, false, false, () => callback(param));

    /// <summary>Calls every frame from the next one until cleared.</summary>
    public void doFrame(Callback callback) => Start(callback, 0, true, false, true, () => callback());
    public void doFrame(ViewTimerCallback callback, object? param = null) => Start(callback, 0, true, false, true, () => callback(param));

    public void clearTimer(Callback callback) => Clear(callback);
    public void clearTimer(ViewTimerCallback callback) => Clear(callback);

    public void clearAllTime()
    {
        for (int i = timeList.Count - 1; i >= 0; i--) Stop(timeList[i]);
        timeList.Clear();
    }

    private void Start(Delegate handler, float delay, bool repeat, bool now, bool everyFrame, Action call)
    {
        if (hasDispose) return;
        var timers = GameHost.Current.Timers;
        var t = new ViewTimer(handler);
        timeList.Add(t);
        void Turn() => t.Turn = everyFrame ? timers.AfterFrames(1, Tick) : timers.After(Math.Max(0f, delay), Tick, unscaled: true);
        void Tick()
        {
            if (t.Cleared) return;
            if (!repeat) timeList.Remove(t);
            call();
            if (repeat && !t.Cleared) Turn();
        }
        if (now) call();
        if (!t.Cleared) Turn();
    }

    private void Clear(Delegate handler)
    {
        for (int i = timeList.Count - 1; i >= 0; i--)
        {
            if (!timeList[i].Handler.Equals(handler)) continue;
            Stop(timeList[i]);
            timeList.RemoveAt(i);
        }
    }

    private static void Stop(ViewTimer t)
    {
        t.Cleared = true;
        t.Turn?.Dispose();
    }

    public override void Dispose()
    {
        if (hasDispose) return;
        base.Dispose();
        hasDispose = true;
        clearAllTime();
        ClearComponents();
        if (obj is not null)
        {
            ViewOwner.Unbind(obj.Node, this);
            obj.Dispose();
        }
        obj = null;
        comp = null;
    }
}
