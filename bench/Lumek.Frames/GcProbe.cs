using System.Diagnostics.Tracing;
using System.Globalization;

namespace Lumek.Frames;

/// <summary>
/// Listens to the runtime's own collection events in this process: for each collection its generation, reason,
/// suspension and pause times, the bytes it kept (promoted) and what marked them (stack roots, handles, older
/// generations through their cards...), the pinned objects and the gen-0 budget it set.
/// </summary>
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
        public readonly Dictionary<int, long> Marked = new();
        public double SuspendMs => (Suspended - Suspend).TotalMilliseconds;
        /// <summary>The time the game's threads stood still (0 for a background collection, which runs beside them).</summary>
        public double PauseMs => Suspend == default || Restarted == default || Restarted < Suspend ? 0 : (Restarted - Suspend).TotalMilliseconds;
        public double WorkMs => (End - Start).TotalMilliseconds;
    }

    /// <summary>One allocation sample: the runtime reports the type of the object that crossed each ~100 KB allocated on a thread.</summary>
    public readonly record struct Sample(DateTime At, string Type, long Bytes, int Thread);

    private readonly List<Sample> _samples = new();

    public IReadOnlyList<Sample> Samples(DateTime from, DateTime to)
    {
        lock (_gate) return _samples.Where(s => s.At >= from && s.At <= to).ToList();
    }

    private readonly object _gate = new();
    private readonly Dictionary<long, Collection> _byIndex = new();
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
                    _current = new Collection
                    {
                        Index = Long(e, "Count"), Generation = (int)Long(e, "Depth"), Reason = (int)Long(e, "Reason"),
                        Type = (int)Long(e, "Type"), Start = e.TimeStamp, Suspend = _suspendBegin, Suspended = _pendingSuspended,
                    };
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
                    _current.Marked[type] = _current.Marked.GetValueOrDefault(type) + Long(e, "Bytes");
                    break;
                case "GCGlobalHeapHistory_V2" or "GCGlobalHeapHistory_V3" or "GCGlobalHeapHistory_V4":
                    if (_current is not null) _current.Gen0Budget = Long(e, "FinalYoungestDesired");
                    break;
                case "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2":
                    _samples.Add(new Sample(e.TimeStamp, e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?", Long(e, "AllocationAmount64"), (int)e.OSThreadId));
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
        $"gc#{c.Index} gen{c.Generation} {TypeName(c.Type)} reason {c.Reason} pause {c.PauseMs:0.00} ms (suspend {c.SuspendMs:0.00}, work {c.WorkMs:0.00}) kept {c.Promoted0 / 1024} KB gen0->1, {c.Promoted1 / 1024} KB gen1->2; sizes after gen0 {c.Gen0Size / 1024} KB gen1 {c.Gen1Size / 1024} KB gen2 {c.Gen2Size / 1024} KB loh {c.LohSize / 1024} KB; pinned {c.Pinned} handles {c.Handles}; budget {c.Gen0Budget / 1024} KB; marked {string.Join(" ", c.Marked.OrderBy(m => m.Key).Select(m => $"{MarkName(m.Key)}={m.Value / 1024}KB"))}");
}
