using System.Numerics;

namespace Engine.Rendering;

public enum Projection { Perspective, Orthographic }

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: a soft vertical gradient of the ambient colours.</summary>
    Skybox,
    /// <summary>The background colour.</summary>
    SolidColor,
    /// <summary>Only the depth buffer: the camera draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>A rectangle in pixels or in normalised units, with y up from the bottom.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static RectF Unit => new(0, 0, 1, 1);
}

/// <summary>
/// A camera on a node: looks along the node's forward (+z), up is the node's up. Cameras draw in order of
/// <see cref="Depth"/> (lower first) into the screen or their <see cref="TargetTexture"/>, inside their viewport
/// <see cref="Rect"/>. Screen positions are pixels with y up from the bottom-left of the screen (or target).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public Projection Projection { get; set; } = Projection.Perspective;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Draw order between cameras: lower depth draws first, so higher depth ends on top.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Viewport in normalised units of the target (0..1, y up from the bottom).</summary>
    public RectF Rect { get; set; } = RectF.Unit;
    /// <summary>Renders into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Bit mask of node layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Size of what the camera draws into: its target texture, else the host's screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Host.ScreenWidth, Host.ScreenHeight);

    /// <summary>The viewport in target pixels (y up).</summary>
    public RectF PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1) * w, y0 = Math.Clamp(r.Y, 0, 1) * h;
            float x1 = Math.Clamp(r.XMax, 0, 1) * w, y1 = Math.Clamp(r.YMax, 0, 1) * h;
            return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public float PixelWidth => PixelRect.Width;
    public float PixelHeight => PixelRect.Height;

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The camera's own tag lookup: the first enabled camera on an active node tagged "MainCamera".</summary>
    public static Camera? Main => GameHost.CurrentOrNull is { } h ? GetMain(h) : null;

    public static Camera? GetMain(GameHost host) => host.FindFirst<Camera>(static c => c.Node.Tag == MainCameraTag);

    /// <summary>Every enabled camera in the loaded scenes, in drawing order (depth, then scene order).</summary>
    public static List<Camera> AllCameras(GameHost host)
    {
        var list = host.FindAll<Camera>();
        // An insertion sort: stable, so cameras of equal depth keep their scene order (there are a few cameras).
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Depth > c.Depth; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
        return list;
    }

    // ------------------------------------------------------------------ matrices (row-vector: v * M)

    /// <summary>World to camera space: x right, y up, z forward (left-handed like the world).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with GL depth (-1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => BuildProjection(Projection, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 BuildProjection(Projection p, float fovDeg, float orthoSize, float aspect, float near, float far)
    {
        float n = near, f = MathF.Max(far, near + 1e-3f);
        if (p == Projection.Perspective)
        {
            float t = 1f / MathF.Tan(Math.Clamp(fovDeg, 0.01f, 179f) * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
        float s = MathF.Max(orthoSize, 1e-5f);
        return new Matrix4x4(
            1 / (s * aspect), 0, 0, 0,
            0, 1 / s, 0, 0,
            0, 0, 2 / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }

    public Matrix4x4 WorldToClip => WorldToCameraMatrix * ProjectionMatrix;

    // ------------------------------------------------------------------ conversions

    /// <summary>World point to viewport units (0..1 inside the viewport, y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, cam.Z);
    }

    /// <summary>World point to screen pixels (y up from the bottom-left of the target); z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Screen pixels (y up) to viewport units.</summary>
    public Vector2 ScreenToViewport(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, far) = ViewportLine(viewport);
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up); its origin is on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(screen));

    /// <summary>The world point at distance <c>z</c> in front of the camera under a screen point (pixels, y up).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(ScreenToViewport(new Vector2(screen.X, screen.Y)), screen.Z));

    /// <summary>The world point at distance <c>z</c> in front of the camera under a viewport point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        // z is a distance along the camera's forward axis, not along the ray.
        float along = Vector3.Dot(ray.Direction, Node.Forward);
        if (Projection == Projection.Orthographic || MathF.Abs(along) < 1e-6f)
        {
            var originDepth = Vector3.Dot(ray.Origin - Node.Position, Node.Forward);
            return ray.Origin + Node.Forward * (viewport.Z - originDepth);
        }
        var camToOrigin = Vector3.Dot(ray.Origin - Node.Position, Node.Forward);
        return ray.Origin + ray.Direction * ((viewport.Z - camToOrigin) / along);
    }

    private (Vector3 Near, Vector3 Far) ViewportLine(Vector2 vp)
    {
        Matrix4x4.Invert(WorldToClip, out var inv);
        float nx = vp.X * 2 - 1, ny = vp.Y * 2 - 1;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// Renders this camera once, now, into its target texture (or the screen). Without a window it only fills the
    /// target's CPU stand-in with the clear colour and counts the render.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is { } t) t.RenderCount++;
        var rs = Host.GetService<RenderSystem>();
        if (rs is not null && Host.HasWindow) rs.RenderCameraNow(this);
        else if (TargetTexture is { } tt && ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            tt.Stand_in.Fill(BackgroundColor);
    }

    protected internal override void OnDestroyed()
    {
        TargetTexture = null;
    }
}
