using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Lumek.Frames;

/// <summary>
/// What a host keeps alive, counted by walking every reference reachable from it (fields of classes and structs,
/// array elements), with each object's size as the runtime lays it out. An object is charged to the component (or
/// node) through which the walk first reached it, and to the scene root that component sits under, so the census
/// says both what the bytes are and who holds them. Objects in <see cref="Before"/> (a census taken earlier) are
/// left out, so a census after a start counts what that start made and still holds.
/// </summary>
public sealed class HeapCensus
{
    public sealed class Tally
    {
        public long Count, Bytes, Refs;
        public void Add(long bytes) { Count++; Bytes += bytes; }
    }

    public readonly Dictionary<string, Tally> ByType = new();
    public readonly Dictionary<string, Tally> ByOwner = new();
    public readonly Dictionary<string, Tally> ByRoot = new();
    private readonly Dictionary<(string, string), Tally> _byOwnerAndType = new();
    private readonly Dictionary<(string, string), Tally> _byRootAndType = new();
    public Dictionary<string, Tally> ByOwnerAndType => _byOwnerAndType.ToDictionary(kv => kv.Key.Item1 + " / " + kv.Key.Item2, kv => kv.Value);
    public Dictionary<string, Tally> ByRootAndType => _byRootAndType.ToDictionary(kv => kv.Key.Item1 + " / " + kv.Key.Item2, kv => kv.Value);

    /// <summary>
    /// What the host holds outside every scene root, by the path of fields the walk first reached it through (the
    /// holders' types and fields, collections' own insides left out, at most <see cref="PathDepth"/> steps), and the
    /// same with its type: who keeps it.
    /// </summary>
    public readonly Dictionary<string, Tally> ByHostPath = new();
    private readonly Dictionary<(string, string), Tally> _byHostPathAndType = new();
    public Dictionary<string, Tally> ByHostPathAndType => _byHostPathAndType.ToDictionary(kv => kv.Key.Item1 + " : " + kv.Key.Item2, kv => kv.Value);

    /// <summary>How many holders' fields a host path names (CENSUS_PATH=N, default 3).</summary>
    public static readonly int PathDepth = int.TryParse(Environment.GetEnvironmentVariable("CENSUS_PATH"), out var d) ? d : 3;

    /// <summary>With <see cref="YoungerThan"/> 1, the part of the counted objects that is still in gen 0.</summary>
    public HeapCensus? Gen0 { get; private set; }
    public long Objects, Bytes;

    /// <summary>The references the counted objects hold (non-null fields and array elements): what a collection marks through.</summary>
    public long References;

    /// <summary>Counted nodes by how many components each has (0, 1, 2, 3, 4 and more).</summary>
    public readonly long[] NodesByComponents = new long[5];

    /// <summary>Everything reachable, <see cref="Before"/> included, by type and by scene root.</summary>
    public readonly Dictionary<string, Tally> AllByType = new();
    public readonly Dictionary<string, Tally> AllByRoot = new();
    public readonly Dictionary<string, Tally> AllByOwner = new();
    public long AllObjects, AllBytes;

    /// <summary>Every object the walk met (kept so that a later census can leave them out).</summary>
    public HashSet<object> Seen { get; } = new(ReferenceEqualityComparer.Instance);

    public HashSet<object>? Before { get; init; }

    /// <summary>Told of every reference the walk follows to an object it has not met: (holder, field, target).</summary>
    public Action<object, string, object>? Edge { get; init; }

    private object? _holder;
    private Type? _holderType;
    private string _field = "";
    // The type of the object whose references are being walked, when it is counted (null when it is not).
    private string? _holderCounted;
    private string _holderOwner = "";
    private string? _holderPath;

    /// <summary>
    /// When set, only objects of this generation or younger are counted as new (what a collection of the young
    /// generations would have to go through now), in place of those missing from <see cref="Before"/>.
    /// </summary>
    public int? YoungerThan { get; init; }

