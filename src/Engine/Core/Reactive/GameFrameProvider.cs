using R3;

namespace Engine;

/// <summary>
/// An R3 frame provider stepped by the host's loop at one point of the frame (per-frame, late-frame or physics step).
/// </summary>
/// <remarks>
/// Work items run in registration order, synchronously, on the host's thread. R3's frame operators count the runs
/// of their provider, not frame numbers: <c>DelayFrame(n)</c> emits at the n-th run after its value came. Where the
/// host runs the provider decides what "n frames later" means; the per-frame stream runs first thing in a frame, so
/// a value given at any later point of it is counted from the next frame. An item registered while the provider
/// runs waits for the next run. An item that throws is logged and dropped; the others go on.
/// </remarks>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly Func<long> _frameCount;
    private readonly string _name;
    private IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[16];
    private int _count;
    private bool _running;

    internal GameFrameProvider(string name, Func<long> frameCount)
    {
        _name = name;
        _frameCount = frameCount;
    }

    /// <summary>Number of registered work items (running subscriptions of frame-based operators).</summary>
    public int Count => _count;

    public override long GetFrameCount() => _frameCount();

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // The provider lives as long as its host: the array it outgrows is emptied, so it keeps no item alive.
        if (_count == _items.Length) RunLists.Grow(ref _items, _items.Length * 2);
        _items[_count++] = callback;
    }

    /// <summary>Runs every item registered before this call once; called by the host.</summary>
    internal void Run()
    {
        if (_count == 0 || _running) return;
        _running = true;
        var frame = _frameCount();
        int end = _count;
        int write = 0;
        try
        {
            for (int read = 0; read < end; read++)
            {
                var item = _items[read]!;
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e)
                {
                    Log.Error($"{_name} frame stream item threw: {e}");
                    keep = false;
                }
                if (keep) _items[write++] = item;
            }
        }
        finally
        {
            // Items registered during the run sit after the processed range; move them down behind the kept ones.
            int added = _count - end;
            if (added > 0) Array.Copy(_items, end, _items, write, added);
            int newCount = write + added;
            Array.Clear(_items, newCount, _count - newCount);
            _count = newCount;
            _running = false;
        }
    }
}
