/*
 * Checks what reaches the components at a rope's ends when a link is hit. The rope tests build a
 * RopeStage, step two frames so that the links exist, mark a link with OnHit and step again,
 * because the split is made in the frame after the mark. The puller test needs no rope: it calls
 * Cut itself and watches the body's spin.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using R3;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>What happens at a rope's ends: the relays on the held object, the hints watching a rope, the puller.</summary>
public class RopeEndTests
{
    private sealed class Listener : Component, ICutRope
    {
        public int Calls;
        public void Notification() => Calls++;
    }

    [Fact]
    public void Relays_switch_colliders_after_their_delay_and_forward_to_the_first_listener()
    {
        using var s = new RopeStage();
        // Ten links at 0.25 reach 9 × 0.25 = 2.25 down from the anchor at y = 4, so the last one
        // lands at 1.75, on the top of this box.
        var end = s.AddBox(new Vector3(0, 1.75f, 0));
        var a = s.Host.CreateNode("A").AddComponent<BoxCollider>();
        var b = s.Host.CreateNode("B").AddComponent<BoxCollider>();
        b.Enabled = false;
        var off = end.AddComponent<CutRopeDisableCollider>(); off._Collider = a; off._DelaySec = 0.5f;
        var on = end.AddComponent<CutRopeEnableCollider>(); on._Collider = b; on._DelaySec = 0f;
        var target = s.Host.CreateNode("Target");
        var first = target.AddComponent<Listener>();
        var second = target.AddComponent<Listener>();
        end.AddComponent<CutRopeRelay>()._Target = target;
        var rope = s.AddRope(new Vector3(0, 4, 0), end: end);
        s.Host.StepFrames(2);

        rope.Chains[4].OnHit(new HitParam());
        s.Host.StepFrames(2);
        Assert.True(b.Enabled);
        // Two frames are far less than the 0.5 s delay, so this collider must still be on although
        // the cut has been reported.
        Assert.True(a.Enabled);
        Assert.Equal((1, 0), (first.Calls, second.Calls));
        s.Host.StepSeconds(0.5);
        Assert.False(a.Enabled);
    }

    [Theory]
    [InlineData(1, true)]     // the cut rope's own joint is broken and going: nothing holds the box any more
    [InlineData(2, false)]    // the other rope's joint still holds it
    public void A_layer_relay_moves_its_object_and_children_unless_another_rope_still_holds_it(int ropes, bool moves)
    {
        using var s = new RopeStage();
        var end = s.AddBox(new Vector3(0, 1.75f, 0));
        var lid = new Node("Lid");
        lid.SetParent(end, keepWorldPose: false);
        end.AddComponent<CutRopeLayer>()._Layer = Layer.Number(Layer.Gimmick);
        var cut = s.HangRope(new Vector3(-0.8f, 4, 0), new Vector3(0, 1.75f, 0), end);
        // The second rope mirrors the first and ends at the same point of the box, so the box
        // still has a joint after the cut.
        if (ropes == 2) s.HangRope(new Vector3(0.8f, 4, 0), new Vector3(0, 1.75f, 0), end);
        s.Host.StepFrames(2);

        cut.Chains[4].OnHit(new HitParam());
        s.Host.StepFrames();
        int expected = moves ? Layer.Number(Layer.Gimmick) : 0;
        Assert.Equal((expected, expected), (end.Layer, lid.Layer));
    }

    [Fact]
    public void A_hint_hides_at_the_first_cut_of_its_rope_and_two_listeners_are_both_told()
    {
        using var s = new RopeStage();
        var end = s.AddBox(new Vector3(0, 1.75f, 0));
        var one = end.AddComponent<Listener>();
        var two = end.AddComponent<Listener>();
        var rope = s.AddRope(new Vector3(0, 4, 0), end: end);
        // The hint sits on a node of its own, away from the rope, so _Rope is what ties it to the
        // cut.
        var hint = s.Host.CreateNode("Hint").AddComponent<CutDisable>();
        hint._Rope = rope.Node;
        s.Host.StepFrames(2);

        rope.Chains[6].OnHit(new HitParam());
        s.Host.StepFrames();
        Assert.False(hint.Node.ActiveSelf);
        Assert.Equal((1, 1), (one.Calls, two.Calls));
        rope.Chains[2].OnHit(new HitParam());                        // the remainder: a free piece, no end object
        s.Host.StepFrames();
        Assert.Equal((1, 1), (one.Calls, two.Calls));
    }

    [Fact]
    public void A_puller_waits_its_interval_pulses_along_its_curve_and_stops_for_good_at_a_cut()
    {
        using var s = new RopeStage();
        var body = s.AddBox(new Vector3(0, 3, 0));
        // Without gravity and clear of the floor, the box gets the spin measured below from the
        // puller alone.
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        var puller = body.AddComponent<Puller>();
        // A curve that stays at 1 makes the expected power 1 × _MaxPower = 5 for the whole pulse.
        puller._PowerCurve = AnimationCurve.Constant(0, 2, 1);
        puller._IntervalSec = 1; puller._PowerSec = 0.5f; puller._MaxPower = 5;
        s.Host.StepSeconds(0.5);
        Assert.Equal(0f, puller.Power);                               // the first interval has not passed
        // 0.5 + 0.6 = 1.1 s is past the 1 s interval and inside the pulse, which lasts until 1.5
        // s.
        s.Host.StepSeconds(0.6);
        Assert.Equal(5f, puller.Power);
        Assert.True(MathF.Abs(body.GetComponent<Rigidbody>()!.AngularVelocity.Z) > 0.1f);

        ((IRopeChain)puller).Cut();
        float spin = body.GetComponent<Rigidbody>()!.AngularVelocity.Z;
        // Three seconds leave room for further pulses, so a puller that was still running would
        // raise the spin above the value read at the cut.
        s.Host.StepSeconds(3);
        Assert.False(puller.Enabled);
        Assert.True(MathF.Abs(body.GetComponent<Rigidbody>()!.AngularVelocity.Z) <= MathF.Abs(spin) + 1e-3f);
    }
}
