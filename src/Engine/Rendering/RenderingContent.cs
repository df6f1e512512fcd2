/*
 * Turns hand-written JSON values into the rendering objects they describe. Register hands one
 * reader per target type to ContentConverters and an image decoder to Resources, so it has to run
 * before any content that needs them is loaded. The readers build on one another: a material goes
 * through the shader, texture and colour readers, a sprite through the texture reader, and number
 * lists end in Floats, which checks their length. Checks that fail here throw a FormatException
 * that says what form was expected. The one piece of state kept here is the locked cache of
 * primitive meshes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// How scenes and templates write rendering values by hand:
/// <list type="bullet">
/// <item>a mesh: a primitive name, <c>"Box"</c>, <c>"Sphere"</c>, <c>"Capsule"</c>, <c>"Cylinder"</c>, <c>"Plane"</c> or <c>"Quad"</c>;</item>
/// <item>a material: <c>{ "shader": "Standard/Lit", "color": "#FF8040", "texture": "Tex/Wood", "tiling": [2, 1],
/// "offset": [0, 0], "blend": "Transparent", "doubleSided": true, "renderQueue": 0, "floats": { "_Glossiness": 0.5 },
/// "vectors": { "_Center": [0, 1, 0, 0] }, "colors": { "_Rim": "#FFFFFF" } }</c>, every key optional;</item>
/// <item>a shader: its name; a texture: the resource path of a PNG (<c>"Tex/Wood"</c> for resources/Tex/Wood.png);</item>
/// <item>a sprite: a texture path, or <c>{ "texture": "...", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 }</c>;</item>
/// <item>a render texture: <c>{ "width": 256, "height": 256, "depth": 24 }</c>; a viewport rect: <c>[x, y, w, h]</c>;</item>
/// <item>a value range: <c>1.5</c> or <c>[min, max]</c>; a curve: <c>[[time, value], ...]</c>;
/// a gradient: <c>[[time, "#RRGGBBAA"], ...]</c>.</item>
/// </list>
/// A wrong value is an error naming what was expected; the loader adds the file and the place.
/// </summary>
public static class RenderingContent
{
    /// <summary>
    /// Filled on demand and guarded by locking the dictionary itself. Every caller asking for a
    /// type gets the same Mesh object, so editing a returned mesh changes it for all of its users.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> SharedPrimitives = new();

    /// <summary>The one shared mesh of a primitive (what a template's <c>"Box"</c> stands for).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (SharedPrimitives)
        {
            // Creation happens inside the lock, so two threads asking for the same type at once
            // cannot end up with two different meshes.
            if (!SharedPrimitives.TryGetValue(type, out var m)) SharedPrimitives[type] = m = PrimitiveMesh.Create(type);
            return m;
        }
    }

    /// <summary>
    /// The type each reader returns, or the explicit type argument, decides which kind of value it
    /// serves. A new reader has no effect until it is added here.
    /// </summary>
    internal static void Register()
    {
        Resources.RegisterLoader(new[] { ".png", ".jpg", ".jpeg" }, path =>
        {
            // The extension is lower-cased so that "Wood.PNG" decodes like "Wood.png". A null from
            // the decoder becomes an exception here, so the code below can rely on having a
            // texture.
            var tex = ImageCodec.Decode(File.ReadAllBytes(path), Path.GetExtension(path).ToLowerInvariant())
                ?? throw new InvalidDataException($"{Path.GetFileName(path)} is not a readable image");
            tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        });
        ContentConverters.Register(ReadMesh);
        ContentConverters.Register(ReadMaterial);
        ContentConverters.Register(ReadShader);
        // Registered for the base type Texture although the reader returns a Texture2D, so members
        // declared as Texture can be filled. The lambda supplies the wording for error messages.
        ContentConverters.Register<Texture>(e => ReadTexture(e, "a texture"));
        ContentConverters.Register(ReadSprite);
        ContentConverters.Register(ReadRenderTexture);
        ContentConverters.Register(e => { var f = Floats(e, 4, 4, "[x, y, width, height]"); return new RectF(f[0], f[1], f[2], f[3]); });
        ContentConverters.Register(ReadRange);
        ContentConverters.Register(ReadCurve);
        ContentConverters.Register(ReadGradient);
    }

    private static Mesh ReadMesh(JsonElement e)
    {
        // Case matters: "Box" matches and "box" does not. Enum.TryParse also accepts digits, so
        // IsDefined is needed to turn away a number that belongs to no member.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<PrimitiveType>(e.GetString(), ignoreCase: false, out var p) && Enum.IsDefined(p))
            return Primitive(p);
        throw new FormatException($"a mesh is a primitive name, one of: {string.Join(", ", Enum.GetNames<PrimitiveType>())}");
    }

    private static Shader ReadShader(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) throw new FormatException("a shader is given by name, such as \"Standard/Lit\"");
        var name = e.GetString()!;
        // Find logs a warning before it returns null, so a misspelt name leaves a log line as well
        // as this error.
        return Shader.Find(name) ?? throw new FormatException($"no shader is named \"{name}\"");
    }

    private static Material ReadMaterial(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a material is an object such as { \"color\": \"#FF8040\" }");
        // Starts from the lit shader, and each key then changes one thing, so an empty object
        // gives a plain lit material. Keys are applied in the order written; if one is repeated,
        // the later value wins.
        var m = new Material(Shader.Lit);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader": m.Shader = ReadShader(p.Value); break;
                case "color": m.Color = ReadColor(p.Value, "color"); break;
                case "texture": m.MainTexture = ReadTexture(p.Value, "texture"); break;
                case "tiling": { var f = Floats(p.Value, 2, 2, "tiling [x, y]"); m.MainTextureScale = new Vector2(f[0], f[1]); break; }
                case "offset": { var f = Floats(p.Value, 2, 2, "offset [x, y]"); m.MainTextureOffset = new Vector2(f[0], f[1]); break; }
                case "blend":
                    // The same test as for mesh names: exact case, and IsDefined rejects numeric
                    // text that matches no member.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<BlendMode>(p.Value.GetString(), false, out var b) || !Enum.IsDefined(b))
                        throw new FormatException($"blend is one of: {string.Join(", ", Enum.GetNames<BlendMode>())}");
                    m.Blend = b;
                    break;
                case "doubleSided":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("doubleSided is true or false");
                    m.DoubleSided = p.Value.GetBoolean();
                    break;
                case "renderQueue":
                    if (!p.Value.TryGetInt32(out var q)) throw new FormatException("renderQueue is a whole number");
                    m.RenderQueue = q;
                    break;
                case "name": m.Name = p.Value.GetString() ?? ""; break;
                case "floats":
                    foreach (var f in Named(p.Value, "floats"))
                    {
                        if (f.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"floats.{f.Name} is a number");
                        m.SetFloat(f.Name, f.Value.GetSingle());
                    }
                    break;
                case "vectors":
                    foreach (var f in Named(p.Value, "vectors"))
                    {
                        // Two to four numbers are accepted and missing ones become 0, so [1, 2] is
                        // stored as (1, 2, 0, 0).
                        var v = Floats(f.Value, 2, 4, $"vectors.{f.Name} [x, y, z, w]");
                        m.SetVector(f.Name, new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
                    }
                    break;
                case "colors":
                    foreach (var f in Named(p.Value, "colors")) m.SetColor(f.Name, ReadColor(f.Value, $"colors.{f.Name}"));
                    break;
                case "textures":
                    foreach (var f in Named(p.Value, "textures")) m.SetTexture(f.Name, ReadTexture(f.Value, $"textures.{f.Name}"));
                    break;
                default:
                    // Unknown keys stop the load, so a typo such as "colour" is reported instead
                    // of being silently ignored. A new case above should also be added to this
                    // list.
                    throw new FormatException($"a material has no \"{p.Name}\" (known: shader, color, texture, tiling, offset, blend, doubleSided, renderQueue, name, floats, vectors, colors, textures)");
            }
        }
        return m;
    }

    /// <summary>
    /// This is not an iterator method, so the kind check runs at the call, before the caller's loop
    /// starts.
    /// </summary>
    private static IEnumerable<JsonProperty> Named(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"{what} is an object of names and values");

    private static Texture2D ReadTexture(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.String) throw new FormatException($"{what} is a resource path such as \"Tex/Wood\"");
        return Resources.Load<Texture2D>(e.GetString()!);
    }

    private static Sprite ReadSprite(JsonElement e)
    {
        // The short form uses the path as the sprite's name; the object form below passes no name.
        if (e.ValueKind == JsonValueKind.String) return new Sprite(ReadTexture(e, "a sprite"), name: e.GetString()!);
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a sprite is a texture path or { \"texture\": ..., \"rect\": [x, y, w, h] }");
        Texture2D? tex = null;
        RectF? rect = null;
        Vector2? pivot = null;
        float ppu = 100;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "texture": tex = ReadTexture(p.Value, "texture"); break;
                case "rect": { var f = Floats(p.Value, 4, 4, "rect [x, y, width, height]"); rect = new RectF(f[0], f[1], f[2], f[3]); break; }
                case "pivot": { var f = Floats(p.Value, 2, 2, "pivot [x, y]"); pivot = new Vector2(f[0], f[1]); break; }
                // With a minimum of one, Floats takes both 100 and [100].
                case "pixelsPerUnit": ppu = Floats(p.Value, 1, 1, "pixelsPerUnit")[0]; break;
                default: throw new FormatException($"a sprite has no \"{p.Name}\" (known: texture, rect, pivot, pixelsPerUnit)");
            }
        }
        // Checked after the loop because keys may come in any order. A rect or pivot that was not
        // given goes to Sprite as null.
        if (tex is null) throw new FormatException("a sprite needs a \"texture\"");
        return new Sprite(tex, rect, pivot, ppu);
    }

    private static RenderTexture ReadRenderTexture(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a render texture is { \"width\": 256, \"height\": 256, \"depth\": 24 }");
        // Width and height start at 0 so that leaving either out fails the range check after the
        // loop; depth may be omitted and is then 24.
        int w = 0, h = 0, d = 24;
        foreach (var p in e.EnumerateObject())
        {
            // The value is read before the key is looked at, so an unknown key holding 1.5 is
            // reported as not being a whole number rather than as unknown.
            if (!p.Value.TryGetInt32(out var v)) throw new FormatException($"{p.Name} is a whole number");
            switch (p.Name)
            {
                case "width": w = v; break;
                case "height": h = v; break;
                case "depth": d = v; break;
                default: throw new FormatException($"a render texture has no \"{p.Name}\" (known: width, height, depth)");
            }
        }
        if (w is <= 0 or > 8192 || h is <= 0 or > 8192) throw new FormatException("a render texture needs a width and a height of 1 to 8192");
        return new RenderTexture(w, h, d);
    }

    private static ValueRange ReadRange(JsonElement e)
    {
        // The single number becomes a ValueRange through that type's implicit conversion from
        // float.
        if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
        var f = Floats(e, 2, 2, "a number or [min, max]");
        return new ValueRange(f[0], f[1]);
    }

    private static Curve ReadCurve(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return Curve.Constant(e.GetSingle());
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a curve is a number or [[time, value], ...]");
        // Keys keep the order they were written in; nothing is sorted here. ToArray runs the
        // conversion at once, so a malformed key throws on this line.
        var keys = e.EnumerateArray().Select(k => { var f = Floats(k, 2, 2, "a curve key [time, value]"); return (f[0], f[1]); }).ToArray();
        if (keys.Length == 0) throw new FormatException("a curve needs at least one key");
        return new Curve(keys);
    }

    private static Gradient ReadGradient(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a gradient is [[time, \"#RRGGBBAA\"], ...]");
        var keys = new List<(float, Color)>();
        foreach (var k in e.EnumerateArray())
        {
            // The length is tested before the elements are indexed. The second element is left to
            // ReadColor, so a key's colour may be hex text or an array, as in [0.5, [1, 0, 0]].
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number)
                throw new FormatException("a gradient key is [time, colour]");
            keys.Add((k[0].GetSingle(), ReadColor(k[1], "a gradient colour")));
        }
        if (keys.Count == 0) throw new FormatException("a gradient needs at least one key");
        return new Gradient(keys.ToArray());
    }

    private static Color ReadColor(JsonElement e, string what)
    {
        // The leading # is required, so "FF8040" is refused. Text that fails to parse is not an
        // array either, so it falls through to the error at the end.
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('#') && Color.TryParseHex(e.GetString(), out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(e, 3, 4, $"{what} as [r, g, b(, a)]");
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw new FormatException($"{what} is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] with channels 0..1");
    }

    /// <summary>
    /// Both limits are inclusive, and the result's length lies between them, so callers can index
    /// up to min - 1 without checking. The text in what is only used in error messages.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, string what)
    {
        // A bare number stands for a one-element list only where one value is enough; for a
        // tiling, which needs two, a lone 2 is an error.
        if (e.ValueKind == JsonValueKind.Number && min == 1) return new[] { e.GetSingle() };
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected {what}");
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new FormatException($"expected {what} of numbers");
            list.Add(x.GetSingle());
        }
        // Tiling given as [1, 2, 3] fails with "expected tiling [x, y] (3 numbers given)".
        if (list.Count < min || list.Count > max)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"expected {what} ({list.Count} numbers given)"));
        return list.ToArray();
    }
}
