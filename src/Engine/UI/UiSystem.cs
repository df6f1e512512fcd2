using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic to draw (or hit) with the state inherited from its parents.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, float Alpha, Rect? Clip, bool BlocksRaycasts, bool Interactable, Canvas Layer);

/// <summary>
/// The UI of one host: the active canvases, the layout pass, the event system and the draw list.
/// Per frame: after input, layout runs and pointer events are dispatched; after the late-frame tick layout runs
/// again; in the render phase (windowed hosts only) the canvases are drawn at phase order <see cref="RenderOrder"/>.
/// </summary>
public sealed class UiSystem : IDisposable
{
    public const int RenderOrder = 100;

    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly ListSnapshot<Canvas> _layoutWalk = new();
    // Reused by the raycast the event system makes every frame; taken while in use, so a nested raycast makes its own.
    private List<UiDrawItem>? _raycastItems = new();
    private List<Canvas>? _layers = new();
    private readonly List<IDisposable> _handlers = new();
    private long _stamp;
    private Rect? _safeArea;

    private UiSystem(GameHost host)
    {
        _host = host;
        Events = new EventSystem(host, this);
        _handlers.Add(host.AddPhaseHandler(FramePhase.Input, () => { UpdateLayout(); Events.Process(); }, 100));
        _handlers.Add(host.AddPhaseHandler(FramePhase.LateUpdate, UpdateLayout, 100));
        _handlers.Add(host.AddPhaseHandler(FramePhase.Render, Render, RenderOrder));
    }

    public static UiSystem Get(GameHost host) => host.GetOrAddService(h => new UiSystem(h));

    public GameHost Host => _host;
    public EventSystem Events { get; }

    /// <summary>Draws the canvases; set by the window side on first render. Null headless.</summary>
    public IUiPainter? Painter { get; set; }

