/*
 * Uploads engine textures, render textures, meshes and shaders to raylib on demand, and tracks
 * which render target is bound. Each engine object carries its GPU record in its Gpu field, and
 * each Get compares that record's generation with the current one, creating a new record when they
 * differ. Texture and mesh records also hold version numbers, which decide between reusing,
 * updating and rebuilding. ContextOpened has to run before the first Get, since it starts the
 * generation that new records are stamped with. RenderTargets uses these handles to switch raylib
 * between a render texture and the virtual screen.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// GPU copies of meshes, textures, render textures and shaders, made on first draw and refreshed when the CPU data
/// changes. Raylib has one GL context per process, on the thread that opened the window; every call here must run
/// there. Handles made under an earlier window (a closed one) are never touched again.
/// </summary>
internal static unsafe class GpuResources
{
    /// <summary>Bumped each time a window opens; a handle from another generation is stale.</summary>
    private static int _generation;
    private static bool _alive;

    public static bool Alive => _alive;
    public static int GenerationNow => _generation;

    /// <summary>
    /// Raising the generation makes all cached records stale at once, without visiting their
    /// owners; each is replaced at its next Get. After ContextClosing, Release does nothing and
    /// ReadRenderTexture answers from the CPU copy.
    /// </summary>
    public static void ContextOpened() { _generation++; _alive = true; }
    public static void ContextClosing() => _alive = false;

    // ------------------------------------------------------------------ textures

    private sealed class GpuTexture
    {
        public int Generation;
        public RlTexture Handle;
        /// <summary>
        /// The Texture2D version whose pixels were last uploaded, and below it the last applied
        /// sampler version; -1 means none yet.
        /// </summary>
        public int Version = -1;
        public int Sampler = -1;
    }

    public static RlTexture Get(Texture2D tex)
    {
        var g = tex.Gpu as GpuTexture;
        if (g is null || g.Generation != _generation)
        {
            g = new GpuTexture { Generation = _generation };
            tex.Gpu = g;
        }
        // An update in place needs equal dimensions, so a texture going from 64x64 to 128x64 is
        // unloaded here and its cleared handle sends it into the full upload below.
        if (g.Handle.Id != 0 && (g.Handle.Width != tex.Width || g.Handle.Height != tex.Height))
        {
            UnloadTexture(g.Handle);
            g.Handle = default;
        }
        if (g.Handle.Id == 0)
        {
            // The image only borrows the pinned managed pixels while raylib copies them to the
            // GPU, so it must not be passed to UnloadImage.
            fixed (byte* p = tex.RawPixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Handle = LoadTextureFromImage(img);
            }
            g.Version = tex.Version;
            // A new GL texture has none of the engine's filter and wrap settings, so the applied
            // version is forgotten and ApplySampler sets them again.
            g.Sampler = -1;
        }
        else if (g.Version != tex.Version)
        {
            fixed (byte* p = tex.RawPixels) UpdateTexture(g.Handle, p);
            g.Version = tex.Version;
        }
        ApplySampler(tex, g.Handle, ref g.Sampler);
        return g.Handle;
    }

    /// <summary>
    /// Sets filter and wrap only when the texture's sampler version differs from the applied one,
    /// which spares GL calls on each draw. Modes other than Point and Repeat become Bilinear and
    /// Clamp.
    /// </summary>
    private static void ApplySampler(Texture tex, RlTexture handle, ref int applied)
    {
        if (applied == tex.SamplerVersion) return;
        applied = tex.SamplerVersion;
        SetTextureFilter(handle, tex.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(handle, tex.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private sealed class GpuRenderTexture
    {
        public int Generation;
        public RenderTexture2D Handle;
        public int Sampler = -1;
    }

    public static RenderTexture2D Get(RenderTexture rt)
    {
        var g = rt.Gpu as GpuRenderTexture;
        if (g is null || g.Generation != _generation)
        {
            g = new GpuRenderTexture { Generation = _generation, Handle = LoadRenderTexture(rt.Width, rt.Height) };
            rt.Gpu = g;
            // A fresh target starts transparent black; whatever target is bound stays bound.
            Rlgl.DrawRenderBatchActive();
            uint prev = Rlgl.GetActiveFramebuffer();
            Rlgl.EnableFramebuffer(g.Handle.Id);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            if (prev != 0) Rlgl.EnableFramebuffer(prev); else Rlgl.DisableFramebuffer();
        }
        ApplySampler(rt, g.Handle.Texture, ref g.Sampler);
        return g.Handle;
    }

    /// <summary>The texture to sample for any engine texture (render textures included).</summary>
    public static RlTexture Sample(Texture? tex) => tex switch
    {
        Texture2D t => Get(t),
        RenderTexture r => Get(r).Texture,
        _ => WhiteTexture,
    };

    private static RlTexture _white;
    /// <summary>
    /// Starts at -1 while the generation starts at 0, so the first read builds the texture; each
    /// later window builds its own.
    /// </summary>
    private static int _whiteGeneration = -1;

    /// <summary>
    /// One white pixel leaves the vertex or material colour unchanged when multiplied, so
    /// untextured draws can share the textured path.
    /// </summary>
    public static RlTexture WhiteTexture
    {
        get
        {
            if (_whiteGeneration != _generation)
            {
                var img = GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = LoadTextureFromImage(img);
                UnloadImage(img);
                _whiteGeneration = _generation;
            }
            return _white;
        }
    }

    public static Texture2D ReadRenderTexture(RenderTexture rt)
    {
        // Without a live GPU copy the CPU pixels are cloned, so that editing the returned texture
        // leaves the render texture alone.
        if (!_alive || rt.Gpu is not GpuRenderTexture g || g.Generation != _generation)
            return new Texture2D(rt.Width, rt.Height, (byte[])rt.Stand_in.RawPixels.Clone());
        var img = LoadImageFromTexture(g.Handle.Texture);
        try
        {
            // GL keeps the bottom row first.
            ImageFlipVertical(ref img);
            return ImageCodec.ToTexture(img);
        }
        finally { UnloadImage(img); }
    }

    // ------------------------------------------------------------------ meshes

    private sealed class GpuMesh
    {
        public int Generation;
        public RlMesh Handle;
        public bool Uploaded;
        public int Version = -1;
        /// <summary>
        /// A changed layout version rebuilds the whole mesh, whereas a changed Version only refills
        /// the existing buffers.
        /// </summary>
        public int Layout = -1;
        /// <summary>
        /// Remembers that this layout was refused, so the error is logged once and not on each
        /// draw.
        /// </summary>
        public bool Failed;
    }

    /// <summary>The uploaded mesh, or null when it cannot be drawn (empty, or too many vertices for 16-bit indices).</summary>
    public static RlMesh? Get(Mesh mesh)
    {
        var g = mesh.Gpu as GpuMesh;
        if (g is null || g.Generation != _generation)
        {
            g = new GpuMesh { Generation = _generation };
            mesh.Gpu = g;
        }
        // Checked before the layout, so a mesh that is emptied for a while keeps its earlier
        // upload and record.
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return null;
        if (g.Layout != mesh.LayoutVersion)
        {
            if (g.Uploaded) UnloadMesh(g.Handle);
            g.Uploaded = false;
            g.Failed = false;
            // 65535 vertices still pass and 65536 are refused, because Build narrows indices to 16
            // bits.
            if (mesh.VertexCount > ushort.MaxValue)
            {
                Log.Error($"mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices; at most {ushort.MaxValue} can be drawn");
                g.Failed = true;
                // Recording the refused layout makes later calls skip this block and return null
                // at the Failed check, until the layout version changes.
                g.Layout = mesh.LayoutVersion;
                return null;
            }
            g.Handle = Build(mesh);
            UploadMesh(ref g.Handle, mesh.IsDynamic);
            g.Uploaded = true;
            g.Layout = mesh.LayoutVersion;
            g.Version = mesh.Version;
        }
        if (g.Failed) return null;
        // Only vertex data is sent again here. The index buffer is left as Build made it, so new
        // triangles reach the GPU only with a new LayoutVersion, and so does a changed vertex
        // count, for which the buffers were sized.
        if (g.Version != mesh.Version)
        {
            Fill(mesh, ref g.Handle);
            UpdateMeshBuffer(g.Handle, RlMesh.VboIdIndexVertices, (ReadOnlySpan<float>)g.Handle.VerticesAs<float>(), 0);
            UpdateMeshBuffer(g.Handle, RlMesh.VboIdIndexNormals, (ReadOnlySpan<float>)g.Handle.NormalsAs<float>(), 0);
            UpdateMeshBuffer(g.Handle, RlMesh.VboIdIndexTexCoords, (ReadOnlySpan<float>)g.Handle.TexCoordsAs<float>(), 0);
            if (mesh.Colors.Length > 0)
                UpdateMeshBuffer(g.Handle, RlMesh.VboIdIndexColors, (ReadOnlySpan<byte>)g.Handle.ColorsAs<byte>(), 0);
            if (mesh.Uv2.Length > 0)
                UpdateMeshBuffer(g.Handle, RlMesh.VboIdIndexTexCoords2, (ReadOnlySpan<float>)g.Handle.TexCoords2As<float>(), 0);
            g.Version = mesh.Version;
        }
        // The handle is a struct, so setting the triangle count on this copy limits one draw
        // without altering the cached mesh.
        var h = g.Handle;
        // A negative DrawIndexCount draws everything and a too large one is capped. With 36
        // indices and a count of 7, 7 / 3 gives 2 triangles.
        int draw = mesh.DrawIndexCount < 0 ? mesh.Triangles.Length : Math.Min(mesh.DrawIndexCount, mesh.Triangles.Length);
        h.TriangleCount = draw / 3;
        return h;
    }

    /// <summary>
    /// Allocates and fills the CPU-side arrays; the caller uploads them. Colours and second UVs are
    /// allocated only if the mesh has them now, and Fill later relies on null pointers to tell
    /// which are absent.
    /// </summary>
    private static RlMesh Build(Mesh mesh)
    {
        // Arrays come from raylib's allocator, so UnloadMesh frees them.
        var m = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.Triangles.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (mesh.Uv2.Length > 0) m.AllocTexCoords2();
        if (mesh.Colors.Length > 0) m.AllocColors();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // Going from the engine's left-handed space to raylib's right-handed one mirrors
        // triangles, so their winding is reversed to keep front faces from being culled.
        RaylibSpace.FlipWinding(idx);
        Fill(mesh, ref m);
        return m;
    }

    /// <summary>
    /// Writes into arrays that Build already allocated, both for the first upload and for each
    /// refresh, so the vertex count must still be the one Build saw.
    /// </summary>
    private static void Fill(Mesh mesh, ref RlMesh m)
    {
        int n = mesh.VertexCount;
        MemoryMarshal.Cast<Vector3, float>(mesh.Vertices.AsSpan()).CopyTo(m.VerticesAs<float>());
        var normals = m.NormalsAs<Vector3>();
        // Normals are used only when there is one per vertex; otherwise the whole array is ignored
        // and each normal points up. Both UV sets follow the same rule with zeros.
        if (mesh.Normals.Length == n) mesh.Normals.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uv = m.TexCoordsAs<Vector2>();
        if (mesh.Uv.Length == n) mesh.Uv.CopyTo(uv);
        else uv.Clear();
        if (m.TexCoords2 != null)
        {
            var uv2 = m.TexCoords2As<Vector2>();
            if (mesh.Uv2.Length == n) mesh.Uv2.CopyTo(uv2); else uv2.Clear();
        }
        if (m.Colors != null)
        {
            var c = m.ColorsAs<byte>();
            for (int i = 0; i < n; i++)
            {
                // A short colour array is padded with white: with 3 colours for 4 vertices, the
                // last vertex is white.
                var (r, g, b, a) = (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White).ToBytes();
                c[i * 4] = r; c[i * 4 + 1] = g; c[i * 4 + 2] = b; c[i * 4 + 3] = a;
            }
        }
    }

    // ------------------------------------------------------------------ shaders

    internal sealed class GpuShader
    {
        public int Generation;
        public RlShader Handle;
        public bool Failed;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>
        /// Shared by all draws with this shader. Copies of the struct still point at the same maps,
        /// which is why DrawContext.DrawMesh clears its extra texture slots afterwards.
        /// </summary>
        public Raylib_cs.Material Material;

        /// <summary>
        /// Caches the answer by name, including -1 for a uniform the shader lacks, so a missing
        /// name is looked up only once. Callers test for a negative result before setting a value.
        /// </summary>
        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out var loc))
                Locations[name] = loc = GetShaderLocation(Handle, name);
            return loc;
        }
    }

    /// <summary>
    /// Compiles once per window generation. The record is stored before compiling, so a failure is
    /// remembered too: later calls return null without compiling or logging again, and
    /// DrawContext.DrawMesh then turns to Shader.Unlit.
    /// </summary>
    public static GpuShader? Get(Shader shader)
    {
        var g = shader.Gpu as GpuShader;
        if (g is not null && g.Generation == _generation) return g.Failed ? null : g;
        g = new GpuShader { Generation = _generation };
        shader.Gpu = g;
        g.Handle = LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // When compiling fails raylib can hand back its own default shader, so that id counts as a
        // failure just like 0.
        if (g.Handle.Id == 0 || g.Handle.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader \"{shader.Name}\" did not compile; its materials draw with the unlit default");
            g.Failed = true;
            return null;
        }
        g.Material = LoadMaterialDefault();
        g.Material.Shader = g.Handle;
        return g;
    }

    // ------------------------------------------------------------------ release

    public static void Release(object owner)
    {
        // With no context there is nothing to free. Below, the generation tests keep handles of a
        // closed window from being unloaded in the current one, where the same id may belong to
        // something else. Clearing Gpu makes a later Get start afresh.
        if (!_alive) return;
        switch (owner)
        {
            case Texture2D t when t.Gpu is GpuTexture g && g.Generation == _generation && g.Handle.Id != 0:
                UnloadTexture(g.Handle); t.Gpu = null; break;
            case RenderTexture r when r.Gpu is GpuRenderTexture g && g.Generation == _generation:
                UnloadRenderTexture(g.Handle); r.Gpu = null; break;
            case Mesh m when m.Gpu is GpuMesh g && g.Generation == _generation && g.Uploaded:
                UnloadMesh(g.Handle); m.Gpu = null; break;
        }
    }
}

/// <summary>Which render target is bound during the render phase (null: the virtual screen).</summary>
internal static class RenderTargets
{
    public static RenderTexture? Bound;
    public static VirtualScreen? Screen;

    /// <summary>Binds a target; switching ends the current one first because raylib does not nest targets.</summary>
    public static void Bind(RenderTexture? target)
    {
        // A null target matches a null Bound even before the screen is bound, so the screen's own
        // IsBound decides whether there is nothing to do.
        if (ReferenceEquals(Bound, target) && (target is not null || Screen is { IsBound: true })) return;
        // Ends a target only if one is open; at the first Bind neither may be.
        if (Bound is not null || Screen is { IsBound: true }) EndTextureMode();
        Bound = target;
        if (target is not null) BeginTextureMode(GpuResources.Get(target));
        else Screen?.Rebind();
    }

    /// <summary>Binds again what was bound (after a helper drew into another target).</summary>
    public static void Rebind()
    {
        // Does not end a target first, unlike Bind, so the helper must have ended its own before
        // calling this.
        if (Bound is not null) BeginTextureMode(GpuResources.Get(Bound));
        else Screen?.Rebind();
    }

    /// <summary>
    /// Without a target or screen the size is 1 by 1, so a ratio taken from it does not divide by
    /// zero.
    /// </summary>
    public static (int Width, int Height) Size(RenderTexture? target) =>
        target is not null ? (target.Width, target.Height) : Screen is { } s ? (s.Width, s.Height) : (1, 1);
}
