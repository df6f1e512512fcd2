/*
 * Drives a scrolling list with simulated drags, wheel turns and a scrollbar, and checks where its
 * content ends up. ListFixture builds the host, viewport and rows, then steps the host so that
 * layout has run before a test reads a rect; PagedScroll covers the hooks a subclass can override.
 * At UiFixture's default size one canvas unit is one screen pixel, so drag distances compare
 * directly with AnchoredPosition. The list hangs from the top of its viewport, so a growing
 * AnchoredPosition.Y means further down the list.
 */
using System.Numerics;
using Engine.UI;
using R3;
using Xunit;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400 x 300 viewport in the screen centre with a vertical list of 20 rows of 60 units.</summary>
    private sealed class ListFixture : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Button> Rows = new();
        public readonly Node View;

        public ListFixture(int rows = 20)
        {
            var sv = Ui.Add<ScrollRect>(F.Root, "Scroll View");
            sv.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            View = Ui.Child(sv.Node, "Viewport");
            View.Rect().Stretch();
            View.AddComponent<RectMask>();
            Ui.Add<RaycastBlocker>(View, "Hit").Rect().Stretch();
            Content = Ui.Child(View, "Content").Rect();
            // Anchors and pivot sit on the top edge, so AnchoredPosition.Y is the distance
            // scrolled. The height starts at zero because the fitter below sets it from the rows.
            Content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
            var vl = Content.Node.AddComponent<VerticalLayoutGroup>();
            vl.ChildControlWidth = true; vl.ChildForceExpandWidth = true;
            Content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < rows; i++)
            {
                var b = Ui.AddButton(Content.Node, $"Row{i}", $"Row {i}");
                // The layout group sets the width, so only the height of 60 matters here.
                b.Rect().SizeDelta = new Vector2(0, 60);
                Rows.Add(b);
            }
            sv.Content = Content;
            sv.Viewport = View.Rect();
            sv.Horizontal = false;
            Scroll = sv;
            F.Host.StepFrames();
        }

        public HeadlessHost Host => F.Host;
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Content_fits_its_rows_and_rows_outside_the_viewport_are_clipped()
    {
        using var l = new ListFixture();
        Assert.Equal(20 * 60, l.Content.Height, 1);
        var draw = UiSystem.Get(l.Host).BuildDrawList();
        var clip = draw.First(d => d.Graphic.Node == l.Rows[0].Node).Clip;
        Assert.NotNull(clip);
        var view = l.View.Rect().ScreenRect;
        Assert.Equal(view, clip);
        // Row 0 is inside the view at the top; row 10 is far below it and cannot be hit.
        Assert.True(view.Overlaps(l.Rows[0].Rect().ScreenRect));
        Assert.False(view.Overlaps(l.Rows[10].Rect().ScreenRect));
        var row10Centre = l.Rows[10].Rect().ScreenRect.Center;
        // Row 10's centre is at y = 718 - 630 = 88: on the screen, but below the viewport's bottom
        // edge at 418. A null hit therefore comes from the clipping, not from leaving the screen.
        Assert.Null(UiSystem.Get(l.Host).Raycast(row10Centre));
    }

    [Fact]
    public void Dragging_scrolls_cancels_the_row_click_and_leaves_inertia()
    {
        using var l = new ListFixture();
        int clicks = 0, began = 0;
        l.Rows[2].OnClickAsObservable().Subscribe(_ => clicks++);
        // Counts value changes, not drag starts, so it may rise many times during one drag.
        l.Scroll.OnValueChangedAsObservable().Subscribe(_ => began++);
        var start = l.Rows[2].Rect().ScreenRect.Center;
        l.Host.Drag(start, start + new Vector2(0, 200), frames: 10);
        Assert.Equal(0, clicks);
        Assert.True(began > 0);
        // Moved up by about the drag distance (less the threshold start-up), then still coasting.
        float y = l.Content.AnchoredPosition.Y;
        Assert.InRange(y, 150, 230);
        Assert.True(l.Scroll.Velocity.Y > 100, $"velocity {l.Scroll.Velocity}");
        l.Host.StepFrames(10);
        Assert.True(l.Content.AnchoredPosition.Y > y);

        // The content rests between its limits of 0 and 900, so without velocity no elastic pull
        // moves it either.
        l.Scroll.Velocity = Vector2.Zero;
        var stopped = l.Content.AnchoredPosition.Y;
        l.Host.StepFrames(5);
        Assert.Equal(stopped, l.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Begin_and_end_drag_reach_a_subclass()
    {
        using var f = new UiFixture();
        var sv = Ui.Add<PagedScroll>(f.Root, "Pages");
        sv.Rect().Stretch();
        Ui.Add<RaycastBlocker>(sv.Node, "Hit").Rect().Stretch();
        var content = Ui.Child(sv.Node, "Content").Rect();
        // Three pages of 640 with the pivot on the left edge: they show at X = 0, -640 and -1280.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640 * 3, 0));
        sv.Content = content; sv.Vertical = false;
        f.Host.StepFrames();
        // The drag alone covers about 200 of 640 units, which rounds back to page 0. Inertia must
        // carry the content past -320 before the snap takes hold for the test to end on page 1.
        f.Host.Drag(new Vector2(500, 500), new Vector2(300, 500), 8);
        Assert.Equal((1, 1), (sv.Begins, sv.Ends));
        // The subclass snaps to whole pages every frame.
        f.Host.StepFrames(60);
        Assert.InRange(content.AnchoredPosition.X, -641, -639);
    }

    private sealed class PagedScroll : ScrollRect
    {
        public int Begins, Ends;
        public override void OnBeginDrag(PointerEventData e) { base.OnBeginDrag(e); Begins++; }
        public override void OnEndDrag(PointerEventData e) { base.OnEndDrag(e); Ends++; }
        protected internal override void LateUpdate()
        {
            // The base moves the content by its inertia first, so the snap below works from this
            // frame's position.
            base.LateUpdate();
            // While the pointer holds the content, snapping would pull against the drag.
            if (IsDragging || Content is null) return;
            float x = Content.AnchoredPosition.X;
            // The nearest page: X = -400 gives 400 / 640 = 0.625, which rounds to 1 and so to
            // -640.
            float target = -640 * MathF.Round(-x / 640);
            // Snapping waits until the coasting is slow, then clears the velocity so that inertia
            // doesn't add to it. Halving the gap per frame takes 240 units below 1 in eight
            // frames, well within the 60 the test steps.
            if (MathF.Abs(Velocity.X) < 200) { Velocity = Vector2.Zero; SetContentAnchoredPosition(new Vector2(x + (target - x) * 0.5f, 0)); }
        }
    }

    [Fact]
    public void Elastic_edge_springs_back_and_the_wheel_scrolls_within_limits()
    {
        using var l = new ListFixture();
        var c = l.View.Rect().ScreenRect.Center;
        l.Host.Drag(c, c - new Vector2(0, 150), 6);   // pull down past the top
        Assert.True(l.Content.AnchoredPosition.Y < 0);
        l.Host.StepFrames(60);
        Assert.Equal(0, l.Content.AnchoredPosition.Y, 0);

        // The wheel acts on what lies under the pointer, so it is put over the list with the
        // button up.
        l.Host.Input.SetPointer(false, c);
        l.Host.Input.AddWheel(-3);                      // three notches toward the end
        l.Host.StepFrames();
        // One notch moves the list 40 units.
        Assert.Equal(120, l.Content.AnchoredPosition.Y, 1);
        l.Scroll.VerticalNormalizedPosition = 0;        // the bottom
        // The furthest scroll is the content height less the viewport height; normalized 0 is that
        // end and 1 is the top.
        Assert.Equal(1200 - 300, l.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0, l.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_scrollbar_follows_the_list_and_drives_it()
    {
        using var l = new ListFixture();
        var bar = Ui.Add<Scrollbar>(l.Scroll.Node, "Scrollbar");
        bar.Rect().Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 0));
        var handle = Ui.AddImage(bar.Node, "Handle", Color.Gray);
        bar.HandleRect = handle.Rect();
        l.Scroll.VerticalScrollbar = bar;
        l.Host.StepFrames();
        // The handle's share is the visible part of the content: 300 / 1200.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        bar.Value = 0.5f;
        // Setting the bar moves the list: half of the 900-unit range.
        Assert.Equal(450, l.Content.AnchoredPosition.Y, 1);
    }
}
