using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Content;

/// <summary>
/// One plan for each distinct constant of a host's content: the numbers, switches, names, vectors and colours that
/// the files write over and over (a mass of 1, a flag off, an enum value) are one plan and one boxed value each,
/// however many members give them. A constant is handed to every instance as it is (a value type is copied into its
/// member), so sharing it across files is as safe as sharing it across the instances of one template. Values are
/// told apart by their type and their exact bits (0 and -0, or two NaNs, stay apart), texts by their characters.
/// </summary>
internal sealed class ConstantPool
{
    /// <summary>The plan of a missing value.</summary>
    public static readonly ConstPlan Null = new(null);

    private readonly Dictionary<object, ConstPlan> _plans = new(ExactComparer.Instance);

    /// <summary>The plan of <paramref name="value"/>: a text, or a value of a type that holds no references.</summary>
    public ConstPlan Of(object? value)
    {
        if (value is null) return Null;
        if (_plans.TryGetValue(value, out var plan)) return plan;
        plan = new ConstPlan(value);
        _plans.Add(value, plan);
        return plan;
    }

    public int Count => _plans.Count;

    private sealed class ExactComparer : IEqualityComparer<object>
    {
        public static readonly ExactComparer Instance = new();

        // Facts about types: how to compare and hash a boxed value of each by its bits.
        private static readonly ConcurrentDictionary<Type, (Func<object, object, bool> Equal, Func<object, int> Hash)> Kinds = new();

        public new bool Equals(object? x, object? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null || x.GetType() != y.GetType()) return false;
            if (x is string sx) return string.Equals(sx, (string)y, StringComparison.Ordinal);
            return KindOf(x.GetType()).Equal(x, y);
        }

        public int GetHashCode(object o) =>
            o is string s ? string.GetHashCode(s, StringComparison.Ordinal) : HashCode.Combine(o.GetType(), KindOf(o.GetType()).Hash(o));

        private static (Func<object, object, bool> Equal, Func<object, int> Hash) KindOf(Type t) => Kinds.GetOrAdd(t, static type =>
        {
            const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Static;
            var equal = typeof(ExactComparer).GetMethod(nameof(EqualBits), flags)!.MakeGenericMethod(type);
            var hash = typeof(ExactComparer).GetMethod(nameof(HashBits), flags)!.MakeGenericMethod(type);
            return (equal.CreateDelegate<Func<object, object, bool>>(), hash.CreateDelegate<Func<object, int>>());
        });

        private static bool EqualBits<T>(object x, object y) where T : unmanaged
        {
            T a = (T)x, b = (T)y;
            return MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
        }

        private static int HashBits<T>(object x) where T : unmanaged
        {
            T a = (T)x;
            var hash = new HashCode();
            hash.AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)));
            return hash.ToHashCode();
        }
    }
}
