using System.Numerics;
using Engine;
using Engine.UI;
using R3;

/// <summary>
/// One piece of a view made from a package item: a thin handle on a node of the UI tree. Positions and sizes are
/// the node's anchored position and size in its parent's units; a view is shown, hidden and destroyed through its
/// node.
/// </summary>
public class ViewObject
{
    public ViewObject(Node node) => Node = node;

    public Node Node { get; }

    public string Name => Node.Name;

    public bool IsDisposed => !Node.IsAlive() || Node.IsDestroyPending;

    public RectTransform Rect => RectTransform.Of(Node);

    public bool Visible
    {
        get => Node.ActiveSelf;
        set => Node.SetActive(value);
    }

    /// <summary>Whether the piece and what lies in it take touches (a canvas group on the node, made when first switched off).</summary>
    public bool Touchable
    {
        get => Node.GetComponent<CanvasGroup>() is not { } g || (g.Interactable && g.BlocksRaycasts);
        set
        {
            var g = Node.GetComponent<CanvasGroup>();
            if (g is null && value) return;
            g ??= Node.AddComponent<CanvasGroup>();
            g.Interactable = value;
            g.BlocksRaycasts = value;
        }
    }

    public Vector2 Position
    {
        get => Rect.AnchoredPosition;
        set => Rect.AnchoredPosition = value;
    }

    public Vector2 Size
    {
        get => Rect.SizeDelta;
        set => Rect.SizeDelta = value;
    }

    /// <summary>Presses that begin on this piece (it needs a graphic that takes touches), with their screen point.</summary>
    public Observable<Vector2> OnTouchBegin => (Node.GetComponent<ViewTouch>() ?? Node.AddComponent<ViewTouch>()).Began;

    /// <summary>Destroys the node at the end of the frame; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!IsDisposed) EngineObject.Destroy(Node);
    }

    /// <summary>The handle of the right kind for a node: a text field, a graph (an image without children) or a component.</summary>
    public static ViewObject Of(Node node)
    {
        if (node.GetComponent<Text>() is not null) return new ViewTextField(node);
        if (node.ChildCount == 0 && node.GetComponent<Graphic>() is not null) return new ViewGraph(node);
        return new ViewComponent(node);
    }
}

/// <summary>A graph of a view: an image.</summary>
public sealed class ViewGraph : ViewObject
{
    public ViewGraph(Node node) : base(node) { }

    public Graphic? Graphic => Node.GetComponent<Graphic>();
}

/// <summary>A text field of a view.</summary>
public sealed class ViewTextField : ViewObject
{
    public ViewTextField(Node node) : base(node) { }

    public string Text
    {
        get => Node.GetComponent<Text>()?.Value ?? "";
        set { if (Node.GetComponent<Text>() is { } t) t.Value = value; }
    }
}

/// <summary>A component of a view: a piece with named children, page switches and transitions.</summary>
public class ViewComponent : ViewObject
{
    public ViewComponent(Node node) : base(node) { }

    /// <summary>The direct child of that name, or null.</summary>
    public ViewObject? GetChild(string name)
    {
        foreach (var c in Node.Children)
            if (c.Name == name) return Of(c);
        return null;
    }

    public IEnumerable<ViewComponent> ChildComponents()
    {
        foreach (var c in Node.Children)
            if (Of(c) is ViewComponent v) yield return v;
    }

    /// <summary>The page switch of that name on this piece, or null.</summary>
    public ViewPages? GetController(string name) => Node.GetComponents<ViewPages>().FirstOrDefault(p => p._Name == name);

    /// <summary>The transition of that name on this piece, or null.</summary>
    public ViewTransition? GetTransition(string name) => Node.GetComponents<ViewTransition>().FirstOrDefault(t => t._Name == name);

    /// <summary>Puts <paramref name="child"/> last under this piece, so it draws above the others.</summary>
    public void AddChild(ViewObject child) => child.Node.SetParent(Node, keepWorldPose: false);

    /// <summary>Makes the piece cover its parent and follow its size.</summary>
    public void MakeFullScreen() => Rect.Stretch();

    /// <summary>A screen point in this piece's own units, from its pivot (y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Rect.ScreenPointToLocalPoint(screen, out var local) ? local : Vector2.Zero;

    /// <summary>The size of a screen rectangle in this piece's own units.</summary>
    public Vector2 ScreenSizeToLocal(Vector2 size)
    {
        var a = ScreenToLocal(Vector2.Zero);
        var b = ScreenToLocal(size);
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
