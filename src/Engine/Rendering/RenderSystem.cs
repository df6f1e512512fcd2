using System.Numerics;
using Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// Draws the cameras of a window host: cameras with a target texture first, then the screen cameras, each in depth
/// order. Opaque renderers draw first, then blended ones sorted by sorting layer, sorting order and distance (far
/// first). Renderers under a UI canvas or model view are left to the UI, which draws them in its own order.
/// </summary>
public sealed class RenderSystem
{
    private readonly GameHost _host;
    private readonly DrawContext _ctx;
    private readonly List<(Renderer R, float Dist)> _blended = new();

    private RenderSystem(GameHost host)
    {
        _host = host;
        _ctx = new DrawContext(host);
    }

    /// <summary>Draw calls made in the last frame (meshes and immediate runs); the benchmark prints it.</summary>
    public int LastFrameDrawCalls { get; private set; }
    private int _drawCalls;

    internal static RenderSystem Attach(WindowHost host)
    {
        var rs = new RenderSystem(host);
        host.SetService(rs);
        host.SetService<Engine.UI.IUiModelRenderer>(new UiModelRenderer(rs));
        GpuResources.ContextOpened();
        RenderTargets.Screen = host.GetService<VirtualScreen>();
        host.AddPhaseHandler(FramePhase.Render, rs.RenderCameras, WindowHost.CameraOrder);
        host.AddPhaseHandler(FramePhase.Render, rs.EndFrame, int.MaxValue - 1);
        host.Quitting += GpuResources.ContextClosing;
        return rs;
    }

    private void EndFrame()
    {
        LastFrameDrawCalls = _drawCalls;
        _drawCalls = 0;
    }

    private void RenderCameras()
    {
        var cams = Camera.AllCameras(_host);
        foreach (var c in cams) if (c.TargetTexture is not null) RenderCamera(c);
        foreach (var c in cams) if (c.TargetTexture is null) RenderCamera(c);
        RenderTargets.Bind(null);
    }

    /// <summary>Renders one camera at once (from <see cref="Camera.Render"/>), restoring the bound target after.</summary>
    internal void RenderCameraNow(Camera cam)
    {
        var was = RenderTargets.Bound;
        RenderCamera(cam);
        RenderTargets.Bind(was);
    }

    private void RenderCamera(Camera cam)
    {
        RenderTargets.Bind(cam.TargetTexture);
        var (tw, th) = RenderTargets.Size(cam.TargetTexture);
        var pr = cam.PixelRect;
        int x = (int)MathF.Round(pr.X), y = (int)MathF.Round(pr.Y);
        int w = Math.Max(1, (int)MathF.Round(pr.Width)), h = Math.Max(1, (int)MathF.Round(pr.Height));
        Clear(cam, x, y, w, h, th);

        _ctx.CameraPosition = cam.Node.Position;
        _ctx.CameraRotation = cam.Node.Rotation;
        _ctx.Orthographic = cam.Projection == Projection.Orthographic;
        _ctx.Tint = Color.White;
        _ctx.ShaderOverride = null;
        _ctx.BeginPass();

        Begin3D(cam.WorldToCameraMatrix, cam.ProjectionMatrix, x, y, w, h);
        try
        {
            DrawRenderers(cam, GatherFor(cam));
            if (cam.TargetTexture is null && _debugDrawers.Count > 0) DrawDebugLines();
        }
        finally
        {
            // Always unwind raylib's matrix stack, or every later frame would draw with this camera's matrices.
            End3D(tw, th);
        }
    }

    private readonly List<Action<Action<Vector3, Vector3, Color>>> _debugDrawers = new();

    /// <summary>
    /// Adds a wireframe source drawn over the scene by every screen camera (the physics shapes with --debug-physics):
    /// it is called with a segment sink taking world-space end points and a colour.
    /// </summary>
    public IDisposable AddDebugDrawer(Action<Action<Vector3, Vector3, Color>> drawer)
    {
        _debugDrawers.Add(drawer);
        return R3.Disposable.Create(() => _debugDrawers.Remove(drawer));
    }

    private void DrawDebugLines()
    {
        Rlgl.DrawRenderBatchActive();
        // Over everything: wireframes lie on the surfaces they outline and would flicker in the depth test.
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        void Segment(Vector3 a, Vector3 b, Color c)
        {
            Rlgl.CheckRenderBatchLimit(2);
            var (r, g, bl, al) = c.ToBytes();
            Rlgl.Color4ub(r, g, bl, al);
            var p = RaylibSpace.ToRaylib(a);
            var q = RaylibSpace.ToRaylib(b);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
        foreach (var d in _debugDrawers.ToArray())
        {
            try { d(Segment); }
            catch (Exception e) { Log.Error($"debug drawer failed: {e.Message}"); }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private List<Renderer> GatherFor(Camera cam)
    {
        var all = _host.FindAll<Renderer>();
        var list = new List<Renderer>(all.Count);
        foreach (var r in all)
        {
            if (!cam.Draws(r.Node.Layer)) continue;
            if (UiModelRenderer.IsUnderUi(r.Node)) continue;
            list.Add(r);
        }
        return list;
    }

    internal void DrawRenderers(Camera? cam, List<Renderer> renderers)
    {
        _blended.Clear();
        var eye = _ctx.CameraPosition;
        var fwd = _ctx.CameraForward;
        foreach (var r in renderers)
        {
            if (r.IsTransparent)
            {
                float d = Vector3.Dot(r.WorldBounds.Center - eye, fwd);
                _blended.Add((r, d));
                continue;
            }
            DrawOne(r);
        }
        // Blended: by sorting layer, then order, then far to near.
        _blended.Sort((a, b) =>
        {
            int c = a.R.SortingRank.CompareTo(b.R.SortingRank);
            if (c != 0) return c;
            c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c != 0) return c;
            c = b.Dist.CompareTo(a.Dist);
            return c != 0 ? c : a.R.SharedMaterial.RenderQueue.CompareTo(b.R.SharedMaterial.RenderQueue);
        });
        foreach (var (r, _) in _blended) DrawOne(r);
        _ = cam;
    }

    private void DrawOne(Renderer r)
    {
        try
        {
            r.Draw(_ctx);
            _drawCalls++;
        }
        catch (Exception e)
        {
            _ctx.Recover();
            Log.Error($"{r.GetType().Name} on \"{r.Node.Name}\" failed to draw: {e.Message}");
        }
    }

    private void Clear(Camera cam, int x, int y, int w, int h, int targetHeight)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var (r, g, b, a) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            var s = RenderSettings.Of(_host);
            // 2D drawing inside a target is y down from the top.
            DrawRectangleGradientV(x, targetHeight - (y + h), w, h, DrawContext.ToRl(s.SkyTop), DrawContext.ToRl(s.SkyHorizon));
            Rlgl.DrawRenderBatchActive();
        }
    }

    internal static void Begin3D(Matrix4x4 worldToCamera, Matrix4x4 projection, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibSpace.ToRaylib(RaylibSpace.ViewMatrix(worldToCamera)));
        Rlgl.EnableDepthTest();
    }

    internal static void End3D(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    internal DrawContext Context => _ctx;
}
