using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Marks the root of a 3D model that lives in a UI tree (a skin in a popup or a gallery cell). Cameras skip every
/// renderer at or below it; the UI toolkit draws it in the UI's own order through <see cref="IUiModelRenderer"/>.
/// </summary>
public sealed class UiModel : Component
{
    /// <summary>Multiplied into the model's colours (the popup's fade, a locked-item grey).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Draws the whole model with this shader while set (a silhouette, an unlit look).</summary>
    public Shader? ShaderOverride { get; set; }

    /// <summary>True when a node sits at or below a <see cref="UiModel"/>: its renderers are the UI's to draw.</summary>
    public static bool IsUnderUi(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<UiModel>() is not null) return true;
        return false;
    }
}

/// <summary>
/// What the UI toolkit calls, while it draws, to draw a 3D model in its order. The window host provides it as a
/// service (<c>host.GetService&lt;IUiModelRenderer&gt;()</c>); headless there is none and nothing needs drawing.
/// </summary>
/// <remarks>
/// Screen space here is the virtual screen in pixels: x right, y up from the bottom-left, and z growing away from the
/// viewer (as in the world, where cameras look along +z). Depth is kept within one model and cleared before it, so a
/// model is never hidden by the scene behind the UI.
/// </remarks>
public interface IUiModelRenderer
{
    /// <summary>
    /// Draws every active renderer at or below <paramref name="root"/> now. <paramref name="worldToScreen"/> maps the
    /// nodes' world space into screen pixels (identity when UI nodes are placed in screen pixels already).
    /// </summary>
    void DrawModel(Node root, Matrix4x4 worldToScreen, Color tint, Shader? shaderOverride = null, RectF? clip = null);

    /// <summary>Draws the model scaled and centred to fit <paramref name="rect"/> (screen pixels, y up), keeping its proportions.</summary>
    void DrawModelFitted(Node root, RectF rect, Color tint, Shader? shaderOverride = null, float padding = 0.08f);
}

internal sealed class UiModelRenderer : IUiModelRenderer
{
    private const float DepthRange = 20000f;
    private readonly RenderSystem _rs;

    public UiModelRenderer(RenderSystem rs) => _rs = rs;

    public void DrawModel(Node root, Matrix4x4 worldToScreen, Color tint, Shader? shaderOverride = null, RectF? clip = null)
    {
        if (!root.ActiveInHierarchy) return;
        var renderers = root.GetComponentsInChildren<Renderer>();
        renderers.RemoveAll(r => !r.IsActiveAndEnabled);
        if (renderers.Count == 0) return;

        var screen = RenderTargets.Screen;
        if (screen is null) return;
        int w = screen.Width, h = screen.Height;
        var model = root.GetComponent<UiModel>();
        var ctx = _rs.Context;
        ctx.BeginPass();
        ctx.Tint = tint * (model?.Tint ?? Color.White);
        ctx.ShaderOverride = shaderOverride ?? model?.ShaderOverride;
        ctx.Orthographic = true;
        ctx.CameraRotation = Quaternion.Identity;
        // The eye sits in front of the screen's centre; lights and highlights are computed from there.
        Matrix4x4.Invert(worldToScreen, out var screenToWorld);
        ctx.CameraPosition = Vector3.Transform(new Vector3(w / 2f, h / 2f, -DepthRange), screenToWorld);

        var c = clip ?? new RectF(0, 0, w, h);
        int cx = (int)MathF.Floor(c.X), cy = (int)MathF.Floor(c.Y);
        int cw = Math.Max(0, (int)MathF.Ceiling(c.Width)), ch = Math.Max(0, (int)MathF.Ceiling(c.Height));
        if (cw == 0 || ch == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
        // Clear depth only, so the model stands in front of whatever the UI and the scene drew before it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);

        var ortho = Matrix4x4.CreateScale(2f / w, 2f / h, 1f / DepthRange) * Matrix4x4.CreateTranslation(-1, -1, 0);
        RenderSystem.Begin3D(worldToScreen, ortho, 0, 0, w, h);
        _rs.DrawRenderers(null, renderers);
        RenderSystem.End3D(w, h);
        Rlgl.DisableScissorTest();
        ctx.Tint = Color.White;
        ctx.ShaderOverride = null;
    }

    public void DrawModelFitted(Node root, RectF rect, Color tint, Shader? shaderOverride = null, float padding = 0.08f)
    {
        var renderers = root.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return;
        var b = renderers[0].WorldBounds;
        foreach (var r in renderers) b = b.Encapsulate(r.WorldBounds);
        var size = b.Size;
        float sx = size.X > 1e-6f ? rect.Width * (1 - 2 * padding) / size.X : float.MaxValue;
        float sy = size.Y > 1e-6f ? rect.Height * (1 - 2 * padding) / size.Y : float.MaxValue;
        float s = MathF.Min(sx, sy);
        if (s == float.MaxValue) s = 1;
        var m = Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(s) *
                Matrix4x4.CreateTranslation(rect.Center.X, rect.Center.Y, 0);
        DrawModel(root, m, tint, shaderOverride, rect);
    }
}
