namespace Engine;

/// <summary>
/// Chooses the frames in which the runtime collects its young generations while content is made ahead, so that what
/// is made ahead grows old a little at a time and no collection has a whole scene to go through at once.
/// </summary>
/// <remarks>
/// <para>A collection's pause is the work of going through what is young and alive (marking it, and copying or
/// promoting it a generation); what is already old costs next to nothing. Content made ahead (a stage object, a
/// scene's roots) lives on once it is used, so left alone it is met by whichever collection falls next, wherever the
/// runtime's budget runs out, a few megabytes at once. The loops that make content ahead call <see cref="Pace"/>
/// before each share of their work. Once the bytes allocated on the host's thread since the last collection pass
/// <see cref="YoungLimit"/>, it collects there and then and the caller leaves its share to the next frame, so no frame
/// both makes a share and collects: generations 0 and 1 when what they hold stays within <see cref="CollectLimit"/>
/// (what generation 1 held goes on to the old generation), else generation 0 alone, and generation 1 in a later
/// frame. When the work stops (a frame passes with no call), and a few frames after a scene was swapped in
/// (<see cref="SettleAfter"/>), the pacer settles: it collects in frames of its own, a frame apart, until the young
/// generations hold next to nothing, so what was made is old before it is played. The scenes promoted so die in the
/// old generation when they are unloaded, and young collections never set the runtime's collection of it going: once
/// it has grown by <see cref="OldGrowthLimit"/>, the pacer starts one, in the background, when it has settled
/// (<see cref="PreferBackgroundCollections"/> keeps the runtime from making it a blocking one). Swept, not
/// compacted, the old generation gives back a region only when nothing in it lives on: anything made while a stage is
/// played and kept for the run (a record, a cached text) keeps the region of that stage's objects, so such things are
/// made at start or not kept. The old generation then levels off, larger than without the pacing.</para>
/// <para>A collection is asked for without waiting: while the runtime collects the old generation in the background
/// none can start, so a share that would pass the limit waits a few frames for it, and the pacer tries again.
/// Collections change no game state: they only move when
/// memory is reclaimed. The host owns the pacer, which counts in the host's frames; <see cref="Enabled"/> off leaves
/// every collection to the runtime.</para>
/// </remarks>
public sealed class CollectionPacer : IDisposable
{
    /// <summary>Young bytes that start a paced collection.</summary>
    public const long DefaultYoungLimit = 160 * 1024;

    /// <summary>
    /// Bytes a paced collection is let to go through (what is young, and what generation 1 holds): at the rates measured
    /// here (2 to 4 ms per megabyte kept, up to twice that on a loaded machine) such a collection stays under 2 ms.
    /// </summary>
    public const long DefaultCollectLimit = 384 * 1024;

    /// <summary>What the young generations may hold when settling stops.</summary>
    public const long SettledBytes = 64 * 1024;

    /// <summary>How much the old generation may grow before the pacer has it collected in the background.</summary>
    public const long OldGrowthLimit = 16 * 1024 * 1024;

    /// <summary>Settling collections at most, in case the runtime keeps more young than expected.</summary>
    private const int MaxSettling = 4;

    /// <summary>Frames a share waits at most while no collection can start (one of the old generation runs in the background).</summary>
    private const int MaxWaitFrames = 10;

    private readonly GameHost _host;
    private IDisposable? _phase;
    private long _mark;
    private int _seenCollections = -1;
    private long _lastCalled = long.MinValue;
    private long _lastCollected = long.MinValue;
    private long _settleFrom = long.MaxValue;
    private int _settling;
    private int _waited;
    private long _oldAfterCollected = -1;
    private long _oldCollectedIndex;

    private CollectionPacer(GameHost host)
    {
        _host = host;
        MakeProcessTexts();
    }

    private static int _processTextsMade;

