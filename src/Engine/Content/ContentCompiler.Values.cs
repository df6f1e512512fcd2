/*
 * Turns the JSON value of a member into a ValuePlan, choosing the form by the member's declared
 * type first and by the JSON kind second. CompileMembers matches names to slots and hands the
 * values to CompileValue, which recurses through records, lists and dictionaries down to
 * constants, loaded resources or references. References are checked against _shapeRoot or
 * _sceneRoots, so one of those must be set before values holding references are compiled. The JSON
 * path grows with the recursion, so that an error can name the exact spot. ContentConverters is a
 * static table, filled by Register and consulted before the built-in rules.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

internal sealed partial class ContentCompiler
{
    /// <summary>Member values of a component or record, keyed by member name.</summary>
    private MemberPlan[] CompileMembers(JsonElement obj, Type type, string path)
    {
        var list = new List<MemberPlan>();
        // JsonElement enumerates repeated properties one by one, so a duplicate has to be caught
        // here or both would become plans.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // Skipped before the duplicate test, so several "$comment" entries may stand in one
            // object. "$type" has been read by the caller.
            if (p.Name is "$type" or "$comment") continue;
            var at = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw Error(at, $"\"{p.Name}\" is written twice");
            var slot = MemberSlots.Find(type, p.Name)
                ?? throw Error(at, $"{ContentTypes.DisplayName(type)} has no settable member \"{p.Name}\"" +
                                   $"{Suggest.DidYouMean(p.Name, MemberSlots.For(type).Keys)} ({MemberSlots.Describe(type)})");
            // The value is compiled with the member's own path, while the plan keeps the path of
            // the object that owns the member.
            list.Add(new MemberPlan(slot, CompileValue(p.Value, slot.Type, at), _file, path));
        }
        return list.ToArray();
    }

    /// <summary>A value for a member of type <paramref name="t"/>.</summary>
    internal ValuePlan CompileValue(JsonElement e, Type t, string path)
    {
        // Converters come before the other rules, so a registered type is read by its converter
        // even where a rule below would match, and the converter also receives JSON null.
        if (ContentConverters.TryGet(t, out var custom))
        {
            // A converter knows neither file nor path, so its plain exception is rewrapped with
            // both; a ContentException already carries them and passes through.
            try { return new ConstPlan(custom(e)); }
            catch (Exception ex) when (ex is not ContentException) { throw Error(path, ex.Message, ex); }
        }

        // For an int? member, null gives the shared null plan and 5 is compiled as an int. The
        // recursion also looks for a converter registered for the underlying type.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? ConstantPool.Null : Rebox(CompileValue(e, nullable, path));

        // Must come before the null test below: a string member accepts null, and ConvertConstant
        // decides that per type.
        if (IsConstantType(t)) return _constants.Of(ConvertConstant(e, t, path));

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Error(path, $"null is not a {t.Name}");
            return ConstantPool.Null;
        }

        if (t == typeof(Node)) return CompileNodeRef(e, path);
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !IsCollection(t) && e.ValueKind == JsonValueKind.String))
            return CompileComponentRef(e, t, path);

        if (t == typeof(Template))
        {
            if (e.ValueKind != JsonValueKind.String) throw Error(path, $"a template is given by resource path such as \"Rope/Rope\", not {Kind(e)}");
            // Here the template is a value for the member to hold, so forStructure is false; nodes
            // built from a template pass true.
            return new ConstPlan(LoadTemplateFor(e.GetString()!, path, forStructure: false));
        }

        if (Resources.HasLoaderFor(t) || t == typeof(TextAsset))
        {
            if (e.ValueKind != JsonValueKind.String) throw Error(path, $"a {t.Name} is given by resource path, not {Kind(e)}");
            // The resource is loaded while compiling, so a bad path fails here and not when an
            // instance is built.
            return new ConstPlan(LoadResource(t, e.GetString()!, path));
        }

        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            return new ArrayPlan(elem, CompileItems(e, elem, path));
        }

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // One shared view serves when the items are all constants; otherwise the member gets a
            // list plan like the mutable kinds below.
            if (def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                var items = CompileItems(e, args[0], path);
                return (ValuePlan?)SharedReadOnly(args[0], items) ?? new ListPlan(typeof(List<>).MakeGenericType(args[0]), items);
            }
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>))
                return new ListPlan(typeof(List<>).MakeGenericType(args[0]), CompileItems(e, args[0], path));
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return CompileDictionary(e, args[0], args[1], path);
        }

        // These would otherwise fall through to the record rules. Only a registered converter can
        // make such a type settable.
        if (t == typeof(object) || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type))
            throw Error(path, $"a member of type {t.Name} cannot be set from a file");

        // A plain record: written inline as an object, or a data table given by resource path.
        if (e.ValueKind == JsonValueKind.String)
        {
            // The path form is for reference types only; a struct has to be written inline.
            if (t.IsValueType) throw Error(path, $"a {t.Name} is written as an object of its members, not {Kind(e)}");
            return new ConstPlan(LoadResource(t, e.GetString()!, path));
        }
        return CompileRecord(e, t, path);
    }

    /// <summary>
    /// A read-only list of constants, made once for every instance: the member can only read it, and nothing can
    /// change it (a view over an array of its own), so each instance of a template need not keep a copy. Null when an
    /// item is made per instance (a record, a reference into the built tree).
    /// </summary>
    private static ConstPlan? SharedReadOnly(Type elem, ValuePlan[] items)
    {
        // An empty list has no item that could fail the test, so it too becomes one shared
        // constant.
        var values = Array.CreateInstance(elem, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is not ConstPlan c) return null;
            values.SetValue(c.Value, i);
        }
        var view = typeof(System.Collections.ObjectModel.ReadOnlyCollection<>).MakeGenericType(elem);
        // values is typed as Array, not object[], so it is passed as a single constructor argument
        // and not spread out as the argument list.
        return new ConstPlan(Activator.CreateInstance(view, values));
    }

    private static bool IsCollection(Type t) => typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string);

    /// <summary>
    /// Builds the plan of an inline object, and of a table's root through CompileTable. "$type" may
    /// narrow the declared type t, and is resolved against t so that the result fits the member.
    /// </summary>
    private ValuePlan CompileRecord(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"a {t.Name} is written as an object of its members, not {Kind(e)}");
        var type = t;
        if (e.TryGetProperty("$type", out var tn))
        {
            if (tn.ValueKind != JsonValueKind.String) throw Error(path + ".$type", "\"$type\" is a type name");
            type = ResolveType(tn.GetString()!, t, path + ".$type", excludeComponents: true);
        }
        // Tested after "$type" is applied, so a member of abstract or interface type is fine as
        // long as the file names a concrete one.
        if (type.IsAbstract || type.IsInterface)
            throw Error(path, $"{type.Name} is abstract; say which kind with \"$type\"");
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Error(path, $"a {type.Name} cannot be written inline");
        // Structs are exempt because reflection finds no parameterless constructor on most of
        // them, yet they can be created by default. A non-public constructor is enough for a
        // class.
        if (!type.IsValueType && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw Error(path, $"{ContentTypes.DisplayName(type)} has no constructor without parameters, so files cannot create it");
        return new RecordPlan(type, CompileMembers(e, type, path));
    }

    private ValuePlan[] CompileItems(JsonElement e, Type elem, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"a list is written as an array, not {Kind(e)}");
        var items = new ValuePlan[e.GetArrayLength()];
        int i = 0;
        // The index goes into the path, so an error in the third item of "points" is reported at
        // "points[2]".
        foreach (var x in e.EnumerateArray()) { items[i] = CompileValue(x, elem, $"{path}[{i}]"); i++; }
        return items;
    }

    /// <summary>
    /// JSON keys are text, so the key type must be string, int or an enum. The entries keep file
    /// order.
    /// </summary>
    private ValuePlan CompileDictionary(JsonElement e, Type key, Type value, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"a dictionary is written as an object, not {Kind(e)}");
        var entries = new List<(object, ValuePlan)>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "$comment") continue;
            var at = $"{path}[\"{p.Name}\"]";
            object k;
            if (key == typeof(string)) k = p.Name;
            else if (key == typeof(int) && int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ik)) k = ik;
            else if (key.IsEnum) k = ParseEnum(p.Name, key, at);
            else throw Error(at, $"a dictionary key of type {key.Name} cannot be \"{p.Name}\"");
            entries.Add((k, CompileValue(p.Value, value, at)));
        }
        return new DictionaryPlan(typeof(Dictionary<,>).MakeGenericType(key, value), entries.ToArray());
    }

    // A Nullable<T> member takes a boxed T, which is what the plan already yields.
    private static ValuePlan Rebox(ValuePlan p) => p;

    // ---------------------------------------------------------------- references

    private ValuePlan CompileNodeRef(JsonElement e, string path)
    {
        // With allowType false, ParseRef throws on a ":Type" part, so typeName is null here.
        var (segments, typeName) = ParseRef(e, path, allowType: false);
        // Called only for its errors: the plan keeps the names, not the node found.
        CheckNodeRef(segments, path);
        _ = typeName;
        return new NodeRefPlan(segments);
    }

    private ValuePlan CompileComponentRef(JsonElement e, Type memberType, string path)
    {
        var (segments, typeSpec) = ParseRef(e, path, allowType: true);
        var node = CheckNodeRef(segments, path);
        var type = memberType;
        int index = 0;
        if (typeSpec is not null)
        {
            var (name, i) = SplitIndex(typeSpec, path);
            // Resolved against the member's type, so a reference cannot name a component the
            // member could not hold.
            type = ResolveType(name, memberType, path, excludeComponents: false);
            index = i;
        }
        // Counts by assignability, so a base class or interface also matches the components
        // derived from it.
        var count = node.ShapeComponents.Count(type.IsAssignableFrom);
        if (count <= index)
            throw Error(path, $"node \"{string.Join('/', segments)}\" has {(count == 0 ? "no" : count.ToString())} {type.Name} (it has: {ComponentList(node)})");
        return new ComponentRefPlan(segments, type, index);
    }

    /// <summary>
    /// Splits a reference into node names and an optional type part, without looking at the tree.
    /// "@" and "@." give no segments, which means the template root.
    /// </summary>
    private (string[] Segments, string? Type) ParseRef(JsonElement e, string path, bool allowType)
    {
        if (e.ValueKind != JsonValueKind.String || !e.GetString()!.StartsWith('@'))
            throw Error(path, $"a reference is written \"@path/to/node\"{(allowType ? " or \"@path:Type\"" : "")} relative to the template root, not {Kind(e)}");
        var s = e.GetString()![1..];
        string? type = null;
        // The last colon separates the type, so an earlier one stays part of the node path.
        var colon = s.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!allowType) throw Error(path, "a node reference has no \":Type\" part (that is for component references)");
            type = s[(colon + 1)..];
            s = s[..colon];
        }
        var segments = s is "" or "." ? Array.Empty<string>() : s.Split('/');
        if (segments.Any(x => x.Length == 0)) throw Error(path, $"\"{e.GetString()}\" has an empty name between slashes");
        return (segments, type);
    }

    /// <summary>
    /// Finds the node a reference names in the planned tree, or throws with the names available
    /// where the path broke off.
    /// </summary>
    private NodePlan CheckNodeRef(string[] segments, string path)
    {
        // A scene has several roots, so the first segment picks the root and the rest is searched
        // below it; in a template the segments start below the single root.
        if (_sceneRoots is not null)
        {
            if (segments.Length == 0) throw Error(path, "in a scene, a reference starts with the name of a root node (\"@Canvas/Button\")");
            var root = _sceneRoots.FirstOrDefault(r => r.ShapeName == segments[0])
                ?? throw Error(path, $"the scene has no root node \"{segments[0]}\" (roots: {string.Join(", ", _sceneRoots.Select(r => r.ShapeName))})");
            return root.FindShape(segments.Skip(1))
                ?? throw Error(path, $"no node \"{string.Join('/', segments)}\" in this scene{ChildHint(root, segments[1..])}");
        }
        // Neither tree is set while a data table is compiled, so references are refused there.
        if (_shapeRoot is null) throw Error(path, "node and component references work only inside a template or a scene");
        return _shapeRoot.FindShape(segments)
            ?? throw Error(path, $"no node \"{string.Join('/', segments)}\" in this template{ChildHint(_shapeRoot, segments)}");
    }

    private object LoadResource(Type t, string resourcePath, string path)
    {
        // An error that already concerns this file passes unchanged; one from another file is
        // retold at the place that refers to it, with the original as inner exception.
        try { return Resources.Load(t, resourcePath); }
        catch (ContentException e) when (e.File != _file)
        {
            // These two prefixes mark a fault in the path itself, so the text is enough without
            // naming the resource again. They must stay in step with the wording of the errors
            // Resources throws; LoadTemplateFor tests the same ones.
            if (e.Problem.StartsWith("no resource", StringComparison.Ordinal) || e.Problem.StartsWith("bad resource path", StringComparison.Ordinal))
                throw Error(path, e.Problem, e);
            throw Error(path, $"resource \"{resourcePath}\" cannot be used: {e.Message}", e);
        }
    }

    // ---------------------------------------------------------------- constants

    private static bool IsConstantType(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3) ||
        t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    /// <summary>
    /// Reads a value that needs no tree and no resource; node properties such as "position" come
    /// through here as well. Null is returned only for a string type, so callers asking for another
    /// type may unbox the result.
    /// </summary>
    internal object? ConvertConstant(JsonElement e, Type t, string path)
    {
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.String) throw Error(path, $"expected a string, found {Kind(e)}");
            return e.GetString();
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(path, $"expected true or false, found {Kind(e)}");
            return e.GetBoolean();
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String) return ParseEnum(e.GetString()!, t, path);
            // A flags enum may be a list of names: with A = 1 and B = 4, ["A", "B"] gives bits 1 |
            // 4 = 5. An empty array gives 0.
            if (e.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute), false))
            {
                ulong bits = 0;
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.String) throw Error($"{path}[{i}]", "flag names are strings");
                    bits |= Convert.ToUInt64(ParseEnum(x.GetString()!, t, $"{path}[{i}]"), CultureInfo.InvariantCulture);
                    i++;
                }
                return Enum.ToObject(t, bits);
            }
            throw Error(path, $"a {t.Name} is written by name: one of {string.Join(", ", Enum.GetNames(t))}; found {Kind(e)}");
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a character made of a surrogate pair is refused.
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length != 1) throw Error(path, "expected a one-character string");
            return e.GetString()![0];
        }
        // bool and char are primitive too, but were handled above, so only numeric types get here.
        if (t.IsPrimitive || t == typeof(decimal)) return ConvertNumber(e, t, path);
        if (t == typeof(Vector2)) { var f = Floats(e, path, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(e, path, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, path, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            var f = Floats(e, path, 3, 4, "Euler degrees [x, y, z] (or a raw quaternion [x, y, z, w])");
            // The number of items decides the meaning: three are Euler degrees, four are a raw
            // quaternion scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                // Parsing as hex is not enough; the leading '#' is required as well.
                if (Color.TryParseHex(e.GetString(), out var c) && e.GetString()!.StartsWith('#')) return c;
                throw Error(path, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] with channels 0..1; found {Kind(e)}");
            }
            var f = Floats(e, path, 3, 4, "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] with channels 0..1");
            // With three channels alpha is 1, fully opaque.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error(path, $"no conversion to {t.Name}");
    }

    /// <summary>
    /// Reads one name, or for a flags enum several joined by '|' or ',' as in "A | B". The names
    /// are case-sensitive.
    /// </summary>
    private object ParseEnum(string text, Type t, string path)
    {
        var names = Enum.GetNames(t);
        var parts = t.IsDefined(typeof(FlagsAttribute), false)
            ? text.Split('|', ',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : new[] { text };
        ulong bits = 0;
        foreach (var part in parts)
        {
            // Checked by name first because Enum.Parse would also accept a number written as text,
            // such as "3".
            if (!names.Contains(part, StringComparer.Ordinal))
                throw Error(path, $"\"{part}\" is not a {t.Name}; one of: {string.Join(", ", names)}");
            bits |= Convert.ToUInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
        }
        // A blank text for a flags enum leaves no parts and gives the value 0.
        return parts.Length == 1 ? Enum.Parse(t, parts[0]) : Enum.ToObject(t, bits);
    }

    private object ConvertNumber(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(path, $"expected a number ({t.Name}), found {Kind(e)}");
        try
        {
            if (t == typeof(float))
            {
                var d = e.GetDouble();
                // Casting 1e39 to float would silently give infinity, so it is refused before the
                // cast.
                if (Math.Abs(d) > float.MaxValue) throw Error(path, $"{e.GetRawText()} is too large for a float");
                return (float)d;
            }
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(decimal)) return e.GetDecimal();
            // Fails for 2.5 and also for 2.0, since the text must be a plain integer. It fails too
            // above the range of long, where only a ulong gets a second try.
            if (!e.TryGetInt64(out var l))
            {
                if (t == typeof(ulong) && e.TryGetUInt64(out var ul)) return ul;
                throw Error(path, $"{e.GetRawText()} is not a whole number, as a {t.Name} needs");
            }
            // Narrows with a range check: 300 for a byte throws OverflowException, which the catch
            // below turns into an error with a path.
            return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw Error(path, $"{e.GetRawText()} is out of range for a {t.Name}"); }
    }

    /// <summary>
    /// Reads between min and max numbers; callers index the result without further checks and tell
    /// the forms apart by its length. The form text is only for messages.
    /// </summary>
    private float[] Floats(JsonElement e, string path, int min, int max, string form)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected {form}, found {Kind(e)}");
        var n = e.GetArrayLength();
        if (n < min || n > max) throw Error(path, $"expected {form}: {(min == max ? min.ToString() : $"{min} or {max}")} numbers, found {n}");
        var f = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Error($"{path}[{i}]", $"expected a number, found {Kind(x)}");
            f[i++] = (float)x.GetDouble();
        }
        return f;
    }
}

/// <summary>
/// Conversions for value types the loader does not know (a layer mask, a curve): registered by the engine part
/// that owns the type. The converter reads the JSON value and returns the value, or throws with a plain reason.
/// </summary>
public static class ContentConverters
{
    /// <summary>
    /// Guarded by Gate. Registering a type again replaces its converter.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> Map = new();
    private static readonly object Gate = new();

    public static void Register<T>(Func<JsonElement, T> convert)
    {
        // The lambda boxes the result so that converters of different types fit one map.
        lock (Gate) Map[typeof(T)] = e => convert(e);
    }

    /// <summary>
    /// Looks up the exact type, so a converter does not cover derived types. It is handed out and
    /// run after the lock is released.
    /// </summary>
    internal static bool TryGet(Type t, out Func<JsonElement, object?> convert)
    {
        lock (Gate) return Map.TryGetValue(t, out convert!);
    }
}