    private readonly record struct Owner(string Component, string Root, string Path = "", int Depth = 0);

    public static HeapCensus Take(GameHost host, HashSet<object>? before = null, int? youngerThan = null)
    {
        var census = new HeapCensus { Before = before, YoungerThan = youngerThan };
        if (youngerThan == 1) census.Gen0 = new HeapCensus();
        census.Walk(host);
        return census;
    }

    /// <summary>
    /// A census of what <paramref name="roots"/> reach that <paramref name="reachable"/> (another census's walk) did
    /// not, counting only objects of generation <paramref name="youngerThan"/> or younger: what objects the host no
    /// longer holds keep alive.
    /// </summary>
    public static HeapCensus TakeFrom(IEnumerable<object> roots, HashSet<object> reachable, int youngerThan, Action<object, string, object>? edge = null) =>
        TakeFrom(roots.Select(r => ("dead", r)), reachable, youngerThan, edge);

    /// <summary>As <see cref="TakeFrom(IEnumerable{object}, HashSet{object}, int, Action{object, string, object}?)"/>, each root charged to its own name (its owner and root in the tables).</summary>
    public static HeapCensus TakeFrom(IEnumerable<(string Name, object Root)> roots, HashSet<object> reachable, int youngerThan, Action<object, string, object>? edge = null)
    {
        var census = new HeapCensus { YoungerThan = youngerThan, Edge = edge };
        foreach (var o in reachable) census.Seen.Add(o);
        var queue = new Queue<(object O, Owner By, bool Counted)>();
        foreach (var (name, r) in roots)
        {
            census.Visit(r, new Owner(name, name), queue);
            // Each root's reach is walked before the next root's, so that what it reaches first is charged to it.
            census.Drain(queue);
        }
        return census;
    }

    private void Walk(GameHost host)
    {
        var queue = new Queue<(object O, Owner By, bool Counted)>();
        // The scenes' nodes first, so that what a component holds is charged to it rather than to a host service.
        foreach (var scene in host.LoadedScenes)
            foreach (var root in scene.Roots)
                Visit(root, new Owner("Node", root.Name), queue);
        Visit(host, new Owner("host", "host"), queue);
        Drain(queue);
    }

    private void Drain(Queue<(object O, Owner By, bool Counted)> queue)
    {
        while (queue.Count > 0)
        {
            var (o, by, counted) = queue.Dequeue();
            _holder = o;
            _holderType = o.GetType();
            _holderCounted = counted ? TypeName(o.GetType()) : null;
            _holderOwner = by.Component;
            _holderPath = by.Component == "host" ? by.Path : null;
            _field = "[]";
            var type = o.GetType();
            if (type.IsArray)
            {
                var elem = type.GetElementType()!;
                if (!ContainsReferences(elem)) continue;
                if (!elem.IsValueType && o is object?[] refs)
                {
                    foreach (var e in refs) if (e is not null) Visit(e, by, queue);
                }
                else
                {
                    foreach (var e in (System.Collections.IEnumerable)o) if (e is not null) WalkFields(e, by, queue, boxed: true);
                }
                continue;
            }
            WalkFields(o, by, queue, boxed: false);
        }
    }

    private void WalkFields(object o, Owner by, Queue<(object, Owner, bool)> queue, bool boxed)
    {
        // A struct taken out of an array or a field arrives boxed: its fields are walked, the box itself is not counted.
        if (boxed && !o.GetType().IsValueType) { Visit(o, by, queue); return; }
        foreach (var f in FieldsOf(o.GetType()))
        {
            object? v;
            try { v = f.GetValue(o); } catch (Exception) { continue; }
            if (v is null) continue;
            if (!boxed || !o.GetType().IsValueType || _field == "[]") _field = f.Name;
            if (f.FieldType.IsValueType) WalkFields(v, by, queue, boxed: true);
            else Visit(v, by, queue);
        }
    }

