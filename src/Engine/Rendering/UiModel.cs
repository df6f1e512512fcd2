using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws the 3D models of a <see cref="UIModelView"/> for the UI toolkit, in the UI's order: a preview camera sits
/// <see cref="UIModelView.CameraDistance"/> in front of the model root (looking along +z) and draws the root's subtree
/// into the view's rectangle with its own cleared depth, so the model is never hidden by the scene behind the UI.
/// Cameras skip renderers that live under a canvas or a model view; those are the UI's to draw.
/// </summary>
internal sealed class UiModelRenderer : IUiModelRenderer
{
    private readonly RenderSystem _rs;

    public UiModelRenderer(RenderSystem rs) => _rs = rs;

    /// <summary>True when a node sits at or below a canvas or a model view.</summary>
    public static bool IsUnderUi(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is UIModelView or Canvas) return true;
        return false;
    }

    public void DrawModelInRect(UIModelView view, Rectangle target, Rectangle? clip, Engine.Color tint)
    {
        var root = view.ModelRoot ?? view.Node;
        if (!root.ActiveInHierarchy) return;
        var renderers = root.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return;
        var screen = RenderTargets.Screen;
        if (screen is null || target.Width < 1 || target.Height < 1) return;
        int sw = screen.Width, sh = screen.Height;

        // Raylib rectangles are y down; GL viewports and scissors are y up.
        var area = Intersect(target, clip ?? target);
        if (area.Width < 1 || area.Height < 1) return;
        int vx = (int)MathF.Round(target.X), vw = Math.Max(1, (int)MathF.Round(target.Width));
        int vh = Math.Max(1, (int)MathF.Round(target.Height));
        int vy = sh - (int)MathF.Round(target.Y) - vh;
        int cx = (int)MathF.Floor(area.X), cw = (int)MathF.Ceiling(area.Width), ch = (int)MathF.Ceiling(area.Height);
        int cy = sh - (int)MathF.Floor(area.Y) - ch;

        // The model is drawn in the root's own space, so canvas scaling and placement do not change its look.
        var rootInv = root.WorldToLocal;
        var eye = new Vector3(0, 0, -view.CameraDistance);
        var worldToCamera = rootInv * Matrix4x4.CreateTranslation(-eye);
        var proj = Camera.BuildProjection(Projection.Perspective, view.FieldOfView, 1f, vw / (float)vh, 0.05f, view.CameraDistance * 20f + 100f);

        var ctx = _rs.Context;
        ctx.BeginPass();
        ctx.Tint = tint;
        ctx.ShaderOverride = null;
        ctx.Orthographic = false;
        ctx.CameraRotation = root.Rotation;
        ctx.CameraPosition = root.TransformPoint(eye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
        // Depth only: the UI drawn so far stays, the model stands in front of it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        RenderSystem.Begin3D(worldToCamera, proj, vx, vy, vw, vh);
        try
        {
            renderers.RemoveAll(r => !r.IsActiveAndEnabled);
            _rs.DrawRenderers(null, renderers);
        }
        finally
        {
            RenderSystem.End3D(sw, sh);
            Rlgl.DisableScissorTest();
            ctx.Tint = Engine.Color.White;
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
