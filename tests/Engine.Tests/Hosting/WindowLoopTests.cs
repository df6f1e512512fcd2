using System.Numerics;
using Engine.Hosting;
using Engine.Tests.UI;
using Engine.UI;
using R3;
using Raylib_cs;
using Xunit;

namespace Engine.Tests.Hosting;

/// <summary>A window whose polls are scripted by time: what each poll sees, as raylib would report it.</summary>
internal sealed class ScriptedWindow : IWindowDevice
{
    private readonly Func<double> _now;
    private readonly List<bool> _edges = new();

    public ScriptedWindow(Func<double> now) => _now = now;

    /// <summary>Polls so far, with the time of each.</summary>
    public List<double> Polls { get; } = new();

    /// <summary>Set by the script for the poll at that time: a close request, button edges, the window's state.</summary>
    public Func<double, int, (bool Close, bool[] Edges)> Script { get; set; } = (_, _) => (false, Array.Empty<bool>());

    public Func<double, bool> MinimisedAt { get; set; } = _ => false;

    public void Poll()
    {
        Polls.Add(_now());
        var (close, edges) = Script(_now(), Polls.Count);
        CloseRequested = close;
        _edges.AddRange(edges);
        foreach (var e in edges) PointerHeld = e;
    }

    public void AfterPoll() { }

    public bool CloseRequested { get; private set; }
    public bool Minimised => MinimisedAt(_now());
    public bool Hidden => false;
    public bool Focused => true;

    public void TakePointerEdges(List<bool> into)
    {
        into.AddRange(_edges);
        _edges.Clear();
    }

    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; set; }
    public float Wheel => 0;
    public int NextKeyPressed() => 0;
    public int NextCharTyped() => 0;
    public bool IsKeyDown(KeyboardKey key) => false;
}

internal sealed class SteppedClock : IFrameClock
{
    public double Now { get; private set; }
    public void Sleep(double seconds) => Now += Math.Max(0.001, seconds);
    public void Spin() => Now += 0.0001;
}

public class WindowLoopTests
{
    private sealed record Frame(double At, bool Drawn);

    private static (WindowLoop Loop, ScriptedWindow Window, WindowInput Input, SteppedClock Clock) Make()
    {
        var clock = new SteppedClock();
        var window = new ScriptedWindow(() => clock.Now);
        var input = new WindowInput(window);
        return (new WindowLoop(window, input, clock), window, input, clock);
    }

    [Theory]
    [InlineData(1)]     // the first poll after a frame
    [InlineData(7)]     // one in the middle of the wait
    [InlineData(14)]    // the last poll before the next frame is due (fourteen fit in a frame)
    public void A_close_request_seen_by_any_poll_between_frames_quits_in_the_next_frame(int poll)
    {
        var (loop, window, input, clock) = Make();
        // The window's own flag holds only for the poll that saw the request; the next poll clears it.
        window.Script = (_, n) => (n == poll, Array.Empty<bool>());
        var frames = new List<Frame>();
        bool quit = false;
        loop.Run(() => quit, (_, drawn) =>
        {
            frames.Add(new Frame(clock.Now, drawn));
            if (input.CloseRequested) quit = true;
        }, maxFrames: 100);

        // The wait ended at the request, and the next frame quit.
        Assert.Equal(2, frames.Count);
        Assert.Equal(poll, window.Polls.Count(t => t <= frames[1].At));
        // The wait ended with the request: the quitting frame came no later than one poll after it.
        Assert.InRange(frames[1].At - window.Polls[poll - 1], 0, IdlePolicy.PollSeconds + 0.0015);
    }

    [Fact]
    public void A_minimised_window_is_not_drawn_runs_ten_frames_a_second_and_is_drawn_at_once_when_it_shows()
    {
        var (loop, window, _, clock) = Make();
        const double hiddenFrom = 0.5, shownAt = 2.345;
        window.MinimisedAt = t => t >= hiddenFrom && t < shownAt;
        var frames = new List<Frame>();
        loop.Run(() => clock.Now > 3, (_, drawn) =>
        {
            loop.UpdateVisibility();      // as the frame's input step does
            frames.Add(new Frame(clock.Now, drawn));
        });

        var hidden = frames.Where(f => f.At > hiddenFrom + 0.1 && f.At < shownAt).ToList();
        Assert.All(hidden, f => Assert.False(f.Drawn));
        Assert.InRange(hidden.Count, 15, 19);  // about ten a second over 1.8 s
        var pollsWhileHidden = window.Polls.Where(t => t > hiddenFrom + 0.1 && t < shownAt).ToList();
        Assert.InRange(pollsWhileHidden.Count, 70, 100); // about fifty a second, not a thousand

        var firstShown = frames.First(f => f.At >= shownAt);
        Assert.True(firstShown.Drawn);
        Assert.InRange(firstShown.At - shownAt, 0, IdlePolicy.IdlePollSeconds + 0.002);
        Assert.All(frames.Where(f => f.At < hiddenFrom || f.At > shownAt + 0.05), f => Assert.True(f.Drawn));
        // Back to sixty a second.
        Assert.InRange(frames.Count(f => f.At > shownAt + 0.1 && f.At <= 3), 31, 35);
    }

    [Fact]
    public void A_click_pressed_and_released_inside_one_poll_reaches_a_button_as_a_press_then_a_release()
    {
        using var ui = new UiFixture();
        var button = Ui.AddButton(ui.Root, "Button", "OK");
        button.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClickAsObservable().Subscribe(_ => clicks++);

        var clock = new SteppedClock();
        var window = new ScriptedWindow(() => clock.Now) { PointerPosition = new Vector2(320, 568) };
        var input = new WindowInput(window);
        // One poll between two frames reports the press and the release together; the button is up before and after.
        window.Script = (_, n) => (false, n == 3 ? new[] { true, false } : Array.Empty<bool>());
        var box = Letterbox.Fit(640, 1136, 640, 1136);
        var seen = new List<(bool Down, bool Up)>();
        for (int frame = 0; frame < 6; frame++)
        {
            window.Poll();
            input.Drain();
            input.ApplyTo(ui.Host.Input, box);
            ui.Host.StepFrames(1);
            seen.Add((ui.Host.Input.PointerDown, ui.Host.Input.PointerUp));
        }
        Assert.Equal(new[] { (false, false), (false, false), (true, false), (false, true), (false, false), (false, false) }, seen);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // Each step: P+ a press over the window, P- a press elsewhere (or under another window), R a release.
    [InlineData("P+ R", "down up")]
    [InlineData("P- R", "")]
    [InlineData("P+ R P+ R", "down up down up")]
    [InlineData("P- R P+ R", "down up")]
    [InlineData("P+ P+ R R", "down up")]   // a second button device pressing while the first holds
    [InlineData("R P+", "down")]           // a release from before the window was found counts nothing
    public void Raw_button_events_count_for_the_window_only_when_pressed_over_it(string steps, string edges)
    {
        var filter = new RawButtonFilter();
        var seen = new List<bool>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "R") filter.Release(seen);
            else filter.Press(step == "P+", seen);
        }
        Assert.Equal(edges, string.Join(' ', seen.Select(e => e ? "down" : "up")));
        Assert.Equal(edges.EndsWith("down", StringComparison.Ordinal), filter.Held);
    }
}
