using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>A field or property that content files may set, with a cached setter.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type content files can set: public instance fields, public properties with a setter, and
/// non-public fields or properties marked <see cref="SerializedAttribute"/>, in the type and its bases. The engine's
/// own bookkeeping on <see cref="Component"/> stays out of reach, except <see cref="Component.Enabled"/>.
/// </summary>
internal static class MemberSlots
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();

    public static IReadOnlyDictionary<string, MemberSlot> For(Type type) => Cache.GetOrAdd(type, Build);

    public static MemberSlot? Find(Type type, string name) => For(type).TryGetValue(name, out var s) ? s : null;

    /// <summary>A short list of what can be set, for error messages.</summary>
    public static string Describe(Type type)
    {
        var names = For(type).Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (names.Count == 0) return $"{type.Name} has no settable members";
        return $"{type.Name} has: " + string.Join(", ", names.Take(40)) + (names.Count > 40 ? ", ..." : "");
    }

    private static Dictionary<string, MemberSlot> Build(Type type)
    {
        var slots = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so that a member hidden with "new" resolves to the derived one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(EngineObject)) break;
            if (t == typeof(Component))
            {
                slots.TryAdd(nameof(Component.Enabled), new MemberSlot(typeof(Component).GetProperty(nameof(Component.Enabled))!));
                break;
            }
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsStatic || f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute), true)) continue;
                bool marked = f.IsDefined(typeof(SerializedAttribute), true);
                if (!(f.IsPublic && !f.IsInitOnly) && !marked) continue;
                slots.TryAdd(f.Name, new MemberSlot(f));
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null || p.SetMethod.IsStatic) continue;
                if (p.IsDefined(typeof(NotSerializedAttribute), true)) continue;
                bool marked = p.IsDefined(typeof(SerializedAttribute), true);
                if (!p.SetMethod.IsPublic && !marked) continue;
                slots.TryAdd(p.Name, new MemberSlot(p));
            }
        }
        return slots;
    }
}
