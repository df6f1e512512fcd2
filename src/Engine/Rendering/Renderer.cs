using System.Numerics;

namespace Engine.Rendering;

/// <summary>Named sorting layers, drawn in the order they are defined ("Default" is always there, first).</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default" };

    /// <summary>Defines the layers after "Default", in drawing order (a game does this once at start-up).</summary>
    public static void Define(params string[] names)
    {
        lock (Names)
        {
            foreach (var n in names)
                if (!Names.Contains(n)) Names.Add(n);
        }
    }

    /// <summary>The drawing rank of a layer; an unknown name logs once and draws as "Default".</summary>
    public static int Rank(string name)
    {
        lock (Names)
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
        }
        Log.Warn($"unknown sorting layer \"{name}\", drawn as \"Default\"");
        Define(name);
        return 0;
    }

    public static IReadOnlyList<string> All { get { lock (Names) return Names.ToArray(); } }
}

/// <summary>
/// Base of everything a camera draws. Renderers only read scene state; <see cref="Draw"/> runs in the window host's
/// render phase and never headless.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material[]? _sharedMany;
    private bool _ownsMaterial;
    private string _sortingLayerName = "Default";

    /// <summary>The material shared with other renderers (changing it changes them all).</summary>
    public Material SharedMaterial
    {
        get => _shared ??= DefaultMaterial();
        set { _shared = value; _sharedMany = null; _ownsMaterial = false; _ownsAll = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = new Material(SharedMaterial);
                _ownsMaterial = true;
                // The array may be shared with other renderers (a template's): change a copy.
                if (_sharedMany is { Length: > 0 }) { _sharedMany = (Material[])_sharedMany.Clone(); _sharedMany[0] = _shared; }
            }
            return _shared!;
        }
        set
        {
            _shared = value;
            _ownsMaterial = true;
            if (_sharedMany is { Length: > 0 }) { _sharedMany = (Material[])_sharedMany.Clone(); _sharedMany[0] = value; }
        }
    }

    /// <summary>Every material; the mesh is drawn once with each.</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMany ?? new[] { SharedMaterial };
        set
        {
            _sharedMany = value is { Length: > 0 } ? value : null;
            _shared = value is { Length: > 0 } ? value[0] : null;
            _ownsMaterial = false;
            _ownsAll = false;
        }
    }

    private bool _ownsAll;

    /// <summary>This renderer's own copies of all its materials (made on first read, like <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownsAll)
            {
                var src = SharedMaterials;
                var own = new Material[src.Length];
                for (int i = 0; i < src.Length; i++)
                    own[i] = i == 0 && _ownsMaterial ? src[0] : new Material(src[i]);
                _sharedMany = own;
                _shared = own[0];
                _ownsMaterial = true;
                _ownsAll = true;
            }
            return _sharedMany!;
        }
        set
        {
            SharedMaterials = value;
            _ownsMaterial = true;
            _ownsAll = true;
        }
    }

    protected virtual Material DefaultMaterial() => Material.CreateLit(Color.White);

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value; SortingRank = SortingLayers.Rank(value); }
    }

    internal int SortingRank { get; private set; }

    /// <summary>Order inside the sorting layer: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    private MaterialPropertyBlock? _block;

    /// <summary>Per-renderer overrides drawn on top of the materials (null: none).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block is { IsEmpty: false } ? block : block;
    public MaterialPropertyBlock? GetPropertyBlock() => _block;
    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Multiplied into every material colour at draw time (3D in UI uses it for fades and tints).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether the renderer draws in the blended pass (sorted by layer, order, then distance).</summary>
    internal virtual bool IsTransparent => SharedMaterial.IsTransparent || Tint.A < 0.999f;

    /// <summary>Draws now; window only.</summary>
    internal abstract void Draw(DrawContext ctx);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>Alias of <see cref="Mesh"/> for code that keeps a shared mesh.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh => (_filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>())?.Mesh;

    public override Bounds WorldBounds
    {
        get
        {
            var m = CurrentMesh;
            return m is null ? new Bounds(Node.Position, Vector3.Zero) : m.Bounds.Transform(Node.LocalToWorld);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var mesh = CurrentMesh;
        if (mesh is null) return;
        var world = Node.LocalToWorld;
        foreach (var mat in SharedMaterials) ctx.DrawMesh(mesh, mat, world, Tint, PropertyBlock);
    }
}

/// <summary>A directional light: it shines along its node's forward axis. The first active one lights the scene.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(0.85f, 0.82f, 0.75f);
    public float Intensity { get; set; } = 1f;
    public Vector3 Direction => Node.Forward;
}

/// <summary>Per-world look settings: ambient colours and the light used when the scene has none.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(GameHost host) => host.GetOrAddService(_ => new RenderSettings());

    /// <summary>Ambient light from above (also the top of the sky).</summary>
    public Color AmbientSky { get; set; } = new(0.42f, 0.45f, 0.52f);
    /// <summary>Ambient light from below.</summary>
    public Color AmbientGround { get; set; } = new(0.22f, 0.20f, 0.18f);
    /// <summary>Sky gradient for cameras that clear to the sky.</summary>
    public Color SkyTop { get; set; } = new(0.36f, 0.56f, 0.78f);
    public Color SkyHorizon { get; set; } = new(0.80f, 0.86f, 0.90f);
    public Vector3 FallbackLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color FallbackLightColor { get; set; } = new(0.85f, 0.82f, 0.75f);
}
