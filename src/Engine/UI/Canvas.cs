using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene, after every camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out in screen space like an overlay, drawn in sort order together with the 3D in UI of
    /// <see cref="UIModelView"/>; <see cref="Canvas.WorldCamera"/> names the camera those models are seen through.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas places its node so that world space is screen pixels (y up from the
/// bottom-left) and its rectangle covers the screen in canvas units (screen pixels / <see cref="ScaleFactor"/>).
/// Canvases are drawn in ascending <see cref="SortOrder"/>, equal orders in the order they became active; inside a
/// canvas, parents draw before children and children in sibling order.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; }
    }

    /// <summary>A nested canvas draws as its own layer at its own sort order only when this is set.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera used for 3D in this canvas (an Engine.Rendering camera object); the UI does not read it.</summary>
    public object? WorldCamera { get; set; }

    /// <summary>Distance of the canvas plane from its camera, for renderers that place models in front of it.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Whether pointer events hit this canvas's graphics.</summary>
    public bool Raycasts { get; set; } = true;

    /// <summary>Screen pixels per canvas unit: from the <see cref="CanvasScaler"/> when there is one, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            var host = IsAttached ? Node.Host : null;
            return scaler is not null && host is not null ? scaler.ComputeScale(host.ScreenWidth, host.ScreenHeight) : 1f;
        }
    }

    public bool IsRootCanvas => Node.Parent?.GetComponentInParent<Canvas>(includeInactive: true) is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>The canvas's rectangle (added with the canvas).</summary>
    public RectTransform RectTransform => RectTransform.Of(Node);

    /// <summary>Orders layers: the effective sort order of a nested canvas is its own only when it overrides sorting.</summary>
    internal bool DrawsAsLayer => IsRootCanvas || OverrideSorting;

    internal long RegistrationStamp;

    protected internal override void OnCreate()
    {
        var rt = RectTransform.Of(Node);
        if (IsRootCanvas) { rt.DrivingCanvas = this; UpdateRoot(); }
    }

    protected internal override void OnEnable()
    {
        var rt = RectTransform.Of(Node);
        if (IsRootCanvas) rt.DrivingCanvas = this;
        else { rt.DrivingCanvas = null; rt.DrivenSize = null; }
        UiSystem.Get(Host).Register(this);
    }

    protected internal override void OnDisable() => UiSystem.Get(Host).Unregister(this);

    /// <summary>Places a root canvas over the screen at the current scale.</summary>
    internal void UpdateRoot()
    {
        var host = Node.Host ?? GameHost.CurrentOrNull;
        if (host is null) return;
        var rt = RectTransform.Of(Node);
        if (!IsRootCanvas) return;
        float s = ScaleFactor;
        if (s <= 0 || float.IsNaN(s)) s = 1;
        rt.DrivenSize = new Vector2(host.ScreenWidth / s, host.ScreenHeight / s);
        var pos = new Vector3(host.ScreenWidth / 2f, host.ScreenHeight / 2f, 0);
        if (Node.Position != pos) Node.Position = pos;
        var scale = new Vector3(s, s, 1);
        if (Node.LocalScale != scale) Node.LocalScale = scale;
        if (Node.LocalRotation != Quaternion.Identity) Node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Runs the layout of every active canvas now (layout groups, size fitters, positions).</summary>
    public static void ForceUpdateCanvases(GameHost host) => UiSystem.Get(host).UpdateLayout();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas to the screen: a constant factor, or a reference resolution matched by width or height.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640, 1136);

    /// <summary>0 matches the width, 1 the height, values between blend the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies down the tree; interactable and raycast blocking are and-ed.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>
/// Fits its rectangle to the host's safe area (the part of the screen not covered by notches or system bars).
/// Put it on a full-screen child of a root canvas.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    protected internal override void OnStart() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        var host = Host;
        var safe = UiSystem.Get(host).SafeArea;
        float w = host.ScreenWidth, h = host.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var rt = RectTransform.Of(Node);
        var min = new Vector2(safe.XMin / w, safe.YMin / h);
        var max = new Vector2(safe.XMax / w, safe.YMax / h);
        if (rt.AnchorMin == min && rt.AnchorMax == max && rt.SizeDelta == Vector2.Zero) return;
        rt.Set(min, max, rt.Pivot, Vector2.Zero, Vector2.Zero);
    }
}
