namespace Engine.Content;

/// <summary>
/// A resource asked for without waiting: it is ready on the next frame (after that frame's per-frame ticks), so code
/// written as "ask, then wait each frame until done" behaves the same as on a device that reads in the background.
/// </summary>
public sealed class ResourceRequest<T> where T : class
{
    private Action<ResourceRequest<T>>? _completed;

    internal ResourceRequest(string path, long frame)
    {
        Path = path;
        RequestFrame = frame;
    }

    public string Path { get; }
    internal long RequestFrame { get; }
    public bool IsDone { get; private set; }

    /// <summary>The resource once done; null when it is missing or broken (see <see cref="Error"/>).</summary>
    public T? Asset { get; private set; }

    public Exception? Error { get; private set; }

    public ResourceRequest<T> OnCompleted(Action<ResourceRequest<T>> callback)
    {
        if (IsDone) callback(this);
        else _completed += callback;
        return this;
    }

    internal void Run()
    {
        try { Asset = Resources.Load<T>(Path); }
        catch (ContentException e)
        {
            Error = e;
            Log.Error($"resource \"{Path}\" could not be loaded: {e.Message}");
        }
        IsDone = true;
        var cb = _completed;
        _completed = null;
        if (cb is null) return;
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action<ResourceRequest<T>>)d)(this); }
            catch (Exception e) { Log.Error($"resource request callback for \"{Path}\" threw: {e}"); }
        }
    }
}

/// <summary>Completes the resource requests of one host, each on the frame after it was made.</summary>
internal sealed class ResourceRequestQueue : IDisposable
{
    private readonly GameHost _host;
    private readonly List<(long Frame, Action Run)> _pending = new();
    private readonly IDisposable _phase;

    private ResourceRequestQueue(GameHost host)
    {
        _host = host;
        _phase = host.AddPhaseHandler(FramePhase.Update, Process, order: -100);
    }

    public static ResourceRequestQueue Of(GameHost host) => host.GetOrAddService(h => new ResourceRequestQueue(h));

    public void Add(long frame, Action run) => _pending.Add((frame, run));

    // The requests due this frame, taken out before any runs (a completion may ask for another, due next frame).
    private readonly List<Action> _due = new();

    /// <summary>Runs every frame: allocates nothing, and does nothing when no request waits.</summary>
    private void Process()
    {
        if (_pending.Count == 0) return;
        var now = _host.Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < now) _due.Add(_pending[i].Run);
            else _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        try
        {
            foreach (var run in _due) run();
        }
        finally { _due.Clear(); }
    }

    public void Dispose() => _phase.Dispose();
}