    /// <summary>The part of the screen free of notches and system bars, in screen pixels (y up); the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, _host.ScreenWidth, _host.ScreenHeight);
        set => _safeArea = value;
    }

    public void ResetSafeArea() => _safeArea = null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationStamp = ++_stamp;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The canvases that draw as layers, in draw order (sort order, then activation order).</summary>
    public List<Canvas> LayersInDrawOrder()
    {
        var list = new List<Canvas>();
        FillLayers(list);
        return list;
    }

    private static readonly Comparison<Canvas> DrawOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationStamp.CompareTo(b.RegistrationStamp);

    private void FillLayers(List<Canvas> into)
    {
        foreach (var c in _canvases)
            if (c.IsAttached && c.IsActiveAndEnabled && c.DrawsAsLayer) into.Add(c);
        into.Sort(DrawOrder);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Places every root canvas over the screen and runs size fitters and layout groups, top down.</summary>
    public void UpdateLayout()
    {
        var canvases = _layoutWalk.Take(_canvases);
        try
        {
            foreach (var c in canvases)
            {
                if (!c.IsAttached || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                c.UpdateRoot();
                LayoutSubtree(c.Node);
            }
        }
        finally { _layoutWalk.Return(canvases); }
    }

    internal static void LayoutSubtree(Node n)
    {
        if (!n.ActiveSelf) return;
        // Indexed loops: a foreach over the interface would box an enumerator for every node on every layout pass.
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController self && comps[i].IsActiveAndEnabled) self.SetLayout();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController ctl && comps[i] is not ILayoutSelfController && comps[i].IsActiveAndEnabled) ctl.SetLayout();
        n.GetComponent<RectTransform>()?.Sync();
        for (int i = 0; i < n.ChildCount; i++) LayoutSubtree(n.GetChild(i));
    }

    // ---------------------------------------------------------------- draw list

    /// <summary>Every visible graphic in draw order, with inherited alpha, clip rectangle and interaction state.</summary>
    public List<UiDrawItem> BuildDrawList()
    {
        var items = new List<UiDrawItem>();
        FillDrawList(items);
        return items;
    }

    private void FillDrawList(List<UiDrawItem> items)
    {
        var layers = _layers ?? new List<Canvas>();
        _layers = null;
        try
        {
            FillLayers(layers);
            foreach (var layer in layers)
            {
                var (alpha, inter, blocks, clip) = Inherited(layer.Node);
                Walk(layer.Node, layer, alpha, inter, blocks, clip, items, isLayerRoot: true);
            }
        }
        finally
        {
            layers.Clear();
            _layers = layers;
        }
    }

    /// <summary>Group and mask state of everything above a node (for nested canvases that draw as their own layer).</summary>
    private static (float Alpha, bool Interactable, bool Blocks, Rect? Clip) Inherited(Node n)
    {
        float alpha = 1; bool inter = true, blocks = true; Rect? clip = null;
        bool ignoreRest = false;
        for (var p = n.Parent; p is not null; p = p.Parent)
        {
            if (!ignoreRest && p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                alpha *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) ignoreRest = true;
            }
            if (p.GetComponent<RectMask>() is { IsActiveAndEnabled: true } m)
            {
                var r = m.ClipRect;
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }
        return (alpha, inter, blocks, clip);
    }

    private static void Walk(Node n, Canvas layer, float alpha, bool inter, bool blocks, Rect? clip, List<UiDrawItem> into, bool isLayerRoot)
    {
        if (!n.ActiveSelf) return;
        if (!isLayerRoot && n.GetComponent<Canvas>() is { IsActiveAndEnabled: true } nested && nested.OverrideSorting) return;

        if (n.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            inter = g.IgnoreParentGroups ? g.Interactable : inter && g.Interactable;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }

        var comps = n.Components; // indexed: a foreach over the interface would box its enumerator for every node
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                into.Add(new UiDrawItem(gr, alpha, clip, blocks, inter, layer));

        if (n.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            var r = mask.ClipRect;
            clip = clip is { } c ? c.Intersect(r) : r;
        }

        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), layer, alpha, inter, blocks, clip, into, false);
    }

    // ---------------------------------------------------------------- raycast

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var items = _raycastItems ?? new List<UiDrawItem>();
        _raycastItems = null;
        try
        {
            FillDrawList(items);
            for (int i = items.Count - 1; i >= 0; i--)
                if (Hits(items[i], screen)) return items[i].Graphic;
            return null;
        }
        finally
        {
            items.Clear();
            _raycastItems = items;
        }
    }

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        var list = BuildDrawList();
        for (int i = list.Count - 1; i >= 0; i--)
            if (Hits(list[i], screen)) hits.Add(list[i].Graphic);
        return hits;
    }

    private bool Hits(in UiDrawItem it, Vector2 screen)
    {
        if (!it.BlocksRaycasts || !it.Layer.Raycasts || !it.Graphic.RaycastTarget) return false;
        if (!Events.IsSceneInputEnabled(it.Layer.Node.Scene)) return false;
        if (it.Clip is { } c && !c.Contains(screen)) return false;
        return it.Graphic.HitTest(screen);
    }

    // ---------------------------------------------------------------- state along the tree

    /// <summary>The product of the canvas-group alphas above and on a node.</summary>
    public static float GroupAlpha(Node n)
    {
        float a = 1;
        for (var p = n; p is not null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        return a;
    }

    /// <summary>False when any canvas group above or on a node is not interactable.</summary>
    public static bool GroupsAllowInteraction(Node n)
    {
        for (var p = n; p is not null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    // ---------------------------------------------------------------- render

    private void Render()
    {
        if (!_host.HasWindow) return;
        UpdateLayout();
        Painter ??= CreateDefaultPainter?.Invoke(_host);
        Painter?.Paint(this, BuildDrawList());
    }

    /// <summary>Makes the window painter; the raylib one unless replaced.</summary>
    public Func<GameHost, IUiPainter>? CreateDefaultPainter { get; set; } = h => new Drawing.RaylibUiPainter(h);

    public void Dispose()
    {
        foreach (var h in _handlers) h.Dispose();
        _handlers.Clear();
        (Painter as IDisposable)?.Dispose();
        Painter = null;
    }
}

/// <summary>Computes a node's own size (size fitters); runs before the node's layout group.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Sets rectangles during the layout pass (layout groups set their children).</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Draws the UI: the raylib painter in a window; tests may record.</summary>
public interface IUiPainter
{
    void Paint(UiSystem ui, IReadOnlyList<UiDrawItem> items);
}
