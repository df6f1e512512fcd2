using System.Numerics;
using Engine;
using Engine.UI;
using R3;

namespace LumekGame.App.SkinScene;

/// <summary>
/// The gallery's paged scroll view: after a drag it settles on the nearest page (or the page asked for), easing in
/// and snapping exactly once close; a fast fling is left to run out first. It opens on the page that holds the
/// equipped skin, and a turn of the mouse wheel goes one page on or back. Every frame each page hears which page the
/// view is heading for.
/// </summary>
public class ScrollRectEx : ScrollRect
{
    /// <summary>How fast the content eases toward its page (share of the distance per second).</summary>
    public const float Power = 12f;
    /// <summary>Scroll speed below which the view settles on a page.</summary>
    public const float CorrectionVelocity = 200f;
    /// <summary>Distance in UI units within which the content snaps exactly onto its page.</summary>
    public const float MinVelocity = 15f;

    private readonly List<PageItem> _pages = new();
    private int clickIndex = -1;
    private float width;
    private bool _ready;

    public IReadOnlyList<PageItem> Pages => _pages;
    public float PageWidth => width;
    /// <summary>The page asked for, -1 when none.</summary>
    public int ClickIndex => clickIndex;

    /// <summary>The page the view is heading for now.</summary>
    public int Target => clickIndex >= 0 ? clickIndex : NearestPage();

    protected override void OnStart()
    {
        base.OnStart();
        if (Content is null) return;
        _pages.Clear();
        foreach (var c in Content.Node.Children)
            if (c.ActiveSelf && c.GetComponent<PageItem>() is { } p) _pages.Add(p);
        if (_pages.Count == 0) return;
        Canvas.ForceUpdateCanvases(Host);
        var layout = Node.GetComponentInChildren<HorizontalLayoutGroup>(includeInactive: true);
        var spacing = layout?.Spacing ?? 0f;
        width = RectTransform.Of(_pages[0].Node).Rect.Width + spacing;
        clickIndex = _pages.FindIndex(p => p.FirstCursor);

        Content.AnchoredPosition = new Vector2(-(width * Math.Max(clickIndex, 0)), Content.AnchoredPosition.Y);
        foreach (var p in _pages) p.OnFocusObservable().Subscribe(i => clickIndex = i).AddTo(this);

        // The content is as wide as what it holds, so the view can scroll over all of it.
        if (Node.FindDeep("Content") is { } content)
        {
            var kids = content.Children.Where(c => c.ActiveSelf).Select(RectTransform.Of).ToList();
            var sum = kids.Sum(k => k.Rect.Width) + spacing * Math.Max(0, kids.Count - 1)
                      + (layout?.Padding.Left ?? 0) + (layout?.Padding.Right ?? 0);
            var rt = RectTransform.Of(content);
            rt.SizeDelta = new Vector2(sum, rt.SizeDelta.Y);
        }
        _ready = true;
    }

    private int NearestPage()
    {
        if (width <= 0 || Content is null) return 0;
        return (int)MathF.Round(MathF.Abs(Content.AnchoredPosition.X / width));
    }

    /// <summary>Asks the view to go to page <paramref name="index"/> (clamped to the pages there are).</summary>
    public void GoTo(int index)
    {
        if (_pages.Count == 0) return;
        clickIndex = Math.Clamp(index, 0, _pages.Count - 1);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        // A drag takes over from a page asked for earlier.
        clickIndex = -1;
    }

    /// <summary>One page on or back per turn of the wheel.</summary>
    public override void OnScroll(PointerEventData e)
    {
        if (!_ready || e.ScrollDelta == 0) return;
        Velocity = Vector2.Zero;
        GoTo(Target + (e.ScrollDelta < 0 ? 1 : -1));
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!_ready || Content is null) return;
        int target = Target;
        var x = Content.AnchoredPosition.X;
        if (!IsDragging && MathF.Abs(Velocity.X) < CorrectionVelocity)
        {
            var goal = -(width * target);
            if (MathF.Abs(x - goal) <= MinVelocity)
            {
                x = goal;
                Velocity = Vector2.Zero;
                clickIndex = -1;
            }
            else x += (goal - x) * Host.Time.UnscaledDeltaTime * Power;
        }
        var min = width * (1 - _pages.Count);
        if (x >= 0) { x = 0; Velocity = Velocity with { X = 0 }; }
        else if (x <= min) { x = min; Velocity = Velocity with { X = 0 }; }
        // Only a real move marks the layout to be done again.
        if (x != Content.AnchoredPosition.X) Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
        foreach (var p in _pages) p.OnSelecting(target);
    }
}
