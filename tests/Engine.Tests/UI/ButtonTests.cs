/*
 * Drives UI buttons with simulated pointer input on a headless host and checks the clicks,
 * pointer-downs, tints, scales and sprites that result. Most tests take a fixture and a centred
 * button from MakeButton, subscribe counters to the button's streams, send a tap or set the
 * pointer by hand, then compare the counts. Subscriptions come before the input they are to count,
 * and state that follows the pointer is read only after a frame has been stepped. The sibling,
 * canvas and scene tests add a second button to see which one receives the tap.
 */
using System.Numerics;
using Engine.UI;
using R3;
using Xunit;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// At the default 640 x 1136 the canvas scale is 1, so the 200 x 100 button spans x 220 to 420
    /// and y 518 to 618, and (320, 568) is its centre. The caller owns the returned fixture and has
    /// to dispose it.
    /// </summary>
    private static (UiFixture F, Button B) MakeButton(int w = 640, int h = 1136)
    {
        var f = new UiFixture(w, h);
        var b = Ui.AddButton(f.Root, "Button", "OK");
        b.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        return (f, b);
    }

    [Fact]
    public void A_tap_raises_exactly_one_click_and_one_pointer_down()
    {
        var (f, b) = MakeButton();
        // Here the underscore is a real local, not a discard: it disposes the fixture when the
        // test ends. The lambdas below reuse the name for their own parameter.
        using var _ = f;
        int clicks = 0, downs = 0;
        b.OnClickAsObservable().Subscribe(_ => clicks++);
        b.OnPointerDownAsObservable().Subscribe(_ => downs++);
        // The pointer stays down for several frames, so a button that raised pointer-down on each
        // held frame would be counted more than once. The frames stepped afterwards leave time for
        // a late repeat to show.
        f.Host.Tap(new Vector2(320, 568), holdFrames: 3);
        f.Host.StepFrames(5);
        Assert.Equal(1, clicks);
        Assert.Equal(1, downs);
    }

    [Fact]
    public void A_button_pressed_before_anyone_listens_raises_nothing_and_its_streams_complete_when_it_is_destroyed_even_asked_afterwards()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        var centre = new Vector2(320, 568);
        f.Host.Tap(centre, holdFrames: 3);      // nobody listens yet: nothing to raise, nothing made
        int clicks = 0, downs = 0, ended = 0;
        // The second lambda runs when the stream completes, so ended counts completions of both
        // streams together.
        b.OnClickAsObservable().Subscribe(_ => clicks++, _ => ended++);
        b.OnPointerDownAsObservable().Subscribe(_ => downs++, _ => ended++);
        f.Host.Tap(centre, holdFrames: 3);
        f.Host.StepFrames(2);
        Assert.Equal((1, 1, 0), (clicks, downs, ended));

        EngineObject.Destroy(b);
        // A frame is stepped between the destroy and the check, and by then the two subscriptions
        // made while the button lived have each completed once.
        f.Host.StepFrames();
        Assert.Equal(2, ended);
        // Subscribing to the destroyed button must complete at once: no frame is stepped before
        // the check, and ended goes from 2 to 4 while the click and down counts stay at 1.
        b.OnClickAsObservable().Subscribe(_ => clicks++, _ => ended++);
        b.OnPointerDownAsObservable().Subscribe(_ => downs++, _ => ended++);
        Assert.Equal((1, 1, 4), (clicks, downs, ended));
    }

    [Fact]
    public void Taps_at_a_scaled_screen_hit_the_scaled_button()
    {
        var (f, b) = MakeButton(1280, 2272);
        using var _ = f;
        int clicks = 0;
        b.OnClickAsObservable().Subscribe(_ => clicks++);
        // Canvas scale is 2, so the half extents are 200 and 100 pixels round the centre (640,
        // 1136). An offset of 190 falls inside and 210 outside; an unscaled button, only 100 wide
        // each side, would miss both.
        f.Host.Tap(new Vector2(640 + 190, 1136 + 90)); // inside: the button is 400 x 200 pixels here
        f.Host.Tap(new Vector2(640 + 210, 1136));      // outside
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A new situation needs both an InlineData row and a case label spelled exactly alike.
    /// </summary>
    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("released elsewhere")]
    [InlineData("covered by a blocker")]
    [InlineData("event system off")]
    [InlineData("group blocks no raycasts")]
    public void No_click_when(string situation)
    {
        var (f, b) = MakeButton();
        using var _ = f;
        int clicks = 0;
        b.OnClickAsObservable().Subscribe(_ => clicks++);
        var centre = new Vector2(320, 568);
        switch (situation)
        {
            case "not interactable": b.Interactable = false; f.Host.Tap(centre); break;
            // The group sits on the root, above the button, so this checks that the state reaches
            // down from an ancestor.
            case "group not interactable": f.Root.AddComponent<CanvasGroup>().Interactable = false; f.Host.Tap(centre); break;
            case "released elsewhere":
                // Press and release are set in separate frames so that both are seen. The release
                // point (50, 50) lies outside the button, whose left edge is at 220.
                f.Host.Input.SetPointer(true, centre); f.Host.StepFrames();
                f.Host.Input.SetPointer(false, new Vector2(50, 50)); f.Host.StepFrames();
                break;
            case "covered by a blocker":
                // Added after the button under the same parent, the blocker is the later sibling
                // and lies on top; stretched, it covers the button's centre.
                Ui.Add<RaycastBlocker>(f.Root, "Blocker").Rect().Stretch();
                f.Host.Tap(centre);
                break;
            case "event system off": EventSystem.Get(f.Host).Enabled = false; f.Host.Tap(centre); break;
            case "group blocks no raycasts": b.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; f.Host.Tap(centre); break;
        }
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Input_can_be_switched_off_for_one_scene()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        var other = f.Host.CreateScene("Other", 1);
        // Sort order 5 and a stretched button put the overlay above the first button over the
        // whole screen, so it would take the tap if its scene received input.
        var overlay = Ui.CreateCanvas(f.Host, "Overlay", sortOrder: 5, scene: other);
        var top = Ui.AddButton(overlay.Node, "Top");
        top.Rect().Stretch();
        int below = 0, above = 0;
        b.OnClickAsObservable().Subscribe(_ => below++);
        top.OnClickAsObservable().Subscribe(_ => above++);
        var es = EventSystem.Get(f.Host);
        es.SetSceneInput(other, false);
        // With the overlay's scene switched off the tap must fall through to the button below, not
        // be swallowed. Once it is on again the same tap goes to the overlay, and the lower count
        // stays at 1.
        f.Host.Tap(new Vector2(320, 568));
        Assert.Equal((1, 0), (below, above));
        es.SetSceneInput(other, true);
        f.Host.Tap(new Vector2(320, 568));
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void A_small_wobble_below_the_drag_threshold_still_clicks()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        int clicks = 0;
        b.OnClickAsObservable().Subscribe(_ => clicks++);
        // The pointer moves 5 across and 3 up, about 5.8 pixels in all, and stays well within the
        // button, so only the drag threshold could cost it the click.
        f.Host.Drag(new Vector2(320, 568), new Vector2(325, 571), 3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Colour_tint_follows_press_and_disabled_state()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        // Without a fade the tint reaches its target in the one frame stepped before each check;
        // with one it could be read part of the way there.
        b.Colors = b.Colors with { FadeDuration = 0 };
        var g = b.TargetGraphic!;
        f.Host.StepFrames();
        Assert.Equal(b.Colors.Normal, g.TransitionTint);
        f.Host.Input.SetPointer(true, new Vector2(320, 568));
        f.Host.StepFrames();
        Assert.Equal(b.Colors.Pressed, g.TransitionTint);
        // The pointer is released before the button is disabled, so the last check sees the
        // disabled colour without a press still being held.
        f.Host.Input.SetPointer(false, new Vector2(320, 568));
        f.Host.StepFrames();
        b.Interactable = false;
        f.Host.StepFrames();
        Assert.Equal(b.Colors.Disabled, g.TransitionTint);
    }

    [Fact]
    public void A_pressed_button_squeezes_and_springs_back()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        b.PressedScale = 0.9f;
        f.Host.Input.SetPointer(true, new System.Numerics.Vector2(320, 568));
        f.Host.StepFrames();
        // Only x and y shrink; z stays 1.
        Assert.Equal(new System.Numerics.Vector3(0.9f, 0.9f, 1), b.Node.LocalScale);
        f.Host.Input.SetPointer(false, new System.Numerics.Vector2(320, 568));
        f.Host.StepFrames();
        Assert.Equal(System.Numerics.Vector3.One, b.Node.LocalScale);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_and_disabled_sprites()
    {
        var (f, b) = MakeButton();
        using var _ = f;
        var shapes = UiShapes.Get(f.Host);
        // Three different radii give three distinct sprites, which the reference comparisons below
        // need to tell the states apart.
        UiSprite normal = shapes.RoundedRect(8), pressed = shapes.RoundedRect(9), disabled = shapes.RoundedRect(10);
        b.Transition = SelectionTransition.SpriteSwap;
        b.SpriteState = new SpriteState(Pressed: pressed, Disabled: disabled);
        b.SetNormalSprite(normal);
        var img = b.Image!;
        f.Host.Input.SetPointer(true, new Vector2(320, 568));
        f.Host.StepFrames();
        Assert.Same(pressed, img.Sprite);
        f.Host.Input.SetPointer(false, new Vector2(320, 568));
        f.Host.StepFrames();
        Assert.Same(normal, img.Sprite);
        b.Interactable = false;
        // No frame is stepped here: the disabled sprite must be in place as soon as Interactable
        // is set.
        Assert.Same(disabled, img.Sprite);
    }

    [Fact]
    public void The_topmost_sibling_takes_the_tap()
    {
        using var f = new UiFixture();
        var under = Ui.AddButton(f.Root, "Under");
        var over = Ui.AddButton(f.Root, "Over");
        foreach (var b in new[] { under, over }) b.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int u = 0, o = 0;
        under.OnClickAsObservable().Subscribe(_ => u++);
        over.OnClickAsObservable().Subscribe(_ => o++);
        f.Host.Tap(new Vector2(320, 568));
        Assert.Equal((0, 1), (u, o));
        // Moving the upper button to first place puts it beneath its sibling. The counters run on,
        // so the second tap shows as u going from 0 to 1 while o stays at 1.
        over.Node.SetAsFirstSibling();
        f.Host.Tap(new Vector2(320, 568));
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top()
    {
        using var f = new UiFixture();
        var front = Ui.CreateCanvas(f.Host, "Front", sortOrder: 10);
        var back = Ui.AddButton(f.Root, "Back");
        var top = Ui.AddButton(front.Node, "Top");
        foreach (var b in new[] { back, top }) b.Rect().Stretch();
        int bk = 0, tp = 0;
        back.OnClickAsObservable().Subscribe(_ => bk++);
        top.OnClickAsObservable().Subscribe(_ => tp++);
        f.Host.Tap(new Vector2(100, 100));
        Assert.Equal((0, 1), (bk, tp));
        // Minus one takes the front canvas behind the fixture's own, and the next tap must follow
        // the new order without the canvas being rebuilt.
        front.SortOrder = -1;
        f.Host.Tap(new Vector2(100, 100));
        Assert.Equal((1, 1), (bk, tp));
    }
}