    /// <summary>
    /// The runtime keeps the text of each small number (under 300) for the rest of the process once it has been
    /// formatted. Formatted first while a stage is played, each such text would lie among that stage's objects and
    /// keep the memory they lie in from being given back when the stage is gone: they are all made at start instead.
    /// </summary>
    private static void MakeProcessTexts()
    {
        if (Interlocked.Exchange(ref _processTextsMade, 1) != 0) return;
        for (int i = 0; i < 300; i++) _ = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static CollectionPacer Of(GameHost host) => host.GetOrAddService(h => new CollectionPacer(h));

    /// <summary>
    /// Asks the runtime to collect the old generation in the background only, never in one blocking pass (unless
    /// memory runs short), for the whole process: with the pacing, each scene played dies in the old generation, and
    /// a blocking collection of it (one the pacer's own request can turn into) stops a frame for tens of
    /// milliseconds. A program that paces its collections chooses this once, at start.
    /// </summary>
    public static void PreferBackgroundCollections() => System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

    /// <summary>Off: the pacer never collects and every collection falls where the runtime's budget runs out.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The young bytes (allocated on the host's thread since the last collection) that start a paced collection.</summary>
    public long YoungLimit { get; set; } = DefaultYoungLimit;

    /// <summary>What a paced collection of generations 0 and 1 may go through; past it generation 0 is collected alone.</summary>
    public long CollectLimit { get; set; } = DefaultCollectLimit;

    /// <summary>How many collections the pacer has made.</summary>
    public int Collections { get; private set; }

    /// <summary>Whether the pacer has something to settle (it watches the frames until it has settled).</summary>
    public bool IsSettling => _phase is not null;

    /// <summary>The bytes allocated on the calling thread since the last collection that this pacer saw.</summary>
    public long Allocated
    {
        get
        {
            Observe();
            return GC.GetAllocatedBytesForCurrentThread() - _mark;
        }
    }

    /// <summary>
    /// Called before a share of work made ahead, once a frame: collects now and answers true (the share waits for the
    /// next frame) when what is young has passed <see cref="YoungLimit"/>; answers true too when this frame has
    /// collected already, false when the share may go on. Never collects in two frames in a row.
    /// </summary>
    public bool Pace()
    {
        if (!Enabled) return false;
        var frame = _host.Time.FrameCount;
        _lastCalled = frame;
        Watch(settleFrom: frame + 1);
        if (_lastCollected == frame) return true;
        if (_lastCollected == frame - 1) return false;
        var allocated = Allocated;
        if (allocated >= YoungLimit)
        {
            if (Collect(allocated)) return true;
            // The runtime is collecting the old generation in the background, which lets no collection start: the
            // share waits for it (a few frames at most) rather than piling more on what the next one will go through.
            return ++_waited <= MaxWaitFrames;
        }
        // What the last collection kept is promoted on while little else is young: the cheapest moment for it.
        var (gen0, gen1) = YoungAfterLastCollection();
        if (gen1 >= SettledBytes && allocated + gen0 + gen1 <= CollectLimit) return Collect(allocated);
        return false;
    }

    /// <summary>
    /// Everything collected now and what lives made old, blocking, whatever <see cref="Enabled"/> says: for the end of
    /// start-up, a moment nobody plays through. What start-up made and keeps for the run (content, tables, the save,
    /// the first scene) is then in the old generation before the first stage is played, so neither the first young
    /// collection of play nor a later one of generation 1 goes through it again (tens of milliseconds each).
    /// </summary>
    /// <remarks>A collection moves what it keeps one generation on: the full one takes what was in generation 0 to
    /// generation 1, and a collection of generation 1 right after it takes that on to the old generation.</remarks>
    public void CollectAll()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Collections++;
        _lastCollected = _host.Time.FrameCount;
        Observe();
    }

    /// <summary>
    /// Settles what is young from <paramref name="frames"/> frames on (after a scene was swapped in: its first frames
    /// start it): collections in frames of their own, a frame apart, until the young generations hold next to nothing.
    /// </summary>
    public void SettleAfter(int frames)
    {
        if (!Enabled) return;
        Watch(settleFrom: _host.Time.FrameCount + Math.Max(1, frames));
    }

    private void Watch(long settleFrom)
    {
        _settling = MaxSettling;
        _settleFrom = _settleFrom == long.MaxValue ? settleFrom : Math.Max(settleFrom, _settleFrom);
        _phase ??= _host.AddPhaseHandler(FramePhase.Input, Settle);
    }

