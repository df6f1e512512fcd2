using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides what a layout group or size fitter reads of a child (values below 0 are unset).</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the spare room a force-expanding group gives this child (0 takes none when others take some).</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Preferred sizes: a layout element's override, else the largest of the node's layout elements (text,
/// image, a layout group), else 0 (a bare rectangle asks for no room, so a group that controls sizes gives it only
/// its share of the spare room; reading its current size instead would feed the last layout back into the next).</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float best = -1;
        // By index: a foreach over the read-only view would box an enumerator on every layout pass.
        var comps = rt.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled && c.IsAttached && rt.Node.ActiveInHierarchy) continue;
            if (c is LayoutElement le)
            {
                float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                if (v >= 0) return v;
                continue;
            }
            if (c is ILayoutElement e) best = MathF.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        }
        return MathF.Max(best, 0);
    }

    public static bool IgnoresLayout(Node n) => n.GetComponent<LayoutElement>() is { IgnoreLayout: true };

    /// <summary>The children a layout group arranges: active, with a rect transform, not ignoring layout, in sibling order.</summary>
    public static List<RectTransform> LayoutChildren(Node n)
    {
        var list = new List<RectTransform>();
        LayoutChildren(n, list);
        return list;
    }

    /// <summary>The same children, into <paramref name="list"/> (emptied first): a group's own list, kept between passes.</summary>
    public static void LayoutChildren(Node n, List<RectTransform> list)
    {
        list.Clear();
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (!c.ActiveSelf || IgnoresLayout(c)) continue;
            if (c.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        }
    }
}

/// <summary>Base of the layout groups: padding, child alignment, and the group's own preferred size.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(Node);

    // The children of the pass under way (layout runs twice a frame, so a list per pass would be garbage each frame).
    private readonly List<RectTransform> _kids = new();

    /// <summary>The children this group arranges now (see <see cref="LayoutUtility.LayoutChildren(Node)"/>), in a list
    /// of the group's own that the next call refills.</summary>
    protected List<RectTransform> Kids()
    {
        LayoutUtility.LayoutChildren(Node, _kids);
        return _kids;
    }

    public abstract void SetLayout();
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Puts a child at (x, y) from the group's top-left corner with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, w);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, y, h);
    }
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical) in sibling order.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected abstract bool IsVertical { get; }

    public float Spacing { get; set; }

    /// <summary>Set the children's widths (heights) to their preferred sizes instead of keeping them.</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }

    /// <summary>Share spare room among the children (along the axis) or fill the cross axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    private float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        return control ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Width : c.Height);
    }

    private float TotalAlong(List<RectTransform> kids, int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        int along = IsVertical ? 1 : 0;
        if (axis == along)
        {
            float sum = 0;
            foreach (var k in kids) sum += ChildSize(k, axis);
            return sum + Spacing * Math.Max(0, kids.Count - 1) + pad;
        }
        float max = 0;
        foreach (var k in kids) max = MathF.Max(max, ChildSize(k, axis));
        return max + pad;
    }

    public override float PreferredWidth => TotalAlong(Kids(), 0);
    public override float PreferredHeight => TotalAlong(Kids(), 1);

    private float[] _sizes = [];

    public override void SetLayout()
    {
        var kids = Kids();
        if (kids.Count == 0) return;
        var size = RectTransform.Size;
        int along = IsVertical ? 1 : 0, cross = 1 - along;
        float innerAlong = (along == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);

        if (_sizes.Length < kids.Count) _sizes = new float[kids.Count];
        var sizes = _sizes.AsSpan(0, kids.Count);
        double sum = 0; // summed in double, as the sizes were before
        for (int i = 0; i < kids.Count; i++) sum += sizes[i] = ChildSize(kids[i], along);
        float used = (float)sum + Spacing * (kids.Count - 1);
        bool expandAlong = along == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlAlong = along == 0 ? ChildControlWidth : ChildControlHeight;
        float spare = innerAlong - used;
        if (expandAlong && controlAlong && spare > 0)
        {
            for (int i = 0; i < sizes.Length; i++) sizes[i] += spare / sizes.Length;
            spare = 0;
        }
        float alignAlong = along == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        float pos = (along == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, spare) * alignAlong;
        if (expandAlong && !controlAlong && spare > 0 && kids.Count > 1)
        {
            // Not controlling sizes: spread the children evenly instead.
            pos = along == 0 ? Padding.Left : Padding.Top;
        }
        float gap = Spacing + (expandAlong && !controlAlong && spare > 0 ? spare / Math.Max(1, kids.Count - 1) : 0);

        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignCross = cross == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float cs = controlCross ? (expandCross ? innerCross : MathF.Min(LayoutUtility.GetPreferredSize(k, cross), innerCross)) : (cross == 0 ? k.Width : k.Height);
            float crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (innerCross - cs) * alignCross;
            if (along == 0) Place(k, pos, crossPos, sizes[i], cs);
            else Place(k, crossPos, pos, cs, sizes[i]);
            pos += sizes[i] + gap;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridStartCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridStartAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row (or column by column), in sibling order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridStartCorner StartCorner { get; set; } = GridStartCorner.UpperLeft;
    public GridStartAxis StartAxis { get; set; } = GridStartAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private (int Cols, int Rows) Grid(int n, Vector2 size)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; }
        else
        {
            float w = size.X - Padding.Horizontal + Spacing.X;
            cols = Math.Max(1, (int)MathF.Floor((w + 0.001f) / (CellSize.X + Spacing.X)));
            if (StartAxis == GridStartAxis.Vertical)
            {
                float h = size.Y - Padding.Vertical + Spacing.Y;
                rows = Math.Max(1, (int)MathF.Floor((h + 0.001f) / (CellSize.Y + Spacing.Y)));
                cols = (n + rows - 1) / rows;
            }
            else rows = (n + cols - 1) / cols;
        }
        return (Math.Min(cols, n), rows);
    }

    public override float PreferredWidth
    {
        get
        {
            var (c, _) = Grid(Kids().Count, RectTransform.Size);
            return Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var (_, r) = Grid(Kids().Count, RectTransform.Size);
            return Padding.Vertical + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y;
        }
    }

    public override void SetLayout()
    {
        var kids = Kids();
        if (kids.Count == 0) return;
        var size = RectTransform.Size;
        var (cols, rows) = Grid(kids.Count, size);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * (1f - ChildAlignment.Vertical());
        bool right = StartCorner is GridStartCorner.UpperRight or GridStartCorner.LowerRight;
        bool bottom = StartCorner is GridStartCorner.LowerLeft or GridStartCorner.LowerRight;
        for (int i = 0; i < kids.Count; i++)
        {
            int col, row;
            if (StartAxis == GridStartAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its preferred size (a scroll view's content growing with its list).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayout()
    {
        var rt = RectTransform.Of(Node);
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = PreferredOf(rt, 0);
            if (MathF.Abs(w - rt.Width) > 0.001f) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = PreferredOf(rt, 1);
            if (MathF.Abs(h - rt.Height) > 0.001f) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        }
    }

    private static float PreferredOf(RectTransform rt, int axis)
    {
        float best = -1;
        var comps = rt.Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i] is not LayoutElement && comps[i].IsActiveAndEnabled)
                best = MathF.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        if (rt.Node.GetComponent<LayoutElement>() is { } le && (axis == 0 ? le.PreferredWidth : le.PreferredHeight) is var v && v >= 0) best = v;
        return best >= 0 ? best : (axis == 0 ? rt.Width : rt.Height);
    }
}
