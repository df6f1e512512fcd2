using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// What a renderer needs to draw inside a camera pass: the view, the light, and drawing calls that take engine
/// (left-handed) coordinates. Window only; handed to <see cref="Renderer"/> by the render system.
/// </summary>
public sealed unsafe class DrawContext
{
    private readonly HashSet<GpuResources.GpuShader> _globalsSet = new();

    internal DrawContext(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Camera position in the engine's world.</summary>
    public Vector3 CameraPosition { get; internal set; }
    public Quaternion CameraRotation { get; internal set; } = Quaternion.Identity;
    public Vector3 CameraForward => Vector3.Transform(Vector3.UnitZ, CameraRotation);
    public Vector3 CameraUp => Vector3.Transform(Vector3.UnitY, CameraRotation);
    public Vector3 CameraRight => Vector3.Transform(Vector3.UnitX, CameraRotation);
    public bool Orthographic { get; internal set; }

    /// <summary>Multiplied into every colour drawn (3D in UI: the UI's alpha and tint).</summary>
    public Color Tint { get; internal set; } = Color.White;
    /// <summary>Replaces every material's shader while set (3D in UI: a silhouette or grey look).</summary>
    public Shader? ShaderOverride { get; internal set; }

    internal Vector3 LightDirection;
    internal Color LightColor;
    internal RenderSettings Settings = new();

    internal void BeginPass()
    {
        _globalsSet.Clear();
        var light = Host.FindFirst<Light>();
        Settings = RenderSettings.Of(Host);
        if (light is not null)
        {
            LightDirection = Vector3.Normalize(light.Direction);
            LightColor = light.Color * light.Intensity;
        }
        else
        {
            LightDirection = Settings.FallbackLightDirection;
            LightColor = Settings.FallbackLightColor;
        }
    }

    private void SetGlobals(GpuResources.GpuShader gs)
    {
        if (!_globalsSet.Add(gs)) return;
        var sh = gs.Handle;
        SetVec3(gs, "lightDir", RaylibSpace.ToRaylib(LightDirection));
        SetVec3(gs, "lightColor", new Vector3(LightColor.R, LightColor.G, LightColor.B));
        SetVec3(gs, "skyColor", Rgb(Settings.AmbientSky));
        SetVec3(gs, "groundColor", Rgb(Settings.AmbientGround));
        SetVec3(gs, "viewPos", RaylibSpace.ToRaylib(CameraPosition));
        int t = gs.Loc("_Time");
        if (t >= 0) SetShaderValue(sh, t, (float)Host.Time.GameSeconds, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetVec3(GpuResources.GpuShader gs, string name, Vector3 v)
    {
        int loc = gs.Loc(name);
        if (loc >= 0) SetShaderValue(gs.Handle, loc, v, ShaderUniformDataType.Vec3);
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Draws a mesh with a material under a local-to-world matrix (engine space).</summary>
    public void DrawMesh(Mesh mesh, Material material, Matrix4x4 localToWorld, Color tint, MaterialPropertyBlock? block = null)
    {
        var rm = GpuResources.Get(mesh);
        if (rm is null) return;
        var shader = ShaderOverride ?? material.Shader;
        var gs = GpuResources.Get(shader) ?? GpuResources.Get(Shader.Unlit);
        if (gs is null) return;
        SetGlobals(gs);

        var rmat = gs.Material;
        var mainTex = block?.GetTexture(Material.MainTex) ?? material.MainTexture;
        var color = block is not null && block.TryGet(Material.ColorProperty, out var bc) && bc is Color c0 ? c0 : material.Color;
        rmat.Maps[0].Texture = GpuResources.Sample(mainTex);
        rmat.Maps[0].Color = ToRl(color * tint * Tint);
        int st = gs.Loc("_MainTex_ST");
        if (st >= 0) SetShaderValue(gs.Handle, st, material.GetSt(Material.MainTex), ShaderUniformDataType.Vec4);
        int flip = gs.Loc("_TexFlipY");
        if (flip >= 0) SetShaderValue(gs.Handle, flip, mainTex is RenderTexture ? 0f : 1f, ShaderUniformDataType.Float);

        int slot = 1;
        var props = block is null ? material.Properties : material.Properties.Where(p => !block.TryGet(p.Key, out _)).Concat(block.Properties);
        foreach (var (name, value) in props)
        {
            if (name is Material.MainTex or Material.ColorProperty) continue;
            int loc = gs.Loc(name);
            if (loc < 0) continue;
            switch (value)
            {
                case float f: SetShaderValue(gs.Handle, loc, f, ShaderUniformDataType.Float); break;
                case Vector4 v: SetShaderValue(gs.Handle, loc, v, ShaderUniformDataType.Vec4); break;
                case Color c: SetShaderValue(gs.Handle, loc, c.ToVector4(), ShaderUniformDataType.Vec4); break;
                case Matrix4x4 m: SetShaderValueMatrix(gs.Handle, loc, Matrix4x4.Transpose(m)); break;
                case Texture tex when slot < 4:
                    // Extra textures go to material map slots 1..3; the sampler uniform is pointed at the slot.
                    rmat.Maps[slot].Texture = GpuResources.Sample(tex);
                    SetShaderValue(gs.Handle, loc, slot, ShaderUniformDataType.Int);
                    slot++;
                    break;
            }
        }

        bool transparent = material.IsTransparent || (color.A * tint.A * Tint.A) < 0.999f;
        bool additive = material.Blend == BlendMode.Additive;
        if (transparent || material.DoubleSided || additive) Rlgl.DrawRenderBatchActive();
        if (transparent) Rlgl.DisableDepthMask();
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);

        Raylib.DrawMesh(rm.Value, rmat, RaylibSpace.ModelMatrix(localToWorld));

        if (additive) EndBlendMode();
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (transparent) Rlgl.EnableDepthMask();
        for (int i = 1; i < slot; i++) rmat.Maps[i].Texture = default;
    }

    // ------------------------------------------------------------------ immediate geometry (sprites, lines, particles)

    /// <summary>Starts a run of unlit, blended, two-sided triangles with one texture (null: plain colour).</summary>
    public void BeginImmediate(Texture? texture, bool additive = false) => BeginImmediate(GpuResources.Sample(texture).Id, additive);

    internal void BeginImmediate(uint textureId, bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);
        _immediateAdditive = additive;
        _immediateOpen = true;
        // Begin first: starting a run of another primitive kind resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private bool _immediateAdditive;
    private bool _immediateOpen;

    /// <summary>Closes a run a failed renderer left open, so the next one draws with sane state.</summary>
    internal void Recover()
    {
        if (_immediateOpen) EndImmediate();
    }

    /// <summary>One triangle in engine space, clockwise or not (both sides draw).</summary>
    public void Triangle(Vector3 a, Vector2 uva, Color ca, Vector3 b, Vector2 uvb, Color cb, Vector3 c, Vector2 uvc, Color cc)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Vertex(a, uva, ca);
        Vertex(b, uvb, cb);
        Vertex(c, uvc, cc);
    }

    /// <summary>A quad as two triangles: corners in order around the edge.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        var u0 = new Vector2(uvMin.X, uvMax.Y);
        var u1 = new Vector2(uvMax.X, uvMax.Y);
        var u2 = new Vector2(uvMax.X, uvMin.Y);
        var u3 = new Vector2(uvMin.X, uvMin.Y);
        Triangle(p0, u0, color, p1, u1, color, p2, u2, color);
        Triangle(p0, u0, color, p2, u2, color, p3, u3, color);
    }

    private void Vertex(Vector3 p, Vector2 uv, Color c)
    {
        var (r, g, b, a) = (c * Tint).ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var q = RaylibSpace.ToRaylib(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    public void EndImmediate()
    {
        _immediateOpen = false;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (_immediateAdditive) EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
