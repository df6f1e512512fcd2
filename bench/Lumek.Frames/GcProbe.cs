using System.Diagnostics.Tracing;
using System.Globalization;

namespace Lumek.Frames;

/// <summary>
/// Listens to the runtime's own collection events in this process: for each collection its generation, reason,
/// suspension and pause times, the bytes it kept (promoted) and what marked them (stack roots, handles, older
/// generations through their cards...), the pinned objects and the gen-0 budget it set.
/// </summary>
/// <remarks>
/// Everything it keeps is made when it starts (a pool of collection records, room for the samples, one text per type
/// name): a record made when a collection ran and kept to the end would lie among the objects of the stage played
/// then, and keep the memory they lie in from being given back when they die, which is what a session measures.
/// </remarks>
public sealed class GcProbe : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public sealed class Collection
    {
        public long Index;
        public int Generation;
        public int Reason;
        public int Type;
        public DateTime Suspend, Suspended, Start, End, Restarted;
        public long Promoted0, Promoted1, Gen0Size, Gen1Size, Gen2Size, LohSize;
        public long Pinned, Handles;
        public long Gen0Budget;
        /// <summary>The bytes marked by each kind of root (<see cref="MarkName"/>), by kind.</summary>
        public readonly long[] Marked = new long[MarkKinds];
        public double SuspendMs => (Suspended - Suspend).TotalMilliseconds;
        /// <summary>The time the game's threads stood still (0 for a background collection, which runs beside them).</summary>
        public double PauseMs => Suspend == default || Restarted == default || Restarted < Suspend ? 0 : (Restarted - Suspend).TotalMilliseconds;
        public double WorkMs => (End - Start).TotalMilliseconds;
    }

    /// <summary>One allocation sample: the runtime reports the type of the object that crossed each ~100 KB allocated on a thread.</summary>
    public readonly record struct Sample(DateTime At, int Name, long Bytes, int Thread, GcProbe Probe)
    {
        /// <summary>The name of the sampled object's type.</summary>
        public string Type => Probe.NameOf(Name);
    }

    /// <summary>Collection records and samples made when the probe starts: more than a session of four passes uses.</summary>
    private const int Capacity = 1 << 14, SampleCapacity = 1 << 17, MarkKinds = 9;

    private readonly List<Sample> _samples = new(SampleCapacity);
    private readonly Collection[] _pool = Enumerable.Range(0, Capacity).Select(_ => new Collection()).ToArray();
    private int _used;
    // The sampled types' names, by the runtime's id of the type, as characters in room made at start.
    private const int NameCapacity = 1 << 13;
    private readonly Dictionary<ulong, int> _nameOfType = new(NameCapacity);
    private readonly (int At, int Length)[] _names = new (int, int)[NameCapacity];
    private readonly char[] _nameChars = new char[1 << 20];
    private int _nameCount, _nameCharsUsed;

    /// <summary>The name kept under <paramref name="name"/> (a sample's).</summary>
    public string NameOf(int name)
    {
        lock (_gate) return name < 0 ? "?" : new string(_nameChars, _names[name].At, _names[name].Length);
    }

    private int KeepName(EventWrittenEventArgs e)
    {
        var id = e.Payload?[e.PayloadNames!.IndexOf("TypeID")] switch { IntPtr p => (ulong)p, UIntPtr u => (ulong)u, ulong u => u, long l => (ulong)l, _ => 0UL };
        if (_nameOfType.TryGetValue(id, out var kept)) return kept;
        var text = e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        if (_nameCount == NameCapacity || _nameCharsUsed + text.Length > _nameChars.Length) return -1;
        text.CopyTo(0, _nameChars, _nameCharsUsed, text.Length);
        _names[_nameCount] = (_nameCharsUsed, text.Length);
        _nameCharsUsed += text.Length;
        _nameOfType[id] = _nameCount;
        return _nameCount++;
    }

    public IReadOnlyList<Sample> Samples(DateTime from, DateTime to)
    {
        lock (_gate) return _samples.Where(s => s.At >= from && s.At <= to).ToList();
    }

    private readonly object _gate = new();
    private readonly Dictionary<long, Collection> _byIndex = new(Capacity);
    private Collection? _current;
    private DateTime _suspendBegin;

    public IReadOnlyList<Collection> Since(long index)
    {
        lock (_gate) return _byIndex.Values.Where(c => c.Index > index).OrderBy(c => c.Index).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "GCSuspendEEBegin_V1": _suspendBegin = e.TimeStamp; break;
                case "GCSuspendEEEnd_V1": if (_current is not null && _current.Suspended == default) _current.Suspended = e.TimeStamp; else _pendingSuspended = e.TimeStamp; break;
                case "GCStart_V2":
                    if (_used == _pool.Length) { _current = null; break; }
                    _current = _pool[_used++];
                    (_current.Index, _current.Generation, _current.Reason, _current.Type) = (Long(e, "Count"), (int)Long(e, "Depth"), (int)Long(e, "Reason"), (int)Long(e, "Type"));
                    (_current.Start, _current.Suspend, _current.Suspended) = (e.TimeStamp, _suspendBegin, _pendingSuspended);
                    _byIndex[_current.Index] = _current;
                    break;
                case "GCEnd_V1": if (_current is not null) _current.End = e.TimeStamp; break;
                case "GCHeapStats_V2":
                    if (_current is null) break;
                    _current.Gen0Size = Long(e, "GenerationSize0");
                    _current.Gen1Size = Long(e, "GenerationSize1");
                    _current.Gen2Size = Long(e, "GenerationSize2");
                    _current.LohSize = Long(e, "GenerationSize3");
                    _current.Promoted0 = Long(e, "TotalPromotedSize0");
                    _current.Promoted1 = Long(e, "TotalPromotedSize1");
                    _current.Pinned = Long(e, "PinnedObjectCount");
                    _current.Handles = Long(e, "GCHandleCount");
                    break;
                case "GCMarkWithType":
                    if (_current is null) break;
                    var type = (int)Long(e, "Type");
                    if (type >= 0 && type < MarkKinds) _current.Marked[type] += Long(e, "Bytes");
                    break;
                case "GCGlobalHeapHistory_V2" or "GCGlobalHeapHistory_V3" or "GCGlobalHeapHistory_V4":
                    if (_current is not null) _current.Gen0Budget = Long(e, "FinalYoungestDesired");
                    break;
                case "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2":
                    if (_samples.Count == SampleCapacity) break;
                    _samples.Add(new Sample(e.TimeStamp, KeepName(e), Long(e, "AllocationAmount64"), (int)e.OSThreadId, this));
                    break;
                case "GCRestartEEEnd_V1":
                    if (_current is not null && _current.Restarted == default) _current.Restarted = e.TimeStamp;
                    _pendingSuspended = default;
                    break;
            }
        }
    }

    private DateTime _pendingSuspended;

    private static long Long(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i < 0 || e.Payload is null ? 0 : Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
    }

    /// <summary>The runtime's names for what marked the kept bytes.</summary>
    public static string MarkName(int type) => type switch
    {
        0 => "stack", 1 => "finalizer", 2 => "handles", 3 => "older", 4 => "sizedref", 5 => "overflow",
        6 => "dependent", 7 => "newfinalizer", 8 => "steal", _ => "t" + type,
    };

    /// <summary>The runtime's names for how a collection ran.</summary>
    public static string TypeName(int type) => type switch { 0 => "blocking", 1 => "background", 2 => "foreground", _ => "type" + type };

    public static string Describe(Collection c) => string.Create(CultureInfo.InvariantCulture,
        $"gc#{c.Index} gen{c.Generation} {TypeName(c.Type)} reason {c.Reason} pause {c.PauseMs:0.00} ms (suspend {c.SuspendMs:0.00}, work {c.WorkMs:0.00}) kept {c.Promoted0 / 1024} KB gen0->1, {c.Promoted1 / 1024} KB gen1->2; sizes after gen0 {c.Gen0Size / 1024} KB gen1 {c.Gen1Size / 1024} KB gen2 {c.Gen2Size / 1024} KB loh {c.LohSize / 1024} KB; pinned {c.Pinned} handles {c.Handles}; budget {c.Gen0Budget / 1024} KB; marked {string.Join(" ", c.Marked.Select((bytes, kind) => (bytes, kind)).Where(m => m.bytes > 0 || m.kind is 0 or 1 or 2 or 3 or 6 or 7).Select(m => $"{MarkName(m.kind)}={m.bytes / 1024}KB"))}");
}
