using System.Globalization;
using Engine;

namespace Lumek.Frames;

/// <summary>
/// What is young and alive at one chosen frame of each stage (--young-at F, F frames from its decision), against what
/// a collection there keeps: everything is collected at that frame, blocking, so that only what is really alive
/// survives (dead old objects hold nothing), and what survived from generation 0 is in generation 1 after it; the
/// host's census then counts what it reaches in generations 0 and 1. A collection of the young generations alone
/// keeps at least that: what it keeps beyond it is held through dead old objects, or by something outside the host
/// (the bench's own lists, statics: what the process's static fields reach beyond the host is counted too, the bench's
/// own left out; reading them runs the static constructors not run yet, once). Measurement only: the collection moves
/// when memory is reclaimed, not what the game does.
/// </summary>
internal sealed class YoungAt(int frame, bool atPlaced = false)
{
    private readonly HeapCensus _sum = new();
    private long _survived;
    private int _stages, _spoiled;
    private readonly List<string> _lines = new(256);

    /// <summary>Whether the current run is counted (the timed pass).</summary>
    public bool Counting { get; set; }

    /// <summary>Called after each frame from the decision on with its number from the decision.</summary>
    public void Frame(GameHost host, string stage, int fromDecision)
    {
        if (atPlaced || !Counting || fromDecision != frame) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var g1 = GC.GetGCMemoryInfo(GCKind.Any).GenerationInfo[1];
        Count(host, stage, g1.SizeAfterBytes - g1.FragmentationAfterBytes, ms, "full collection");
    }

    /// <summary>
    /// Called after a frame in which the host placed a collection (--young-placed), named by its stage and frame (from
    /// the decision, or of play): what that collection kept from generation 0 is all that is young now, counted as it lies.
    /// The census allocates a good deal; what it allocated is taken off what the placer has seen allocated (its mark
    /// and its last look moved on by as much), so that it places its collections where it would without the census.
    /// </summary>
    public void Placed(GameHost host, string where, double pauseMs, long promoted)
    {
        if (!atPlaced || !Counting) return;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Count(host, where, promoted, pauseMs, "placed collection");
        Unseen(CollectionPlacer.Of(host), GC.GetTotalAllocatedBytes(precise: true) - before);
    }

    /// <summary>Moves the placer's marks on by <paramref name="bytes"/>: what the census allocated is not the game's (measurement only).</summary>
    private static void Unseen(CollectionPlacer placer, long bytes)
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        foreach (var name in new[] { "_mark", "_lastLook" })
        {
            var field = typeof(CollectionPlacer).GetField(name, Own)!;
            var value = (long)field.GetValue(placer)!;
            if (value >= 0) field.SetValue(placer, value + bytes);
        }
    }

    private void Count(GameHost host, string stage, long survived, double ms, string what)
    {
        int collections = GC.CollectionCount(0);
        var census = HeapCensus.Take(host, youngerThan: 1);
        if (GC.CollectionCount(0) != collections)
        {
            // A collection during the walk ages what it walks: that stage is left out.
            _spoiled++;
            census.Seen.Clear();
            return;
        }
        _sum.AddCounted(census);
        // What the process's static fields reach young that the host does not, charged to the field that reached it first.
        _statics ??= StaticFields().ToList();
        var beyond = HeapCensus.TakeFrom(Values(_statics), census.Seen, 1);
        _beyond.AddCounted(beyond);
        beyond.Seen.Clear();
        _survived += survived;
        _stages++;
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"  {stage,-20} {(atPlaced ? "kept (gens 0-1)" : "survived from gen 0")} {survived / 1024,6} KB, the host reaches {census.Bytes / 1024,6} KB ({census.Objects} objects); {what} {ms:0.0} ms"));
        census.Seen.Clear();
    }

    private List<(string, System.Reflection.FieldInfo)>? _statics;

    // Read at each census: a field's value of an earlier stage is not kept.
    private static IEnumerable<(string, object)> Values(List<(string Name, System.Reflection.FieldInfo Field)> fields)
    {
        foreach (var (name, f) in fields)
        {
            object? v;
            try { v = f.GetValue(null); } catch (Exception) { continue; }
            if (v is not null) yield return (name, v);
        }
    }
    private readonly HeapCensus _beyond = new();

    private static IEnumerable<(string Name, System.Reflection.FieldInfo Field)> StaticFields()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = a.GetName().Name ?? "";
            // The bench's own statics (this census among them) are not the game's.
            if (name == typeof(YoungAt).Assembly.GetName().Name) continue;
            Type[] types;
            try { types = a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    // A value read from a field of a value type would be a new box, young by its making.
                    if (f.FieldType.IsValueType || f.FieldType.IsPointer || f.IsLiteral) continue;
                    yield return ($"{name}:{t.Name}.{f.Name}", f);
                }
            }
        }
    }

    public void Print(int top)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  young and alive beyond the host, reached from static fields: per stage {_beyond.Bytes / 1024 / Math.Max(1, _stages)} KB, {_beyond.Objects / Math.Max(1, _stages)} objects; by field:"));
        foreach (var l in HeapCensus.Table(_beyond.ByOwner, _beyond.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine("  by field / type:");
        foreach (var l in HeapCensus.Table(_beyond.ByOwnerAndType, _beyond.Bytes, top)) Console.WriteLine(l);
        if (_stages == 0) { Console.WriteLine($"== young {(atPlaced ? "at each placed collection" : $"at +{frame}")}: no stage counted ({_spoiled} left out)"); return; }
        foreach (var l in _lines) Console.WriteLine(l);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"== young and alive {(atPlaced ? "at each placed collection" : $"at +{frame}")}, over {_stages} stages ({_spoiled} left out: a collection fell during the walk); per {(atPlaced ? "collection: kept (gens 0-1)" : "stage: survived from gen 0")} {_survived / 1024 / _stages} KB, the host reaches {_sum.Bytes / 1024 / _stages} KB, {_sum.Objects / _stages} objects, {_sum.References / _stages} references"));
        Console.WriteLine("  by scene root:");
        foreach (var l in HeapCensus.Table(_sum.ByRoot, _sum.Bytes, 30)) Console.WriteLine(l);
        Console.WriteLine("  by the component holding it:");
        foreach (var l in HeapCensus.Table(_sum.ByOwner, _sum.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine("  by type:");
        foreach (var l in HeapCensus.Table(_sum.ByType, _sum.Bytes, top)) Console.WriteLine(l);
        Console.WriteLine($"  by type, the most numerous first:");
        foreach (var l in HeapCensus.TableByCount(_sum.ByType, _sum.Objects, top)) Console.WriteLine(l);
        Console.WriteLine("  by scene root / type:");
        foreach (var l in HeapCensus.Table(_sum.ByRootAndType, _sum.Bytes, top * 2)) Console.WriteLine(l);
        Console.WriteLine("  held by the host outside the scenes, by path : type:");
        foreach (var l in HeapCensus.Table(_sum.ByHostPathAndType, _sum.Bytes, top)) Console.WriteLine(l);
    }
}