    /// <summary>Each frame while there is something to settle: once the work has stopped, a settling collection.</summary>
    private void Settle()
    {
        var frame = _host.Time.FrameCount;
        if (!Enabled)
        {
            Stop();
            return;
        }
        if (frame < _settleFrom || _lastCalled >= frame - 1 || _lastCollected >= frame - 1) return;
        var allocated = Allocated;
        var (gen0, gen1) = YoungAfterLastCollection();
        var settled = allocated + gen0 + gen1 < SettledBytes;
        if (!settled && _settling > 0)
        {
            if (Collect(allocated)) _settling--;
            return;
        }
        // Young collections promote the scenes played into the old generation, where they die when unloaded, and
        // they never set the runtime's collection of it going: once it has grown by a good part, the pacer starts
        // one in the background, while next to nothing is young (its first pause takes what is young along).
        if (settled && OldGrowth() >= OldGrowthLimit) CollectOldInBackground();
        Stop();
    }

    /// <summary>How much the old generation's live part has grown since it was last collected in the background.</summary>
    private long OldGrowth()
    {
        var last = GC.GetGCMemoryInfo(GCKind.Any).GenerationInfo[2];
        var old = last.SizeAfterBytes - last.FragmentationAfterBytes;
        var collected = GC.GetGCMemoryInfo(GCKind.Background);
        if (collected.Index > 0 && collected.Index >= _oldCollectedIndex)
        {
            _oldCollectedIndex = collected.Index + 1;
            _oldAfterCollected = collected.GenerationInfo[2].SizeAfterBytes - collected.GenerationInfo[2].FragmentationAfterBytes;
        }
        if (_oldAfterCollected < 0) _oldAfterCollected = old;
        return old - _oldAfterCollected;
    }

    /// <summary>A collection of the old generation in the background (none when one runs already).</summary>
    private void CollectOldInBackground()
    {
        var before = GC.CollectionCount(2);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        if (GC.CollectionCount(2) == before) return;
        Collections++;
        _lastCollected = _host.Time.FrameCount;
        _oldAfterCollected = -1;
        Observe();
    }

    private void Stop()
    {
        _phase?.Dispose();
        _phase = null;
        _settling = 0;
        _settleFrom = long.MaxValue;
    }

    /// <summary>
    /// One collection, without waiting for a collection of the old generation that runs in the background (then
    /// nothing is collected and the answer is false): generations 0 and 1 when they stay within the limit or
    /// generation 0 holds too little to be worth it alone, else generation 0. Swept, not compacted: a compacting
    /// young collection copies what it keeps and, measured, often keeps it young, so it is met again.
    /// </summary>
    private bool Collect(long allocated)
    {
        var (gen0, gen1) = YoungAfterLastCollection();
        var generation = allocated + gen0 + gen1 <= CollectLimit || allocated + gen0 < SettledBytes ? 1 : 0;
        var before = GC.CollectionCount(0);
        GC.Collect(generation, GCCollectionMode.Forced, blocking: false, compacting: false);
        if (GC.CollectionCount(0) == before) return false;
        Collections++;
        _waited = 0;
        _lastCollected = _host.Time.FrameCount;
        Observe();
        return true;
    }

    /// <summary>What generations 0 and 1 held (less their free space) when the last collection ended.</summary>
    private static (long Gen0, long Gen1) YoungAfterLastCollection()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var generations = info.GenerationInfo;
        if (generations.Length < 2) return (0, 0);
        return (Math.Max(0, generations[0].SizeAfterBytes - generations[0].FragmentationAfterBytes),
            Math.Max(0, generations[1].SizeAfterBytes - generations[1].FragmentationAfterBytes));
    }

    /// <summary>Moves the mark to now when a collection (the runtime's own or a paced one) ran since the last look.</summary>
    private void Observe()
    {
        var count = GC.CollectionCount(0);
        if (count == _seenCollections) return;
        // Before its first look the pacer cannot know when the last collection ran: all it counts then is young.
        _mark = _seenCollections < 0 ? 0 : GC.GetAllocatedBytesForCurrentThread();
        _seenCollections = count;
    }

    public void Dispose() => Stop();
}
