using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace LumekGame.App.Game;

/// <summary>
/// Turns a sprite into a mesh with a band of light sweeping across it at intervals: the band's values are packed
/// into the mesh's second texture coordinates every frame and the shine shader draws them. The picture goes on
/// through a property block; the shared material is left as it is (the renderer's own copy takes the shader).
/// </summary>
/// <remarks>
/// Places along the sweep are taken over the sprite's own bounds (0 at one edge, 1 at the other), so a sprite
/// centred on its pivot shines whole, and every packed value is kept within 0..1.
/// </remarks>
public class Shiny : Component
{
    [Serialized] private Sprite? _MainTex = null;
    /// <summary>The direction of the sweep, degrees about z.</summary>
    [Serialized] private float _Rotation = 0f;
    [Serialized] private float _Width = 0.15f;
    [Serialized] private float _Softness = 1f;
    [Serialized] private float _Brightness = 1f;
    [Serialized] private float _Highlight = 1f;
    [Serialized] private float _SpeedRate = 1f;
    /// <summary>Seconds (at speed 1) the band rests at the end between two sweeps.</summary>
    [Serialized] private float _Interval = 0f;

    private Mesh? _mesh;
    private float[] _along = Array.Empty<float>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private float _timer;

    public Mesh? ShineMesh => _mesh;
    public float Timer => _timer;
    /// <summary>The sweep's phase now: 0 to 1 during a sweep, 1 while it rests.</summary>
    public float Phase => MathF.Min(_timer, 1f);

    /// <summary>Four values of 0..1 in 6 bits each: x in bits 0-5, y in 6-11, z in 12-17, w in 18-23.</summary>
    public static float PackToFloat(float x, float y, float z, float w)
    {
        static int Six(float v) => (int)MathF.Floor(63f * Math.Clamp(v, 0f, 1f));
        return Six(x) + 64 * Six(y) + 4096 * Six(z) + 262144 * Six(w);
    }

    /// <summary>Two values of 0..1 in 12 bits each: x in bits 0-11, y in 12-23.</summary>
    public static float PackToFloat(float x, float y)
    {
        static int Twelve(float v) => (int)MathF.Floor(4095f * Math.Clamp(v, 0f, 1f));
        return Twelve(x) + 4096 * Twelve(y);
    }

    /// <summary>The place along a sweep turned <paramref name="degrees"/> of a point given in 0..1 over the shape.</summary>
    public static float Along(Vector2 unit, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var c = unit - new Vector2(0.5f);
        float y = c.X * MathF.Sin(a) + c.Y * MathF.Cos(a) + 0.5f;
        return Math.Clamp(y, 0f, 1f);
    }

    /// <summary>The timer after <paramref name="dt"/> seconds at speed <paramref name="speed"/>: a sweep of 1 and a rest of the interval.</summary>
    public static float Advance(float timer, float dt, float speed, float interval) => (timer + dt * speed) % (interval + 1f);

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        var filter = GetComponent<MeshFilter>();
        if (_MainTex is null || renderer is null || filter is null)
        {
            Log.Warn($"shine on '{Node.Name}' needs a sprite, a mesh filter and a mesh renderer");
            return;
        }
        var block = new MaterialPropertyBlock();
        block.SetTexture(Material.MainTex, _MainTex.Texture);
        renderer.SetPropertyBlock(block);
        renderer.Material.Shader = ShineShader.Get();

        var corners = _MainTex.Vertices;
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        _mesh = new Mesh("shine " + _MainTex.Name);
        _mesh.MarkDynamic();
        _mesh.Vertices = corners.Select(v => new Vector3(v, 0)).ToArray();
        _mesh.Uv = _MainTex.Uv;
        _mesh.Triangles = _MainTex.Triangles.Select(i => (int)i).ToArray();
        _mesh.RecalculateBounds();
        _along = corners.Select(v => Along((v - min) / size, _Rotation)).ToArray();
        _uv2 = new Vector2[corners.Length];
        Pack();
        filter.Mesh = _mesh;
    }

    protected override void Update()
    {
        if (_mesh is null) return;
        _timer = Advance(_timer, Host.Time.DeltaTime, _SpeedRate, _Interval);
        Pack();
    }

    private void Pack()
    {
        float phase = PackToFloat(Phase, _Highlight);
        for (int i = 0; i < _uv2.Length; i++) _uv2[i] = new Vector2(PackToFloat(_along[i], _Softness, _Width, _Brightness), phase);
        _mesh!.Uv2 = _uv2;
    }
}