    private void Visit(object o, Owner by, Queue<(object, Owner, bool)> queue)
    {
        if (o is Type or MemberInfo or Assembly or Module or Thread or Pointer) return;
        if (_holderCounted is not null)
        {
            References++;
            ByType[_holderCounted].Refs++;
            if (ByOwner.TryGetValue(_holderOwner, out var t)) t.Refs++;
            if (_holderPath is not null && ByHostPath.TryGetValue(_holderPath, out var p)) p.Refs++;
        }
        if (!Seen.Add(o)) return;
        if (Edge is not null && _holder is not null) Edge(_holder, _field, o);
        var owner = o switch
        {
            Component c => new Owner(TypeName(c.GetType()), c.IsAttached ? Region(c.Node) : by.Root),
            Node n => new Owner("Node", Region(n)),
            _ when by.Component == "host" => Deeper(by),
            _ => by,
        };
        long size = SizeOf(o);
        AllObjects++;
        AllBytes += size;
        Add(AllByType, TypeName(o.GetType()), size);
        Add(AllByRoot, owner.Root, size);
        Add(AllByOwner, owner.Component, size);
        int generation = YoungerThan is not null ? GC.GetGeneration(o) : 0;
        bool counted = YoungerThan is { } g ? generation <= g : Before is null || !Before.Contains(o);
        if (counted)
        {
            Count(o, owner, size);
            if (Gen0 is not null && generation == 0) Gen0.Count(o, owner, size);
        }
        if (o is string) return;
        queue.Enqueue((o, owner, counted));
    }

    // A host-held object's path: its holder's type and field added, unless the holder is a collection's own insides
    // (an array, a list's or a dictionary's storage), or the path is deep enough.
    private Owner Deeper(Owner by)
    {
        if (by.Depth >= PathDepth || _holderType is null || IsStorage(_holderType)) return by;
        var step = TypeName(_holderType) + "." + _field;
        return by with { Path = by.Path.Length == 0 ? step : by.Path + " > " + step, Depth = by.Depth + 1 };
    }

    private static bool IsStorage(Type t)
    {
        if (t.IsArray) return true;
        if (!t.IsGenericType) return false;
        var ns = t.Namespace ?? "";
        return ns.StartsWith("System.Collections", StringComparison.Ordinal);
    }

    private void Count(object o, Owner owner, long size)
    {
        var type = TypeName(o.GetType());
        if (o is Node n) NodesByComponents[Math.Min(n.Components.Count, 4)]++;
        Objects++;
        Bytes += size;
        Add(ByType, type, size);
        Add(ByOwner, owner.Component, size);
        Add(ByRoot, owner.Root, size);
        Add(_byOwnerAndType, (owner.Component, type), size);
        Add(_byRootAndType, (owner.Root, type), size);
        if (owner.Component == "host")
        {
            Add(ByHostPath, owner.Path, size);
            Add(_byHostPathAndType, (owner.Path, type), size);
        }
    }

    // Weakly: the census must not keep an unloaded scene alive.
    private static readonly ConditionalWeakTable<Node, string> Regions = new();

    /// <summary>The scene root a node sits under, and the child of that root it sits in ("Game/Stage").</summary>
    private static string Region(Node n)
    {
        var top = n;
        while (top.Parent is { Parent: not null }) top = top.Parent;
        bool inScene = top.Scene is not null;
        if (Regions.TryGetValue(top, out var known) && known.EndsWith(')') != inScene) return known;
        var name = RegionName(top);
        Regions.AddOrUpdate(top, name);
        return name;
    }

    private static string RegionName(Node top)
    {
        var name = top.Parent is null ? top.Name : top.Parent.Name + "/" + top.Name;
        return top.Scene is null ? name + " (made ahead, not in a scene)" : name;
    }

