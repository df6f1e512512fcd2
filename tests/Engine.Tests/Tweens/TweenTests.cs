/*
 * Drives tweens through a headless host and compares values, callbacks and counts at chosen
 * frames. TweenRunner.Of gives the host's runner; tweens come from it or from calls on nodes,
 * components and sequences, and move on only when the host is stepped. A StepFrames frame is a
 * sixtieth of a second, so 30 frames make half a second, and most frame counts below follow from
 * that. Tick takes the frame length itself, for tests that need other steps.
 */
using System.Numerics;
using Engine.Tweens;
using Xunit;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Starts fully opaque, so a fade to 0 passes 0.5 at its halfway point.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void A_value_tween_steps_on_game_time_and_completes_once_with_its_end_value()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        var values = new List<float>();
        int updates = 0, completions = 0;
        var t = tweens.Float(0f, 1f, 0.5f, values.Add).OnUpdate(() => updates++).OnComplete(() => completions++);
        Assert.True(t.Id > 0);
        // Fifteen frames are 0.25 s, half of the tween.
        host.StepFrames(15);
        Assert.Equal(0.5f, values[^1], 3);
        Assert.True(t.IsActive);
        host.StepFrames(15);
        // The last value is compared without tolerance: a tween must end on its exact end value,
        // not near it.
        Assert.Equal(1f, values[^1]);
        Assert.Equal((30, 1), (updates, completions));
        Assert.True(t.IsComplete);
        // Extra frames after the end must add no value, so the count stays at 30.
        host.StepFrames(5);
        Assert.Equal(30, values.Count);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_waits_before_reading_the_start_and_the_unscaled_option_runs_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        float x = 0;
        // The start is read through the getter when the delay ends, not when the tween is made.
        tweens.To(() => x, v => x = v, 10f, 0.5f).SetDelay(0.5f);
        host.StepFrames(10);
        Assert.Equal(0f, x);
        x = 5;                                    // changed during the delay: the tween starts from here
        // 45 frames have now passed, 30 of them delay. The other 15 are half the tween, so x is
        // midway between 5 and 10.
        host.StepFrames(35);
        Assert.Equal(7.5f, x, 2);

        // Game time stands still from here, so only the two unscaled entries can finish in the
        // next 15 frames.
        host.Time.TimeScale = 0;
        float scaled = 0, unscaled = 0;
        tweens.Float(0, 1, 0.25f, v => scaled = v);
        tweens.Float(0, 1, 0.25f, v => unscaled = v).SetUnscaled();
        bool called = false;
        tweens.DelayedCall(0.25f, () => called = true, unscaled: true);
        host.StepFrames(15);
        Assert.Equal((0f, 1f, true), (scaled, unscaled, called));
    }

    /// <summary>
    /// The points are chosen where the result is easy to work out. In-out cubic at 0.75 is 1 - 0.5³
    /// / 2 = 0.9375; out-bounce first touches 1 at 1 / 2.75, and in-bounce mirrors that to 0.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseValues => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 1 - MathF.Cos(MathF.PI / 4) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4) },
        { Ease.InOutSine, 0.25f, (1 - MathF.Cos(MathF.PI / 4)) / 2 },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.OutBounce, 1 / 2.75f, 1f },
        { Ease.InBounce, 1 - 1 / 2.75f, 0f },
        { Ease.InOutBounce, 0.5f, 0.5f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InOutElastic, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EaseValues))]
    public void Eases_give_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one_and_only_back_and_elastic_leave_the_range()
    {
        // A new Ease member is tested without a change here, but its name decides what is
        // expected: only names with Back or Elastic may leave the range.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Samples run from 0.005 to 0.995, leaving out the ends checked above. The 1e-4 margin
            // below absorbs rounding.
            var samples = Enumerable.Range(1, 199).Select(i => Easing.Evaluate(ease, i / 200f)).ToArray();
            bool leaves = samples.Any(v => v < -1e-4f || v > 1 + 1e-4f);
            var name = ease.ToString();
            Assert.True(leaves == (name.Contains("Back") || name.Contains("Elastic")), $"{ease} leaves [0,1]: {leaves}");
        }
        // A bigger overshoot pulls further: out-back peaks above 1 by more.
        float Peak(float s) => Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f, s));
        Assert.True(Peak(3f) > Peak(Easing.DefaultOvershoot));
        Assert.InRange(Peak(Easing.DefaultOvershoot), 1.09f, 1.11f);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_restart_loops_jump_back()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        // Twelve legs of 0.059375 s between 0.2 and 0.5, one leg per frame.
        var legs = new List<float>();
        bool done = false;
        float v = 0;
        tweens.Float(0.2f, 0.5f, 0.059375f, x => v = x).SetLoops(12, LoopType.Yoyo).OnComplete(() => done = true);
        // Each tick is as long as one leg, so the value recorded is the one at a turning point.
        for (int i = 0; i < 12; i++) { host.Tick(0.059375f); legs.Add(v); }
        // Even indexes end a leg going out, at 0.5, and odd ones a leg coming back, at 0.2.
        for (int i = 0; i < 11; i++) Assert.Equal(i % 2 == 0 ? 0.5f : 0.2f, legs[i], 3);
        Assert.Equal(0.2f, legs[11]);                // an even number of legs ends where it began
        Assert.True(done);

        var restart = new List<float>();
        tweens.Float(0f, 1f, 0.1f, restart.Add).SetLoops(2);
        for (int i = 0; i < 4; i++) host.Tick(0.05f);
        // At 0.1 s the value is already the 0 of the second round, not the 1 of the first. Just
        // the final round shows its end value.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 1f }, restart.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Kill_by_target_stops_with_or_without_completing()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        var node = host.CreateNode("n");
        var completions = new List<string>();
        node.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completions.Add("move"));
        node.ScaleTo(2f, 1f).OnComplete(() => completions.Add("scale"));
        host.StepFrames(30);
        Assert.True(tweens.IsTweening(node));
        // Kill returns how many tweens it stopped. Without completion the node stays halfway and
        // no callback runs.
        Assert.Equal(2, node.KillTweens());
        Assert.Empty(completions);
        Assert.Equal(5f, node.Position.X, 1);        // left where it was
        host.StepFrames(60);
        Assert.Equal(5f, node.Position.X, 1);

        node.MoveTo(new Vector3(0, 4, 0), 1f).OnComplete(() => completions.Add("move again"));
        // A loop count of -1 never finishes by itself, so its callback can come only from the
        // completing kill below.
        var endless = node.LocalRotateTo(new Vector3(0, 0, 90), 1f).SetLoops(-1).OnComplete(() => completions.Add("rotate"));
        host.StepFrames(3);
        Assert.Equal(2, tweens.KillTarget(node, complete: true));
        Assert.Equal(new[] { "move again", "rotate" }, completions);    // at once, inside the kill call
        Assert.Equal(new Vector3(0, 4, 0), node.Position);
        // Completing an endless loop puts it at its target of 90 degrees.
        Assert.Equal(90f, node.LocalEulerAngles.Z, 2);
        Assert.True(endless.IsKilled);

        var byId = tweens.Float(0, 1, 1, _ => { });
        Assert.Same(byId, tweens.Find(byId.Id));
        Assert.True(tweens.Kill(byId.Id));
        // The id is no longer known after the first kill, so a repeat reports false.
        Assert.False(tweens.Kill(byId.Id));
    }

    [Fact]
    public void Transform_tweens_reach_their_targets()
    {
        using var host = new HeadlessHost();
        var parent = host.CreateNode("p");
        parent.Position = new Vector3(100, 0, 0);
        var n = new Node("n");
        n.SetParent(parent, false);
        n.LocalMoveTo(new Vector3(1, 2, 3), 0.2f);
        n.RotateTo(new Vector3(0, 90, 0), 0.2f);
        n.ScaleYTo(3f, 0.2f);
        host.StepFrames(12);
        Assert.Equal(new Vector3(1, 2, 3), n.LocalPosition);
        // The local move adds to the parent's 100 on x, which gives 101 in world space.
        Assert.Equal(new Vector3(101, 2, 3), n.Position);
        Assert.Equal(90f, n.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(1, 3, 1), n.LocalScale);
        // MoveTo works in world space, so the node must reach the origin despite its parent.
        // Out-back overshoots on the way but still has to end on the target.
        n.MoveTo(Vector3.Zero, 0.1f).SetEase(Ease.OutBack);
        host.StepFrames(6);
        Assert.True(Vector3.Distance(Vector3.Zero, n.Position) < 1e-3f);
    }

    [Fact]
    public void A_bezier_move_at_an_even_pace_covers_equal_lengths_in_equal_times()
    {
        using var host = new HeadlessHost();
        // Control points bunched near the start: the raw parameter crawls there and races at the end.
        var path = new CubicBezierPath(Vector3.Zero, new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0, 0), new Vector3(10, 0, 0));
        var even = host.CreateNode("even");
        var raw = host.CreateNode("raw");
        even.MoveAlong(path, 1f);
        raw.MoveAlong(path, 1f, evenPace: false);
        host.StepFrames(30);
        // The path is a straight line of length 10, so half the time at an even pace means x = 5.
        Assert.Equal(5f, even.Position.X, 1);
        // The raw curve at 0.5 gives (3 · 0.1 + 3 · 0.2 + 10) / 8, about 1.36, far behind the even
        // one.
        Assert.True(raw.Position.X < 3f);
        host.StepFrames(30);
        Assert.Equal(new Vector3(10, 0, 0), even.Position);
        Assert.Equal(10f, path.Length, 2);

        var two = new CubicBezierPath(Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0))
            .Then(new Vector3(1, -1, 0), new Vector3(2, -1, 0), new Vector3(2, 0, 0));
        Assert.Equal(2, two.SegmentCount);
        // With two segments the parameter 0.5 falls on their joint.
        Assert.Equal(new Vector3(1, 0, 0), two.Evaluate(0.5f));
        // The argument is a share of the whole length, not a distance in units: half of it is the
        // joint because both halves are equally long.
        Assert.Equal(new Vector3(1, 0, 0).X, two.EvaluateAtDistance(0.5f).X, 2);   // symmetric halves
    }

    [Fact]
    public void A_sequence_runs_its_parts_on_one_timeline()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        var n = host.CreateNode("n");
        var log = new List<string>();
        // Join starts the scaling together with the first move and adds no time, since it is the
        // shorter. The timeline is 0.5 + 0.25 + 0.5 = 1.25 s, with the callback at 0.75 s.
        var seq = tweens.Sequence()
            .Append(n.LocalMoveTo(new Vector3(1, 0, 0), 0.5f).OnComplete(() => log.Add($"first@{host.Time.FrameCount}")))
            .Join(n.ScaleTo(2f, 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"call@{host.Time.FrameCount}"))
            .Append(n.LocalMoveTo(new Vector3(1, 1, 0), 0.5f));
        seq.OnComplete(() => log.Add($"sequence@{host.Time.FrameCount}"));
        Assert.Equal(1.25f, seq.Duration, 5);
        Assert.Equal(1, tweens.ActiveCount);      // the parts run as the sequence
        host.StepFrames(15);
        Assert.Equal(new Vector3(2), n.LocalScale);
        Assert.Equal(0.5f, n.LocalPosition.X, 3);
        // Frame 36 is 0.6 s, between the end of the first move and the callback.
        host.StepFrames(21);
        Assert.Equal(new Vector3(1, 0, 0), n.LocalPosition);   // during the interval
        host.StepFrames(39);
        Assert.Equal(new Vector3(1, 1, 0), n.LocalPosition);
        // The times 0.5, 0.75 and 1.25 s fall on frames 30, 45 and 75.
        Assert.Equal(new[] { "first@30", "call@45", "sequence@75" }, log);
    }

    [Fact]
    public void A_sequence_killed_with_completion_ends_every_part()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        float a = 0, b = 0;
        var calls = 0;
        var seq = tweens.Sequence()
            .Append(tweens.Float(0, 1, 1, v => a = v))
            .AppendCallback(() => calls++)
            .Append(tweens.Float(0, 1, 1, v => b = v));
        host.StepFrames(10);
        // After ten frames the second float hasn't begun. Completing must still bring it to 1 and
        // run the callback in between exactly once.
        seq.Kill(complete: true);
        Assert.Equal((1f, 1f, 1), (a, b, calls));
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_plays_its_parts_and_calls_again_each_round()
    {
        using var host = new HeadlessHost();
        var tweens = TweenRunner.Of(host);
        var calls = new List<string>();
        float v = 0;
        tweens.Sequence()
            .AppendCallback(() => calls.Add("start"))
            .Append(tweens.Float(0, 1, 0.5f, x => v = x))
            .AppendCallback(() => calls.Add("end"))
            .SetLoops(2, LoopType.Yoyo);
        // The first round ends here, with v at 1 and the turn about to begin.
        host.StepFrames(30);
        Assert.Equal(1f, v, 3);
        host.StepFrames(15);
        Assert.Equal(0.5f, v, 2);                  // on the way back
        host.StepFrames(15);
        Assert.Equal(0f, v);
        // Going backwards the sequence meets start last, so that callback runs again, while end
        // sits on the turn and isn't repeated.
        Assert.Equal(new[] { "start", "end", "start" }, calls);   // the turning point is passed once

        calls.Clear();
        tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => calls.Add("tick")).SetLoops(3);
        // Three rounds of 0.1 s need 18 frames; the spare ones show that no fourth call follows.
        host.StepFrames(30);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Tweens_on_a_destroyed_node_stop_silently()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture(LogLevel.Warning);
        var tweens = TweenRunner.Of(host);
        var n = host.CreateNode("n");
        var fader = n.AddComponent<Fader>();
        var completed = false;
        // Three ways of tying a tween to a node follow: the node as target, one of its components
        // as target, and an explicit link.
        n.MoveTo(Vector3.One, 1f).OnComplete(() => completed = true);
        fader.FadeTo(0f, 1f);
        tweens.Float(0, 1, 1, _ => { }).SetLink(n);
        host.StepFrames(10);
        EngineObject.Destroy(n);
        // These frames outlast the one-second tweens, so a survivor would have completed or logged
        // something by now.
        host.StepFrames(90);
        Assert.False(completed);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Alpha_fades_go_through_the_alpha_interface()
    {
        using var host = new HeadlessHost();
        var fader = host.CreateNode("n").AddComponent<Fader>();
        var done = false;
        fader.FadeTo(0f, 0.3f).OnComplete(() => done = true);
        host.StepFrames(9);
        Assert.Equal(0.5f, fader.Alpha, 2);
        host.StepFrames(9);
        Assert.Equal(0f, fader.Alpha);
        Assert.True(done);
        // The component itself is the target, not its node. Zero shows that the finished fade is
        // no longer held.
        Assert.Equal(0, TweenRunner.Of(host).KillTarget(fader));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_ends()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture(LogLevel.Error);
        var tweens = TweenRunner.Of(host);
        float v = 0;
        var t = tweens.Float(0, 1, 0.1f, x => v = x).OnComplete(() => throw new InvalidOperationException("tween cb"));
        // The tween ends after 6 frames. The callback's exception must be caught inside the step,
        // or this call would throw and fail the test.
        host.StepFrames(10);
        Assert.True(t.IsComplete);
        Assert.Equal(1f, v);
        Assert.True(log.Contains("tween cb"));
    }
}
