using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Which ticks a component type takes by overriding the hook (computed once per type).</summary>
internal static class TickMask
{
    public const int Physics = 1, Update = 2, Late = 4;

    private static readonly ConcurrentDictionary<Type, int> ByType = new();

    public static int Of(Type t) => ByType.GetOrAdd(t, static type =>
        (Overrides(type, nameof(Component.PhysicsStep)) ? Physics : 0)
        | (Overrides(type, nameof(Component.Update)) ? Update : 0)
        | (Overrides(type, nameof(Component.LateUpdate)) ? Late : 0));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The list slots of one component, one per <see cref="TickList"/> kind.</summary>
[InlineArray(4)]
internal struct TickSlots
{
    private int _element;
}

/// <summary>
/// An ordered list of live components for one kind of tick (or all live components), kept in the order they became
/// live. Removal leaves a hole that is closed after the running pass; components added while the list is being walked
/// wait for the next pass.
/// </summary>
internal sealed class TickList
{
    public const int NotIn = -1, Pending = -2;

    private readonly int _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private long _maxSeq = long.MinValue;
    private readonly List<Component> _pending = new();

    public TickList(int kind) => _kind = kind;

    /// <summary>While true, additions are held back and holes are not closed.</summary>
    public bool Walking;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (c._slots[_kind] != NotIn) return;
        if (!Walking && c._liveSeq > _maxSeq)
        {
            Append(c);
            return;
        }
        c._slots[_kind] = Pending;
        _pending.AddToRunList(c);
        if (!Walking) Settle();
    }

    public void Remove(Component c)
    {
        var slot = c._slots[_kind];
        if (slot == NotIn) return;
        c._slots[_kind] = NotIn;
        if (slot == Pending) { _pending.Remove(c); return; }
        _items[slot] = null;
        _holes = true;
    }

    /// <summary>Closes holes and merges held-back additions in live order; call when not walking.</summary>
    public void Settle()
    {
        if (!_holes && _pending.Count == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c._slots[_kind] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
        if (_pending.Count == 0) return;

        _pending.Sort(static (a, b) => a._liveSeq.CompareTo(b._liveSeq));
        int total = _count + _pending.Count;
        if (total > _items.Length) RunLists.Grow(ref _items, NextSize(total));
        // Merged in place from the back: each slot written lies at or after the item still to be read from it.
        int i = _count - 1, j = _pending.Count - 1;
        for (int k = total - 1; k >= 0; k--)
        {
            Component next = j < 0 || (i >= 0 && _items[i]!._liveSeq > _pending[j]._liveSeq)
                ? _items[i--]!
                : _pending[j--];
            _items[k] = next;
            next._slots[_kind] = k;
        }
        _count = total;
        _pending.Clear();
        _maxSeq = _count > 0 ? _items[_count - 1]!._liveSeq : long.MinValue;
    }

    private void Append(Component c)
    {
        if (_count == _items.Length) RunLists.Grow(ref _items, _items.Length * 2);
        c._slots[_kind] = _count;
        _items[_count++] = c;
        _maxSeq = c._liveSeq;
    }

    private static int NextSize(int n)
    {
        int s = 64;
        while (s < n) s *= 2;
        return s;
    }

    /// <summary>The live components in order, without holes (a copy: safe to change the list while walking it).</summary>
    public Component[] Snapshot()
    {
        var list = new List<Component>(_count + _pending.Count);
        for (int i = 0; i < _count; i++) if (_items[i] is { } c) list.Add(c);
        list.AddRange(_pending.OrderBy(static c => c._liveSeq));
        return list.ToArray();
    }
}
