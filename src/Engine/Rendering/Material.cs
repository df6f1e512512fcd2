using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a material is blended into what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Opaque while the colour's alpha is 1, alpha-blended (drawn after the opaque pass) when it is lower.</summary>
    Auto,
    Opaque,
    /// <summary>Alpha blending; no depth writes; drawn back to front after opaque things.</summary>
    Transparent,
    /// <summary>Additive light (sparks, glows); no depth writes.</summary>
    Additive,
}

/// <summary>
/// A shader with property values by name. "_Color" is the main colour (<see cref="Color"/>), "_MainTex" the main
/// texture with its tiling and offset (<see cref="MainTextureScale"/>, <see cref="MainTextureOffset"/>). Other
/// properties reach the shader as uniforms of the same name.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _st = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader;
        _props[ColorProperty] = Color.White;
    }

    /// <summary>A copy with its own property values (what a renderer hands out as its own material).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Blend = source.Blend;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        foreach (var (k, v) in source._props) _props[k] = v;
        foreach (var (k, v) in source._st) _st[k] = v;
    }

    public static Material CreateLit(Color color) => new(Shader.Lit) { Color = color };
    public static Material CreateUnlit(Color color) => new(Shader.Unlit) { Color = color };

    public string Name { get; set; } = "";

    /// <summary>The program; assign another one to swap the look (properties stay).</summary>
    public Shader Shader { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Auto;

    /// <summary>Order between materials of the same pass: lower first. Sorting layer and order of renderers come first.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Draw both sides (planes, quads, leaves).</summary>
    public bool DoubleSided { get; set; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTex); set => SetTextureOffset(MainTex, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTex); set => SetTextureScale(MainTex, value); }

    /// <summary>Whether this material draws in the blended pass.</summary>
    public bool IsTransparent => Blend switch
    {
        BlendMode.Transparent or BlendMode.Additive => true,
        BlendMode.Opaque => false,
        _ => Color.A < 0.999f,
    };

    public bool HasProperty(string name) => _props.ContainsKey(name) || _st.ContainsKey(name);
    public IEnumerable<KeyValuePair<string, object>> Properties => _props;

    public void SetFloat(string name, float v) => _props[name] = v;
    public void SetInt(string name, int v) => _props[name] = (float)v;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public void SetColor(string name, Color v) => _props[name] = v;
    /// <summary>A matrix in the engine's row-vector form; the shader sees it so that <c>M * v</c> in GLSL matches <c>v * M</c> here.</summary>
    public void SetMatrix(string name, Matrix4x4 v) => _props[name] = v;
    public void SetTexture(string name, Texture? v)
    {
        if (v is null) _props.Remove(name);
        else _props[name] = v;
    }

    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) ? v switch
    {
        Vector4 x => x,
        Color c => c.ToVector4(),
        _ => Vector4.Zero,
    } : Vector4.Zero;
    public Color GetColor(string name) => _props.TryGetValue(name, out var v) ? v switch
    {
        Color c => c,
        Vector4 x => Color.FromVector4(x),
        _ => Color.Clear,
    } : Color.Clear;
    public Matrix4x4 GetMatrix(string name) => _props.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetSt(name);
        _st[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetSt(name);
        _st[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public Vector2 GetTextureOffset(string name) { var st = GetSt(name); return new Vector2(st.Z, st.W); }
    public Vector2 GetTextureScale(string name) { var st = GetSt(name); return new Vector2(st.X, st.Y); }

    /// <summary>Tiling in xy, offset in zw.</summary>
    internal Vector4 GetSt(string name) => _st.TryGetValue(name, out var v) ? v : new Vector4(1, 1, 0, 0);

    public override string ToString() => $"Material({Name}, {Shader.Name})";
}

/// <summary>
/// Property values one renderer draws with on top of its (shared) material, without changing or copying it:
/// a texture per object on a shared material, a per-object colour.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    public bool IsEmpty => _props.Count == 0;
    public IEnumerable<KeyValuePair<string, object>> Properties => _props;

    public void SetFloat(string name, float v) => _props[name] = v;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public void SetColor(string name, Color v) => _props[name] = v;
    public void SetMatrix(string name, Matrix4x4 v) => _props[name] = v;
    public void SetTexture(string name, Texture v) => _props[name] = v;
    public void Clear() => _props.Clear();

    public bool TryGet(string name, out object value) => _props.TryGetValue(name, out value!);
    public Texture? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture : null;
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : 0f;
}
