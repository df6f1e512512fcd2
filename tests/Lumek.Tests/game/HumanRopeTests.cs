using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Rope;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>The test stage: the shipped human hanging from two ropes over a floor, cut by swipes.</summary>
public class HumanRopeTests
{
    [Fact]
    public void One_cut_leaves_the_human_caught_the_second_releases_it_and_it_lands()
    {
        using var s = new RopeStage();
        // In its hanging pose from the start (as the stage places it), so the ropes tie to its hands where they hang.
        var human = Resources.Instantiate("Actor/Human", position: new Vector3(0, 0.6f, 0.418f), rotation: MathUtil.Euler(Controller.CaughtEuler));
        var prov = human.GetComponent<Provider>()!;
        var hand = human.Find("Hand")!.Position;
        var left = s.HangRope(new Vector3(-0.9f, 4.5f, 0), hand, human);
        var right = s.HangRope(new Vector3(0.9f, 4.5f, 0), hand, human);
        s.Host.StepSeconds(2);

        Assert.Equal(Status.Caught, prov.GetStatus);
        Assert.True(Vector3.Distance(hand, human.Find("Hand")!.Position) < 0.2f, $"the hanging human sank to {human.Find("Hand")!.Position}");
        RopeStage.AssertNotStretched(left, 0.03f);

        s.Stroke(new Vector3(-1.5f, 3.5f, 0), new Vector3(-0.2f, 3.5f, 0));   // across the left rope only
        s.Host.StepSeconds(1);
        Assert.Equal(Status.Caught, prov.GetStatus);
        Assert.Single(human.GetComponents<FixedJoint>(), j => !j.IsBroken && !j.IsDestroyPending);
        Assert.True(human.Find("Hand")!.Position.Y > 1.2f, "one rope still holds the human up");
        RopeStage.AssertNotStretched(right, 0.08f);

        s.Stroke(new Vector3(0.2f, 3.5f, 0), new Vector3(1.5f, 3.5f, 0));
        Assert.Equal(Status.Fine, prov.GetStatus);
        Assert.Equal(ActionStatus.Air, prov.GetActionStatus);
        Assert.False(prov.IsGrounded);
        // The cut-off pieces hang from the knot at the hands: a kinematic body in the rope plane, so they never pull on
        // the human.
        var knot = human.Find("Knot")!;
        var knotBody = knot.GetComponent<Rigidbody>()!;
        var pieces = s.Host.FindAll<Rope>().Where(r => r.GetComponent<HingeJoint>()?.ConnectedBody == knotBody).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.False(p.GetComponent<HingeJoint>()!.AutoConfigureConnectedAnchor));
        Assert.True(knotBody.IsKinematic);
        Assert.Equal(0f, knot.Position.Z, 3);
        var strand = knot.Find("EndLeft")!;
        var end = strand.Children[^1];
        float spread = Vector3.Distance(end.Position, strand.Position);

        Assert.True(s.Host.StepUntil(() => prov.IsGrounded, 240), $"the human never landed; it is at {human.Position}");
        s.Host.StepFrames(2);
        Assert.Equal(Status.Fine, prov.GetStatus);
        Assert.InRange(human.Position.Y, -0.7f, -0.3f);                        // on the floor, whose top is at -0.5

        // Walking off, the human drops the knot: it falls with the pieces, loosens for a moment, then all of it fades.
        Assert.True(prov.GetActionStatus == ActionStatus.Move || s.Host.StepUntil(() => prov.GetActionStatus == ActionStatus.Move, 30));
        s.Host.StepFrames();
        Assert.Null(knot.Parent);
        Assert.False(knotBody.IsKinematic);
        Assert.True(knot.GetComponent<Engine.Physics.Collider>()!.Enabled);
        s.Host.StepSeconds(0.1);
        Assert.True(Vector3.Distance(end.Position, strand.Position) > spread + 0.02f, "the knot does not loosen");
        Assert.False(strand.GetComponent<RopeRenderer>()!.IsDisappearing);
        s.Host.StepSeconds(0.15);
        Assert.True(strand.GetComponent<RopeRenderer>()!.IsDisappearing);
        Assert.All(pieces, p => Assert.True(p.GetComponent<RopeRenderer>()!.IsDisappearing));
        s.Host.StepSeconds(1.1);
        Assert.All(pieces, p => Assert.False(p.Node.ActiveInHierarchy));
        Assert.False(knot.ActiveSelf);
    }
}