    private static void Add<TKey>(Dictionary<TKey, Tally> into, TKey key, long bytes) where TKey : notnull
    {
        if (!into.TryGetValue(key, out var t)) into[key] = t = new Tally();
        t.Add(bytes);
    }

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Dictionary<Type, bool> HasReferences = new();

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (Fields.TryGetValue(type, out var fs)) return fs;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike && !f.FieldType.IsFunctionPointer && ContainsReferences(f.FieldType))
                    list.Add(f);
        return Fields[type] = list.ToArray();
    }

    private static bool ContainsReferences(Type t)
    {
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (HasReferences.TryGetValue(t, out var has)) return has;
        if (t.IsByRefLike) return HasReferences[t] = false;
        has = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
        return HasReferences[t] = has;
    }

    /// <summary>The object's size on the heap: its type's base size, plus its elements for an array or a string.</summary>
    public static unsafe long SizeOf(object o)
    {
        var mt = (byte*)o.GetType().TypeHandle.Value;
        uint flags = *(uint*)mt;
        uint baseSize = *(uint*)(mt + 4);
        long components = o switch { Array a => a.LongLength, string s => s.Length + 1, _ => 0 };
        // Types with elements keep the element size in the low half of their flags (its top bit says so).
        long elementSize = (flags & 0x80000000u) != 0 ? flags & 0xFFFF : 0;
        if (o is string) { elementSize = 2; components = ((string)o).Length; }
        long size = baseSize + components * elementSize;
        return (size + 7) & ~7L;
    }

    private static readonly Dictionary<Type, string> TypeNames = new();

    private static string TypeName(Type t)
    {
        if (TypeNames.TryGetValue(t, out var known)) return known;
        return TypeNames[t] = NameOf(t);
    }

    private static string NameOf(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.DeclaringType is { } d && t.IsNested ? TypeName(d) + "." + t.Name : t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (t.IsNested && t.DeclaringType is { } dt && !dt.IsGenericType) name = dt.Name + "." + name;
        return name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    /// <summary>Adds another census's counted objects into this one (to sum snapshots).</summary>
    public void AddCounted(HeapCensus other)
    {
        Objects += other.Objects;
        Bytes += other.Bytes;
        References += other.References;
        foreach (var (into, from) in new[] { (ByType, other.ByType), (ByOwner, other.ByOwner), (ByRoot, other.ByRoot), (ByHostPath, other.ByHostPath) })
            Merge(into, from);
        Merge(_byHostPathAndType, other._byHostPathAndType);
        Merge(_byOwnerAndType, other._byOwnerAndType);
        Merge(_byRootAndType, other._byRootAndType);
    }

    private static void Merge<TKey>(Dictionary<TKey, Tally> into, Dictionary<TKey, Tally> from) where TKey : notnull
    {
        foreach (var (k, t) in from)
        {
            if (!into.TryGetValue(k, out var mine)) into[k] = mine = new Tally();
            mine.Count += t.Count;
            mine.Bytes += t.Bytes;
            mine.Refs += t.Refs;
        }
    }

    /// <summary>The most numerous kinds first, with the references they hold: what a collection's marking goes through.</summary>
    public static IEnumerable<string> TableByCount(Dictionary<string, Tally> tallies, long objects, int top)
    {
        foreach (var (key, t) in tallies.OrderByDescending(kv => kv.Value.Count).Take(top))
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"    {t.Count,7} {100.0 * t.Count / Math.Max(1, objects),5:0.0}% {t.Refs,7} refs {t.Bytes / 1024.0,9:0.0} KB  {key}");
    }

    public static IEnumerable<string> Table(Dictionary<string, Tally> tallies, long total, int top)
    {
        foreach (var (key, t) in tallies.OrderByDescending(kv => kv.Value.Bytes).Take(top))
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"    {t.Bytes / 1024.0,9:0.0} KB {100.0 * t.Bytes / Math.Max(1, total),5:0.0}% {t.Count,7}  {key}");
    }
}
