/*
 * Drives the touch components with a simulated pointer and checks which events come out, in what
 * order and with what values. A test adds a component to a node, subscribes to its streams, steps
 * the host so that the component is active, then presses, holds and releases one frame at a time.
 * Times are therefore counted in frames, 60 to the second. Gestures on an object also need a main
 * camera and a box collider to hit, while screen gestures need neither. The second class puts
 * three screen gestures on one node to see that they stay apart.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.Touch;
using R3;
using Xunit;

namespace Lumek.Tests.Framework;

public class TouchGestureTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>An orthographic main camera at z = -10 looking at +z, 10 units tall on the 640 x 1136 screen.</summary>
    private Camera AddCamera(Projection projection = Projection.Orthographic)
    {
        var node = _host.CreateNode("Main Camera");
        node.Tag = Camera.MainCameraTag;
        node.Position = new Vector3(0, 0, -10);
        var cam = node.AddComponent<Camera>();
        cam.Projection = projection;
        // The size is half the visible height, so one world unit covers 1136 / 10 = 113.6 pixels:
        // world (1, 1, 0) lands at pixel (433.6, 681.6), counted from the centre (320, 568).
        cam.OrthographicSize = 5;
        return cam;
    }

    private Vector2 ScreenOf(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The pointer is set before the step, because components read it while the frame runs. Press
    /// and Release take one frame each, which the frame counts in the tests below include.
    /// </summary>
    private void Press(Vector2 at) { _host.Input.SetPointer(true, at); _host.StepFrames(); }
    private void Hold(Vector2 at, int frames = 1) { for (int i = 0; i < frames; i++) { _host.Input.SetPointer(true, at); _host.StepFrames(); } }
    private void Release(Vector2 at) { _host.Input.SetPointer(false, at); _host.StepFrames(); }

    private sealed record Recorded(List<Vector3> Start, List<Vector3> Move, List<Vector3> End);

    /// <summary>
    /// Collects the three streams in separate lists. Call it before the pointer goes down, or the
    /// start event is missed.
    /// </summary>
    private static Recorded Record(DragBase drag)
    {
        var r = new Recorded(new(), new(), new());
        drag.OnDragStart().Subscribe(r.Start.Add);
        drag.OnDrag().Subscribe(r.Move.Add);
        drag.OnDragEnd().Subscribe(r.End.Add);
        return r;
    }

    private Node Box(string name, Vector3 at)
    {
        var n = _host.CreateNode(name);
        n.Position = at;
        // A side of one reaches half a unit from the node, so a box at the origin is hit at (0.2,
        // 0.1) but not at (1, 1).
        n.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return n;
    }

    [Fact]
    public void DragScreen_emits_pixels_over_a_hundred()
    {
        var drag = _host.CreateNode("swiper").AddComponent<DragScreen>();
        var r = Record(drag);
        _host.StepFrames();
        Press(new Vector2(300, 500));
        // Pixels divided by 100: (300, 500) becomes (3, 5), with z at 0. No camera is needed.
        Assert.Equal(new[] { new Vector3(3, 5, 0) }, r.Start);
    }

    [Fact]
    public void Drag2D_quick_tap_emits_start_and_end_but_no_move()
    {
        var cam = AddCamera();
        var target = Box("target", Vector3.Zero);
        var r = Record(target.AddComponent<Drag2D>());
        _host.StepFrames();
        var at = ScreenOf(cam, Vector3.Zero);
        Press(at);
        Release(at);
        Assert.Single(r.Start);
        // The press frame yields the start and the release frame the end. A move needs a held
        // frame between them, and a two-frame tap has none.
        Assert.Empty(r.Move);
        Assert.Single(r.End);
    }

    [Fact]
    public void Drag2D_streams_world_points_and_ends_where_the_finger_is_released()
    {
        var cam = AddCamera();
        var target = Box("target", Vector3.Zero);
        var r = Record(target.AddComponent<Drag2D>());
        _host.StepFrames();
        Press(ScreenOf(cam, new Vector3(0.2f, 0.1f, 0)));
        // These points lie outside the box. Only the press has to hit it; after that the drag
        // follows the finger anywhere, even to x = 4, which is pixel 774.4 and beyond the
        // 640-pixel width.
        Hold(ScreenOf(cam, new Vector3(1, 1, 0)), 3);
        Release(ScreenOf(cam, new Vector3(4, -3, 0)));

        Assert.Equal(0.2f, r.Start.Single().X, 2);
        Assert.Equal(0f, r.Start.Single().Z);
        // One move per held frame, although the finger rests on the same point for all three.
        Assert.Equal(3, r.Move.Count);
        Assert.All(r.Move, p => { Assert.Equal(1f, p.X, 2); Assert.Equal(0f, p.Z); });
        Assert.Equal(4f, r.End.Single().X, 2);
        Assert.Equal(-3f, r.End.Single().Y, 2);
    }

    [Fact]
    public void Drag2D_started_off_the_object_emits_nothing_even_over_it()
    {
        var cam = AddCamera();
        var target = Box("target", Vector3.Zero);
        var other = Box("other", new Vector3(3, 0, 0));
        var r = Record(target.AddComponent<Drag2D>());
        _host.StepFrames();
        // This box covers x from 2.5 to 3.5 and the target only -0.5 to 0.5, so the press hits a
        // collider, but not the one that carries the drag.
        Press(ScreenOf(cam, new Vector3(3, 0, 0)));      // on the other box
        Hold(ScreenOf(cam, Vector3.Zero), 3);             // moves over the target
        Release(ScreenOf(cam, Vector3.Zero));
        Press(ScreenOf(cam, new Vector3(-3, 3, 0)));      // on nothing
        Release(ScreenOf(cam, Vector3.Zero));
        Assert.Empty(r.Start);
        Assert.Empty(r.Move);
        Assert.Empty(r.End);
        _ = other;
    }

    [Fact]
    public void DragPerspective_opens_on_a_miss_and_only_a_release_on_the_plane_ends_it()
    {
        var cam = AddCamera(Projection.Perspective);
        // A plane y = -1 below a camera at y = 0 looking along +z: rays through the upper half never meet it (they
        // rise); rays through the lower half come down onto it.
        var drag = _host.CreateNode("cutter").AddComponent<DragPerspective>();
        // Normal (0, 1, 0) with distance 1 describes the points where y + 1 = 0, which is the
        // plane y = -1.
        drag._PlaneNormal = Vector3.UnitY;
        drag._PlaneD = 1;
        var r = Record(drag);
        _host.StepFrames();
        // The middle of the screen is at y = 568, so 1000 looks upward and 100 downward.
        var above = new Vector2(320, 1000);
        var below = new Vector2(320, 100);

        Press(above);
        Assert.Empty(r.Start);
        // The drag counts as open although no start was emitted, since the press had no point on
        // the plane to report.
        Assert.True(drag.IsDragging);
        Hold(above, 2);
        Assert.Empty(r.Move);
        Release(above);                  // misses the plane: the drag stays open
        Assert.Empty(r.End);
        Hold(below, 2);                  // next held frames emit again
        Assert.Equal(2, r.Move.Count);
        Release(below);
        Assert.Single(r.End);
        Assert.False(drag.IsDragging);
        _ = cam;
    }

    /// <summary>
    /// Each row holds the finger's movement in pixels, the number of frames it is down and the one
    /// expected event. A distance of exactly 100 is already a swipe, while 99 is still a tap.
    /// </summary>
    public static TheoryData<Vector2, int, string> SwipeCases => new()
    {
        { new Vector2(-99, 0), 10, "tap" },
        { new Vector2(-100, 0), 10, "left" },      // finger moved left: start minus end is (+100, 0)
        { new Vector2(100, 0), 10, "right" },
        { new Vector2(0, 150), 10, "up" },
        { new Vector2(0, -150), 10, "down" },
        { new Vector2(-120, -120), 10, "left" },   // a diagonal counts as horizontal: start minus end is (+120, +120)
        { new Vector2(-300, 0), 70, "" },           // released after more than a second: nothing
    };

    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void Swipe_decides_by_distance_direction_and_time(Vector2 move, int holdFrames, string expected)
    {
        var swipe = _host.CreateNode("swipe").AddComponent<Swipe>();
        var seen = new List<string>();
        swipe.OnSwipeLeft().Subscribe(_ => seen.Add("left"));
        swipe.OnSwipeRight().Subscribe(_ => seen.Add("right"));
        swipe.OnSwipeUp().Subscribe(_ => seen.Add("up"));
        swipe.OnSwipeDown().Subscribe(_ => seen.Add("down"));
        var taps = new List<Vector3>();
        swipe.OnTouchUp().Subscribe(p => { taps.Add(p); seen.Add("tap"); });
        _host.StepFrames();

        var start = new Vector2(320, 568);
        Press(start);
        // Press has used one of the frames, hence the minus one. Ten frames last about 0.17 s and
        // seventy about 1.17 s, which is past the one-second limit.
        Hold(start + move, holdFrames - 1);
        Release(start + move);

        // Comparing the whole list also catches an extra event, such as a tap reported along with
        // a swipe. The empty string stands for no event at all.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, seen);
        // A tap reports the release point in plain pixels, not in hundredths as DragScreen does:
        // 320 - 99 gives (221, 568, 0).
        if (expected == "tap") Assert.Equal(new Vector3(start + move, 0), taps.Single());
    }

    [Fact]
    public void LongTap_emits_every_held_frame_from_the_threshold_until_release()
    {
        var longTap = _host.CreateNode("long").AddComponent<LongTap>();
        var frames = new List<long>();
        longTap.OnLongTap().Subscribe(_ => frames.Add(_host.Time.FrameCount));
        _host.StepFrames();
        var at = new Vector2(100, 100);
        Press(at);
        long pressFrame = _host.Time.FrameCount;
        Hold(at, 149);                                     // 2.5 s in all
        Release(at);
        Hold(at, 0);

        Assert.InRange(frames.First() - pressFrame, 60, 62);   // about one second after the press
        // First and last frame number span exactly as many frames as were recorded only if none
        // was skipped: 60 to 149 would make 149 - 60 + 1 = 90 entries.
        Assert.Equal(frames.Count, (int)(frames.Last() - frames.First() + 1)); // one per frame, no gaps
        Assert.Equal(pressFrame + 149, frames.Last());          // the last held frame
    }

    [Fact]
    public void Touch2D_needs_press_and_release_on_the_object_for_touch_up()
    {
        var cam = AddCamera();
        var target = Box("target", Vector3.Zero);
        var touch = target.AddComponent<Touch2D>();
        var downs = 0; var ups = 0;
        touch.OnTouchDown().Subscribe(_ => downs++);
        touch.OnTouchUp().Subscribe(_ => ups++);
        _host.StepFrames();
        var on = ScreenOf(cam, Vector3.Zero);
        var off = ScreenOf(cam, new Vector3(3, 3, 0));

        Press(on); Release(off);
        // The counters run on through the test. Press on and release off adds a down only, the
        // reverse adds nothing, and a full tap adds one of each, which ends at (2, 1).
        Assert.Equal((1, 0), (downs, ups));
        Press(off); Release(on);
        Assert.Equal((1, 0), (downs, ups));
        Press(on); Release(on);
        Assert.Equal((2, 1), (downs, ups));
    }

    [Fact]
    public void DoubleTouch2D_three_quick_taps_fire_once_at_the_second()
    {
        var cam = AddCamera();
        var target = Box("target", Vector3.Zero);
        var dbl = target.AddComponent<DoubleTouch2D>();
        var downs = new List<long>();
        dbl.OnDoubleTouchDown().Subscribe(_ => downs.Add(_host.Time.FrameCount));
        _host.StepFrames(30);                                   // 0.5 s after activation
        var on = ScreenOf(cam, Vector3.Zero);
        var pressFrames = new List<long>();
        for (int tap = 0; tap < 3; tap++)
        {
            // The frame count read after the step equals the one the callback saw during it, so
            // the two lists can be compared directly.
            Press(on); pressFrames.Add(_host.Time.FrameCount);
            Release(on);
            _host.StepFrames(10);                               // taps 0.2 s apart
        }
        // The third tap follows the second as closely as the second follows the first, yet does
        // not fire: a tap that completed a pair does not open the next one.
        Assert.Equal(new[] { pressFrames[1] }, downs);
    }

    [Fact]
    public void DoubleClick_right_after_activation_is_not_recognised()
    {
        var dbl = _host.CreateNode("dbl").AddComponent<DoubleClick>();
        var downs = 0;
        dbl.OnDoubleClickDown().Subscribe(_ => downs++);
        var at = new Vector2(10, 10);
        _host.StepFrames();                                      // activation
        Press(at); Release(at);                                  // within 0.3 s of activation
        // The second press comes 7 frames, about 0.12 s, after the first. That is quick enough for
        // a double click, as the same rhythm further down shows, so only the recent activation
        // holds it back.
        _host.StepFrames(5);
        Press(at); Release(at);
        Assert.Equal(0, downs);
        // About 0.67 s of rest, so that the next press cannot pair with the one before it.
        _host.StepFrames(40);
        Press(at); Release(at);
        _host.StepFrames(5);
        Press(at); Release(at);
        Assert.Equal(1, downs);
    }
}

/// <summary>
/// Runs swipe, long tap and double click side by side on the same pointer input. All of them write
/// to one list, so its order shows which gesture answered first and whether two answered at once.
/// </summary>
public class ScreenGestureSeparationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Swipe, long tap and double click on one object; each gesture is recorded by name.</summary>
    private List<string> Gestures()
    {
        var n = _host.CreateNode("screen");
        var swipe = n.AddComponent<Swipe>();
        var longTap = n.AddComponent<LongTap>();
        var dbl = n.AddComponent<DoubleClick>();
        var seen = new List<string>();
        swipe.OnSwipeLeft().Subscribe(_ => seen.Add("swipe left"));
        swipe.OnSwipeRight().Subscribe(_ => seen.Add("swipe right"));
        swipe.OnSwipeUp().Subscribe(_ => seen.Add("swipe up"));
        swipe.OnSwipeDown().Subscribe(_ => seen.Add("swipe down"));
        swipe.OnTouchUp().Subscribe(_ => seen.Add("tap"));
        // The stream emits on every held frame, and Take(1) keeps only the first. It also ends the
        // subscription, so a second long tap in the same test would not be recorded.
        longTap.OnLongTap().Take(1).Subscribe(_ => seen.Add("long tap"));
        dbl.OnDoubleClickDown().Subscribe(_ => seen.Add("double tap"));
        _host.StepFrames(30);                                       // more than 0.3 s after activation
        return seen;
    }

    private void Press(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++) { _host.Input.SetPointer(true, at); _host.StepFrames(); }
    }

    private void Release(Vector2 at) { _host.Input.SetPointer(false, at); _host.StepFrames(); }

    [Fact]
    public void A_tap_a_long_tap_a_double_tap_and_a_swipe_are_told_apart()
    {
        var seen = Gestures();
        var at = new Vector2(320, 568);

        Press(at, 3); Release(at);
        Assert.Equal(new[] { "tap" }, seen);

        // Half a second of rest keeps the earlier tap from forming a double tap with the next
        // press.
        seen.Clear(); _host.StepFrames(30);
        Press(at, 90); Release(at);                                 // 1.5 s: past the release window of a tap
        Assert.Equal(new[] { "long tap" }, seen);

        seen.Clear(); _host.StepFrames(30);
        Press(at, 3); Release(at); _host.StepFrames(5); Press(at, 3); Release(at);
        // The first release gives a tap, the second press the double tap and the second release
        // another tap. The presses are 3 + 1 + 5 = 9 frames apart, or 0.15 s.
        Assert.Equal(new[] { "tap", "double tap", "tap" }, seen);

        seen.Clear(); _host.StepFrames(30);
        // Eleven frames in steps of 20 pixels bring the finger 200 pixels up, over the 100 a swipe
        // needs and well within its one second.
        for (int i = 0; i <= 10; i++) { _host.Input.SetPointer(true, at + new Vector2(0, 20 * i)); _host.StepFrames(); }
        Release(at + new Vector2(0, 200));                         // y grows upward: the finger went up the screen
        Assert.Equal(new[] { "swipe up" }, seen);
    }
}
