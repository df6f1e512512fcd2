/*
 * Plays the human's animator by writing its parameters directly and stepping the host. Skin sets
 * up a stage with one model and offers the shown state and the bone angles. The Lives table holds
 * small scripts that one theory interprets step by step, and the other tests write a fixed
 * sequence and then measure thighs and arms. Signed folds the angles around zero so that they can
 * be compared by sign and size.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;
using Xunit;
using EngineAnimator = Engine.Animation.Animator;

namespace Lumek.Tests.Game;

/// <summary>
/// The shipped human controller and clips on the default skin alone (no driver): each parameter the driver writes
/// leads to the state that shows it, and the state moves the bones the way it should look.
/// </summary>
public class HumanControllerTests
{
    /// <summary>
    /// Each Skin owns its stage, so a test must dispose it; the model has run one frame before the
    /// first parameter is written.
    /// </summary>
    private sealed class Skin : IDisposable
    {
        public readonly ActorStage Stage = new();
        public readonly Node Model;
        public readonly EngineAnimator Anim;

        public Skin()
        {
            Model = Resources.Instantiate("Avatar/Human", position: new Vector3(0, 5, 0));
            Anim = Model.GetComponent<EngineAnimator>()!;
            Stage.Host.StepFrames(1);
        }

        /// <summary>
        /// During a transition this names the state being entered, so a wait that ends in the
        /// middle of a blend already reports the target.
        /// </summary>
        public string State => Anim.IsInTransition() ? Anim.GetNextStateInfo().Name : Anim.GetCurrentStateInfo().Name;
        /// <summary>
        /// A missing bone throws with its name, which is easier to trace than a null reference.
        /// </summary>
        public Vector3 Euler(string bone) => MathUtil.ToEuler((Model.FindDeep(bone) ?? throw new InvalidOperationException(bone)).LocalRotation);
        public void Dispose() => Stage.Dispose();
    }

    /// <summary>One step of a life: what the driver writes, the seconds that pass, and the state then shown.</summary>
    public static TheoryData<string, string[], string> Lives => new()
    {
        { "a fresh human hangs", new string[0], "Hang" },
        { "the caught idle switches to kicking and back", new[] { "Caught=1", "wait 0.6", "is HangKick", "Caught=0", "wait 0.6" }, "Hang" },
        { "the release flails", new[] { "Release", "Release2", "wait 0.3" }, "Fall" },
        { "a release while kicking flails too", new[] { "Caught=1", "wait 0.6", "Release", "wait 0.3" }, "Fall" },
        { "a landing squats", new[] { "Release", "wait 0.3", "Grounded=true", "wait 0.15" }, "Land" },
        { "then stands", new[] { "Release", "wait 0.3", "Grounded=true", "wait 0.8" }, "Stand" },
        { "walking from the landing", new[] { "Release", "wait 0.3", "Grounded=true", "MoveSpeed=1.5", "wait 0.6" }, "Walk" },
        { "stopping stands", new[] { "Release", "wait 0.3", "Grounded=true", "MoveSpeed=1.5", "wait 0.8", "MoveSpeed=0", "wait 0.4" }, "Stand" },
        { "walking off a ledge flails again", new[] { "Release", "wait 0.3", "Grounded=true", "MoveSpeed=1.5", "wait 0.8", "Grounded=false", "wait 0.3" }, "Fall" },
        { "a jump springs", new[] { "Release", "wait 0.3", "Grounded=true", "wait 0.8", "Jump", "wait 0.15" }, "Jump" },
        { "a jump that stays up falls on", new[] { "Release", "wait 0.3", "Grounded=true", "wait 0.8", "Jump", "Grounded=false", "wait 1" }, "Fall" },
        { "a jump lands", new[] { "Release", "wait 0.3", "Grounded=true", "wait 0.8", "Jump", "Grounded=false", "wait 0.3", "Grounded=true", "wait 0.15" }, "Land" },
        { "death while hanging", new[] { "Dead=true", "wait 0.1" }, "Dead" },
        { "death while walking", new[] { "Release", "wait 0.3", "Grounded=true", "MoveSpeed=1.5", "wait 0.8", "Dead=true", "wait 0.1" }, "Dead" },
        { "the dead stay dead", new[] { "Dead=true", "wait 0.1", "Grounded=true", "MoveSpeed=1", "Jump", "wait 0.5" }, "Dead" },
        { "the goal cheers", new[] { "Release", "wait 0.3", "Grounded=true", "MoveSpeed=1.5", "wait 0.8", "MoveSpeed=0", "Complete", "wait 0.3" }, "Win" },
        { "the cheer holds", new[] { "Complete", "wait 0.3", "Grounded=false", "wait 2" }, "Win" },
    };

    /// <summary>
    /// Steps run in order. "wait 0.6" advances time, "is HangKick" checks the state midway, a bare
    /// word such as "Jump" fires a trigger, and "name=value" sets a parameter. Parameters written
    /// between two waits reach the animator before the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lives))]
    public void Each_parameter_leads_to_the_state_that_shows_it(string life, string[] steps, string shown)
    {
        using var s = new Skin();
        foreach (var step in steps)
        {
            if (step.StartsWith("wait ")) { s.Stage.Host.StepSeconds(double.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture)); continue; }
            // Needed where a script returns to its starting state: without it, the kicking case
            // would also pass if Caught did nothing, as it ends in Hang either way.
            if (step.StartsWith("is ")) { Assert.True(step[3..] == s.State, $"{life}: {s.State} before the end"); continue; }
            var eq = step.Split('=');
            if (eq.Length == 1) { s.Anim.SetTrigger(step); continue; }
            var v = eq[1];
            // The setter is chosen by the value first and then by the name. "Grounded=true"
            // becomes a bool, "Caught=1" an integer, and the rest floats, so "MoveSpeed=1" is a
            // float despite its whole number. A new integer parameter needs its own case here.
            if (v is "true" or "false") s.Anim.SetBool(eq[0], v == "true");
            else if (eq[0] == "Caught") s.Anim.SetInteger(eq[0], int.Parse(v));
            else s.Anim.SetFloat(eq[0], float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(shown == s.State, $"{life}: shows {s.State}, expected {shown}");
    }

    [Fact]
    public void Walking_swings_legs_and_arms_against_each_other_in_step_with_the_speed()
    {
        using var s = new Skin();
        // The human has to leave Hang and then be grounded to reach Walk. The longer wait lets the
        // landing finish, and the state is checked before sampling so that the angles come from
        // the walk.
        s.Anim.SetTrigger("Release");
        s.Stage.Host.StepSeconds(0.3);
        s.Anim.SetBool("Grounded", true);
        s.Anim.SetFloat("MoveSpeed", 1f);
        s.Stage.Host.StepSeconds(1);
        Assert.Equal("Walk", s.State);

        // Over one cycle at speed 1 the left thigh swings through both extremes, opposite to the right one and to
        // the left arm.
        float minL = 0, maxL = 0;
        bool opposed = true;
        // The difference between two readings gives the progress of the clip over the frames in
        // between.
        var start = s.Anim.GetCurrentStateInfo().NormalizedTime;
        for (int i = 0; i < 60; i++)
        {
            s.Stage.Host.StepFrames(1);
            var l = Signed(s.Euler("LThigh").X);
            var r = Signed(s.Euler("RThigh").X);
            var arm = Signed(s.Euler("LArm").X);
            minL = MathF.Min(minL, l);
            maxL = MathF.Max(maxL, l);
            // Signs are compared only once the left thigh is more than 15 degrees out, because
            // near the crossing a small lag could give equal signs. A thigh at 20 with the right
            // one at -20 and the arm at -18 passes; an arm at 5 fails the whole run, as the flag
            // is never set back.
            if (MathF.Abs(l) > 15 && (MathF.Sign(l) == MathF.Sign(r) || MathF.Sign(l) == MathF.Sign(arm))) opposed = false;
        }
        Assert.True(minL < -25 && maxL > 25, $"the leg swings ({minL}..{maxL})");
        Assert.True(opposed, "legs swing against each other and against the arm on their side");
        var perSecondAt1 = s.Anim.GetCurrentStateInfo().NormalizedTime - start;

        s.Anim.SetFloat("MoveSpeed", 2f);
        // Read afresh so that the first window is not counted again. Both windows span 60 frames,
        // which makes their progress directly comparable.
        start = s.Anim.GetCurrentStateInfo().NormalizedTime;
        s.Stage.Host.StepFrames(60);
        var perSecondAt2 = s.Anim.GetCurrentStateInfo().NormalizedTime - start;
        // Compared to two decimals: progress of 0.90 at speed 1 calls for 1.80 at speed 2.
        Assert.Equal(2 * perSecondAt1, perSecondAt2, 2);
    }

    /// <summary>
    /// A negative raisedAtLeast is a switch and not an angle: it selects the check that the arm is
    /// below 20 degrees. The other rows give the smallest raise accepted.
    /// </summary>
    [Theory]
    [InlineData("Hang", "LArm", 150f)]      // hands together over the head
    [InlineData("Win", "LArm", 115f)]       // arms up in a V
    [InlineData("Stand", "LArm", -1f)]      // arms down
    public void Hanging_and_cheering_hold_the_arms_up_and_standing_lowers_them(string state, string bone, float raisedAtLeast)
    {
        using var s = new Skin();
        // Hang is the state a new skin starts in, so it needs no steps. Win is reached from
        // standing, and the last wait also runs for Stand.
        if (state != "Hang")
        {
            s.Anim.SetTrigger("Release");
            s.Stage.Host.StepSeconds(0.3);
            s.Anim.SetBool("Grounded", true);
            s.Stage.Host.StepSeconds(1);
            if (state == "Win") s.Anim.SetTrigger("Complete");
            s.Stage.Host.StepSeconds(1);
        }
        Assert.Equal(state, s.State);
        // The raise is read around Z, whereas the walking swing is read around X.
        var raise = Signed(s.Euler(bone).Z);
        if (raisedAtLeast < 0) Assert.True(raise < 20, $"{state}: arm at {raise}");
        else Assert.True(raise >= raisedAtLeast, $"{state}: arm at {raise}");
    }

    /// <summary>
    /// Maps 0..360 to the range above -180 up to 180: 330 becomes -30, and 180 stays as it is. An
    /// arm turned to 190 would therefore read -170 and fail a check for at least 150.
    /// </summary>
    private static float Signed(float deg) => deg > 180 ? deg - 360 : deg;
}
