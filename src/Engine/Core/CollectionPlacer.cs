namespace Engine;

/// <summary>
/// Moves the runtime's young collections into quiet frames: a collection falls wherever the young budget runs out,
/// often in a frame that is busy already (a new stage's first frames, the making ahead of the next one), and goes
/// through all that is young and alive then. A few frames after each scene load (<see cref="AfterLoad"/>, told by the
/// scene director) the scene before it is gone, the new one's first starts have run and nothing is made ahead yet:
/// what is young and alive is that one scene at most, and the frame does little else. There, when what is left of the
/// budget would not last until the next load's such frame, the placer collects the young generations itself, so the
/// runtime's own collection never comes.
/// </summary>
/// <remarks>
/// <para>The budget is the ceiling the runtime reports for its young budget, which it keeps to while little of what it
/// collects lives on (a machine whose runtime keeps a smaller one collects on its own first, as without the placer).
/// What the next load's frame may find allocated beyond this one's is the most allocated between two such frames
/// lately, with a quarter more: the placer collects about as often as the runtime would (a little before its budget
/// is used up). Generations 0 and 1 are collected together: generation 1 then never piles up the scenes promoted
/// before until the runtime collects it at a bad moment, and what it holds that lives moves on to the old
/// generation.</para>
/// <para>Off (<see cref="Enabled"/>) it does nothing and watches nothing. Collections change no game state: they only
/// move when memory is reclaimed. The host owns the placer and its timers.</para>
/// </remarks>
public sealed class CollectionPlacer : IDisposable
{
    /// <summary>Frames after a load before the placer looks: the new scene's first starts and screens have run by then.</summary>
    public const int DefaultFramesAfterLoad = 30;

    /// <summary>Room left below the budget however little was allocated between loads lately.</summary>
    public const long MinimumMargin = 512 * 1024;

    private readonly GameHost _host;
    private IDisposable? _watch;
    private bool _enabled;
    private int _seenCollections = -1;
    private long _mark;
    private long _lastLook = -1;
    private readonly long[] _between = new long[4];
    private int _betweenCount;

    private CollectionPlacer(GameHost host) => _host = host;

    public static CollectionPlacer Of(GameHost host) => host.GetOrAddService(h => new CollectionPlacer(h));

    /// <summary>Whether the placer watches the loads and collects (off: every collection falls where the runtime's budget runs out).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value)
            {
                Observe();
                _watch = _host.AddPhaseHandler(FramePhase.Input, Observe);
            }
            else
            {
                _watch?.Dispose();
                _watch = null;
            }
        }
    }

    /// <summary>Frames after a load before the placer looks.</summary>
    public int FramesAfterLoad { get; set; } = DefaultFramesAfterLoad;

    /// <summary>The young budget to place within, when set (above 0): in place of the runtime's.</summary>
    public long Budget { get; set; }

    /// <summary>How many collections the placer has made.</summary>
    public int Collections { get; private set; }

    /// <summary>The bytes allocated in the process since the last young collection (the runtime's own or the placer's), as of this frame.</summary>
    public long AllocatedSinceCollection
    {
        get
        {
            Observe();
            return GC.GetTotalAllocatedBytes(precise: false) - _mark;
        }
    }

    /// <summary>Called when a scene was loaded: the placer looks <see cref="FramesAfterLoad"/> frames later.</summary>
    public void AfterLoad()
    {
        if (!_enabled) return;
        _host.Timers.AfterFrames(FramesAfterLoad, Look);
    }

    /// <summary>The budget it places within: <see cref="Budget"/>, else the ceiling the runtime reports for its young budget (0: unknown, nothing placed).</summary>
    public long EffectiveBudget => Budget > 0 ? Budget : ReportedBudget;

    /// <summary>The young budget's ceiling the runtime reports (0 when it reports none); a setting of the process, read once.</summary>
    private static readonly long ReportedBudget = ReadReportedBudget();

    private static long ReadReportedBudget()
    {
        if (!GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var value) || value is null) return 0;
        try { return Math.Max(0, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    private void Look()
    {
        if (!_enabled) return;
        var total = GC.GetTotalAllocatedBytes(precise: false);
        Observe();
        if (_lastLook >= 0) Remember(total - _lastLook);
        _lastLook = total;
        var budget = EffectiveBudget;
        if (budget <= 0) return;
        if (total - _mark + Margin() < budget) return;
        var before = GC.CollectionCount(0);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        if (GC.CollectionCount(0) == before) return;
        Collections++;
        Observe();
        _lastLook = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>What the next look may find allocated beyond this one's: the most allocated between two looks lately, and a quarter more.</summary>
    private long Margin()
    {
        long most = 0;
        for (int i = 0; i < Math.Min(_betweenCount, _between.Length); i++) most = Math.Max(most, _between[i]);
        return Math.Max(MinimumMargin, most + most / 4);
    }

    private void Remember(long allocated) => _between[_betweenCount++ % _between.Length] = allocated;

    /// <summary>Each frame: a young collection since the last frame (the runtime's own or another's) moves the mark to now.</summary>
    private void Observe()
    {
        var count = GC.CollectionCount(0);
        if (count == _seenCollections) return;
        _seenCollections = count;
        _mark = GC.GetTotalAllocatedBytes(precise: false);
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }
}
