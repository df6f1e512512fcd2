/*
 * Runs whole ropes through the physics: hanging under load, being cut, splitting, falling,
 * swinging and fading. A test sets up a RopeStage, adds ropes and end objects, steps until the
 * links exist or have settled, then acts and steps again before it looks. Strokes go through the
 * pointer and the Cutter, while OnHit marks a link directly; either way the split is made in a
 * later frame, so the chains may only be counted after one. A cut leaves the upper links in the
 * first Rope and hands the lower ones to a new Rope with IsCutRope set, which tests find through
 * the host.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using R3;
using Xunit;

namespace Lumek.Tests.Game;

public class RopeTests
{
    /// <summary>
    /// Stands on an end object and logs one entry for each notification, so the length of the list
    /// is the number of cuts it was told of.
    /// </summary>
    private sealed class CutListener : Component, ICutRope
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        public void Notification() => Calls.Add(Label);
    }

    [Fact]
    public void A_box_hangs_from_two_ropes_without_stretching_or_drifting()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        // The ropes hang at x = ±0.3, over the two edges of the 0.6 wide box, and their last links
        // end at its top: 4 - 9 × 0.25 = 1.75.
        var left = s.AddRope(new Vector3(-0.3f, 4, 0), end: box);
        var right = s.AddRope(new Vector3(0.3f, 4, 0), end: box);
        var start = box.Position;
        s.Host.StepSeconds(4);

        Assert.Equal(10, left.Chains.Count);
        // 3 % of the 0.25 interval lets neighbouring links stand between 0.2425 and 0.2575 apart.
        RopeStage.AssertNotStretched(left, 0.03f);
        RopeStage.AssertNotStretched(right, 0.03f);
        Assert.True(Vector3.Distance(start, box.Position) < 0.3f, $"box moved to {box.Position}");
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f, "the hanging box keeps moving");
        // Each rope ties its last link with a FixedJoint that lives on the box, not on the rope.
        Assert.Equal(2, box.GetComponents<FixedJoint>().Count);
        // The last link is not hittable while the rope holds the box.
        Assert.False(left.Chains[^1].LinkCollider!.Enabled);
        Assert.True(left.Chains[3].LinkCollider!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rope_is_drawn_through_its_links_by_the_end_of_its_first_frame_with_or_without_a_physics_step(bool step)
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        var rope = s.HangRope(new Vector3(-1f, 4f, 0), box.Position + new Vector3(0, 0.3f, 0), box);
        var renderer = rope.GetComponent<RopeRenderer>()!;
        // The count is read before the tick so that the check after it can prove the case did, or
        // did not, include a physics step.
        long steps = s.Host.Time.FixedStepCount;
        s.Host.Tick(step ? 0.02f : 0f);                 // the rope starts in this frame
        Assert.Equal(step, s.Host.Time.FixedStepCount > steps);

        // Rings along the curve through the links, every (smooth + 1)th ring centred on a link where it stands now.
        int corners = renderer._Corner, per = renderer._Smooth + 1;
        // Ten links make nine spans of per rings each, and one more ring closes the last link.
        Assert.Equal(((rope.Chains.Count - 1) * per + 1) * corners, renderer.Mesh.VertexCount);
        // The mesh is in the renderer's local space, and the rope's root is turned here, so the
        // vertices must be brought to world space before they are compared with the links.
        var toWorld = renderer.Node.LocalToWorld;
        for (int i = 0; i < rope.Chains.Count; i++)
        {
            var centre = Vector3.Zero;
            for (int k = 0; k < corners; k++) centre += Vector3.Transform(renderer.Vertices![i * per * corners + k], toWorld);
            centre /= corners;
            Assert.True(Vector3.Distance(centre, rope.Chains[i].Node.Position) < 1e-4f,
                $"ring of link {i} at {centre}, the link at {rope.Chains[i].Node.Position}");
        }
    }

    [Fact]
    public void A_rope_holding_its_load_runs_straight_and_its_links_fall_once_it_lets_go()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        // Both ropes end at the top centre of the box and lean 1.5 to either side, so their
        // sideways pulls cancel and the box should stay where it is.
        var left = s.HangRope(new Vector3(-1.5f, 4.5f, 0), box.Position + new Vector3(0, 0.3f, 0), box);
        var right = s.HangRope(new Vector3(1.5f, 4.5f, 0), box.Position + new Vector3(0, 0.3f, 0), box);
        var start = box.Position;
        s.Host.StepSeconds(4);

        // Links that weighed anything against the load would bow the ropes and lift the box.
        Assert.True(RopeStage.Bow(left) < 0.02f, $"the left rope bows {RopeStage.Bow(left)}");
        Assert.True(RopeStage.Bow(right) < 0.02f, $"the right rope bows {RopeStage.Bow(right)}");
        Assert.True(Vector3.Distance(start, box.Position) < 0.02f, $"box moved to {box.Position}");
        // While the rope holds its load, its links have no gravity of their own; this is what
        // keeps the rope straight.
        Assert.All(left.Chains, c => Assert.False(c.Body!.UseGravity));

        // The left rope is near x = -0.8 at this height and the right one near 0.8. The stroke
        // stops at x = -0.5, so it crosses the left rope only.
        s.Stroke(new Vector3(-1.5f, 3.5f, 0), new Vector3(-0.5f, 3.1f, 0));
        s.Host.StepFrames(2);
        Assert.Null(left.PostFixedJoint);
        Assert.All(left.Chains, c => Assert.True(c.Body!.UseGravity));
        // The right rope was not cut and still carries the box, so its links must stay weightless.
        Assert.All(right.Chains, c => Assert.False(c.Body!.UseGravity));
        var piece = s.Host.FindAll<Rope>().First(r => r.IsCutRope);
        Assert.All(piece.Chains, c => Assert.True(c.Body!.UseGravity));
    }

    [Fact]
    public void A_cut_reports_where_the_stroke_crossed_the_link_and_the_taut_ends_spring_apart()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        var rope = s.AddRope(new Vector3(0, 4, 0), end: box);
        var cuts = new List<Cutter.LinkCut>();
        // The cutter reports the crossing point, the rope reports the split. Both are subscribed
        // before the stroke so that the first event of each is caught.
        s.Cutter.OnLinkCut().Subscribe(cuts.Add);
        Vector3 upperSpeed = default, lowerSpeed = default;
        Rope? piece = null;
        // Only the first cut is recorded. The speeds are read inside the handler because later
        // physics steps would already have changed them.
        rope.OnCutObservable().Take(1).Subscribe(_ =>
        {
            // Right after the split: the end left on the anchor and the cut end of the piece hung from the box.
            upperSpeed = rope.Chains[^1].Body!.Velocity;
            // The piece can be found here because it already exists when the rope announces its
            // cut.
            piece = s.Host.FindAll<Rope>().Single(r => r.IsCutRope);
            // Re-hung upside down under its new root: the cut end is its last link.
            lowerSpeed = piece.Node.GetComponentsInChildren<RopeChain>()[^1].Body!.Velocity;
        });
        s.Host.StepSeconds(1);
        Assert.True(rope.Nail!.ActiveInHierarchy);

        // Seven points are sent for 6 frames, and the fourth is exactly (0, 3): the stroke climbs
        // from 2.9 to 3.1 and is halfway at x = 0.
        s.Stroke(new Vector3(-1, 2.9f, 0), new Vector3(1, 3.1f, 0), frames: 6);
        // The stroke runs through (0, 3) where it meets the vertical rope (it may go on to cut the falling piece).
        Assert.NotEmpty(cuts);
        // The first report is the one to check, since later ones may come from the piece that is
        // already moving.
        Assert.True(Vector3.Distance(cuts[0].Point, new Vector3(0, 3, 0)) < 0.03f, $"cut reported at {cuts[0].Point}");
        Assert.True(upperSpeed.Y > 0.8f, $"the end left on the anchor does not flick up: {upperSpeed}");
        Assert.True(lowerSpeed.Y < -0.8f, $"the cut end does not spring down: {lowerSpeed}");
        // The nail belongs to the anchor, so the rope that stays there keeps it and the piece must
        // not show one.
        Assert.False(piece!.Nail!.ActiveInHierarchy);
        Assert.True(rope.Nail.ActiveInHierarchy);

        // A stroke that only grazes a link's end still reports a point on the stroke, beside the rod.
        var graze = Cutter.Crossing(new Vector3(0.02f, 4.5f, 0), new Vector3(0.02f, 4.4f, 0), rope.Chains[0]);
        // The stroke runs straight down at x = 0.02 while the rope hangs at x = 0, so this value
        // shows that the point was taken from the stroke and not from the link.
        Assert.Equal(0.02f, graze.X, 3);
        Assert.InRange(graze.Y, 4.4f, 4.5f);
    }

    [Fact]
    public void A_swipe_that_misses_cuts_nothing_and_a_single_point_makes_no_box()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        var rope = s.AddRope(new Vector3(0, 4, 0), end: box);
        s.Host.StepSeconds(1);

        s.Stroke(new Vector3(1, 3, 0), new Vector3(3, 2, 0));      // beside the rope
        s.Stroke(new Vector3(0, 3, 0), new Vector3(0, 3, 0), frames: 0); // a tap right on it: one point, no segment
        s.Host.StepFrames(2);

        Assert.Equal(0, s.Cutter.HitCount);
        Assert.Equal(10, rope.Chains.Count);
        Assert.NotNull(rope.PostFixedJoint);
        // A split would have added a second Rope for the piece, so a single one means that nothing
        // was cut.
        Assert.Single(s.Host.FindAll<Rope>());
    }

    [Fact]
    public void A_stroke_cuts_in_the_middle_and_the_rope_splits_on_the_next_frame_while_the_finger_is_down()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        var listener = box.AddComponent<CutListener>();
        var rope = s.AddRope(new Vector3(0, 4, 0), end: box);
        var cuts = new List<Node>();
        s.Host.StepSeconds(1);
        // Subscribed only after the rope has settled and before the stroke, so the list holds the
        // cuts made by the finger.
        rope.OnCutObservable().Subscribe(cuts.Add);

        // Press left of the rope and move right, one frame at a time, without releasing.
        var from = new Vector3(-1.5f, 2.9f, 0);
        var to = new Vector3(1.5f, 2.9f, 0);
        int frame = 0;
        // The points are 3 / 20 = 0.15 apart. The loop ends on the first hit, and frame has then
        // already moved on to the next point, which is sent below to carry the stroke into the
        // frame that splits the rope.
        for (; frame <= 20 && s.Cutter.HitCount == 0; frame++)
        {
            s.Host.Input.SetPointer(true, s.Screen(Vector3.Lerp(from, to, frame / 20f)));
            s.Host.StepFrames();
        }
        Assert.True(s.Cutter.HitCount > 0, "the stroke never touched the rope");
        // A hit at the very end would leave no further point to send, and the split could not be
        // seen with the finger still moving.
        Assert.True(frame < 20, "the stroke only hit at its end");
        s.Host.Input.SetPointer(true, s.Screen(Vector3.Lerp(from, to, frame / 20f)));
        s.Host.StepFrames();

        Assert.Single(cuts);
        Assert.Same(rope.Node, cuts[0]);
        Assert.InRange(rope.Chains.Count, 3, 6);                 // cut near y = 2.9: about 4 links stay on the anchor
        // The marked link went to the piece, so no link left on the anchor may still carry the
        // mark.
        Assert.All(rope.Chains, c => Assert.False(c.IsCut));
        Assert.All(rope.Chains, c => Assert.True(c.IsFreeFall));
        // The rope on the anchor has lost its last link, and with it the joint that held the box.
        Assert.Null(rope.PostFixedJoint);
        Assert.Equal(new[] { "" }, listener.Calls);
        // The finger goes on over the piece, which may be cut again: the first piece is the one hung from the box.
        var piece = s.Host.FindAll<Rope>().First(r => r != rope);
        Assert.True(piece.IsCutRope);
        Assert.True(piece.IsDisableRope);
        // The piece hangs from the box by a hinge on its own root, in place of the FixedJoint it
        // had as part of the whole rope.
        Assert.Equal(box.GetComponent<Rigidbody>(), piece.GetComponent<HingeJoint>()!.ConnectedBody);
    }

    [Fact]
    public void Cutting_one_of_two_ropes_keeps_the_box_hung_and_frees_the_other_rope_the_second_cut_drops_it()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        var listener = box.AddComponent<CutListener>();
        var left = s.AddRope(new Vector3(-0.3f, 4, 0), end: box);
        var right = s.AddRope(new Vector3(0.3f, 4, 0), end: box);
        s.Host.StepSeconds(1);

        // The left rope hangs at x = -0.3 and the right one at 0.3; the stroke ends at -0.1,
        // between them.
        s.Stroke(new Vector3(-1.2f, 3, 0), new Vector3(-0.1f, 3, 0));
        s.Host.StepSeconds(1);
        Assert.Single(listener.Calls);
        Assert.Single(box.GetComponents<FixedJoint>());
        // The right rope was not touched, yet cutting its neighbour puts it into free fall as
        // well, because the box now swings on it.
        Assert.All(right.Chains, c => Assert.True(c.IsFreeFall));
        Assert.True(right.Chains[^1].LinkCollider!.Enabled, "free fall makes the last link hittable");
        // The centre of the box starts at 1.75 - 0.3 = 1.45, so 0.8 leaves room for it to swing
        // but not to drop.
        Assert.True(box.Position.Y > 0.8f, $"the box fell to {box.Position.Y} while one rope held it");
        // The tolerance is wider than for a rope at rest, because the swinging box pulls harder on
        // the links.
        RopeStage.AssertNotStretched(right, 0.08f);

        s.Stroke(new Vector3(0.1f, 3, 0), new Vector3(1.2f, 3, 0));
        s.Host.StepSeconds(2.5);
        // The list runs on from the first cut, so two entries mean one for each rope.
        Assert.Equal(2, listener.Calls.Count);
        Assert.Empty(box.GetComponents<FixedJoint>());
        // At rest the centre is half a box above the floor: -0.5 + 0.3 = -0.2. The range also
        // admits a slightly tilted box.
        Assert.InRange(box.Position.Y, -0.3f, 0f);                 // resting on the floor, whose top is at -0.5
    }

    /// <summary>A rope whose root is a crane arm of 1.5 kg, 2.5 m from a pivot and pulled aside, with 2 m of rope and maybe a 1.5 kg box.</summary>
    private static (RopeCrane Crane, Rope Rope, Rigidbody Pivot, Node? Box) Crane(RopeStage s, bool load, float x = 0)
    {
        var pivot = s.Host.CreateNode("Pivot");
        // The root of the rope is 1.5 to the side and 2 below the pivot, so the arm is √(2.25 + 4)
        // = 2.5 long.
        pivot.Position = new Vector3(x, 6, 0);
        var prb = pivot.AddComponent<Rigidbody>();
        // A kinematic body is not moved by the forces on it, so the pivot stays put under the
        // arm's pull.
        prb.IsKinematic = true;
        var box = load ? s.AddBox(new Vector3(x - 1.5f, 2f, 0)) : null;
        // Eight links at 2 / 7 cover 7 × 2 / 7 = 2, so the last one ends at y = 2, on top of the
        // box.
        var rope = s.AddRope(new Vector3(x - 1.5f, 4f, 0), links: 8, interval: 2f / 7, mass: 0.1f, end: box);
        // The arm is the rope's own root body, so the crane moves the anchor that the links hang
        // from.
        var arm = rope.GetComponent<Rigidbody>()!;
        arm.Mass = 1.5f;
        arm.Drag = 0;
        var crane = rope.Node.AddComponent<RopeCrane>();
        // The pivot is set before any frame is stepped, so that the crane has it when it sets up
        // its swing.
        crane._Pivot = prb;
        return (crane, rope, prb, box);
    }

    [Fact]
    public void A_crane_swings_on_its_pivot_carrying_its_rope_and_load_as_it_would_alone_and_a_cut_gives_the_links_their_pull_back()
    {
        // One stage holds both: the loaded crane, and 30 m aside the same crane without a load.
        using var s = new RopeStage();
        var (crane, rope, pivot, box) = Crane(s, load: true);
        var (alone, _, _, _) = Crane(s, load: false, x: 30);
        var aside = new Vector3(30, 0, 0);
        float reach = Vector3.Distance(crane.Node.Position, pivot.Node.Position);
        var boxAt = box!.Position;
        s.Host.StepFrames(2);
        Assert.NotNull(crane.Swing);
        Assert.False(crane.GetComponent<Rigidbody>()!.IsKinematic);
        // Just one hinge is scaled, the one between the arm and the first link. With a connected
        // mass scale of 0 the rope and box hang on the arm without pulling it back.
        Assert.Equal(new[] { 0f }, crane.ScaledHinges.Select(h => h.ConnectedMassScale));
        Assert.Same(rope.Chains[0].Hinge, crane.ScaledHinges[0]);

        // The arms are compared every 0.25 s over 1.5 s, since a load that slowed the swing could
        // still match at a single moment.
        for (int i = 0; i < 6; i++)
        {
            s.Host.StepSeconds(0.25);
            Assert.InRange(Vector3.Distance(crane.Node.Position, pivot.Node.Position), reach * 0.99f, reach * 1.01f);
            // The box as heavy as the arm drags nothing: the arm is where the empty one is.
            Assert.True(Vector3.Distance(crane.Node.Position, alone.Node.Position - aside) < 0.02f,
                $"the loaded arm at {crane.Node.Position}, the empty one at {alone.Node.Position}");
        }
        // The arm starts at x = -1.5, so it must have covered more than 1 m towards the pivot and
        // beyond.
        Assert.True(crane.Node.Position.X > -0.5f, $"the arm did not swing: {crane.Node.Position}");
        Assert.True(box.Position.X - boxAt.X > 0.5f, $"the box was not carried: {box.Position}");
        RopeStage.AssertNotStretched(rope, 0.03f);

        rope.Chains[3].OnHit(new HitParam());
        s.Host.StepFrames();
        // The cut sets the same hinge back to 1, so the links left on the arm pull on it again.
        Assert.Equal(new[] { 1f }, crane.ScaledHinges.Select(h => h.ConnectedMassScale));
    }

    [Fact]
    public void The_remainder_swings_on_its_anchor_and_the_fallen_pieces_fade_out()
    {
        using var s = new RopeStage();
        var rope = s.AddRope(new Vector3(0, 4, 0));                 // no end object: the piece falls free
        s.Host.StepSeconds(0.5);

        // A slanted stroke pushes nothing, so give the remainder a shove to see it swing.
        s.Stroke(new Vector3(-1, 2.6f, 0), new Vector3(1, 2.4f, 0));
        // The check for links skips any Rope that holds none.
        var piece = s.Host.FindAll<Rope>().First(r => r != rope && r.Chains.Count > 0);
        var pieceRenderer = piece.GetComponent<RopeRenderer>()!;
        Assert.True(piece.Node.ActiveSelf);
        // An impulse acts at once and is divided by the link's mass, so a light link gets a clear
        // sideways speed.
        rope.Chains[^1].Body!.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        s.Host.StepSeconds(0.5);
        var swingAt = rope.Chains[^1].Node.Position;
        Assert.True(MathF.Abs(swingAt.X) > 0.05f, $"the remainder does not swing: {swingAt}");
        RopeStage.AssertNotStretched(rope, 0.05f);
        Assert.True(piece.Chains[0].Node.Position.Y < 2.4f, "the free piece does not fall");

        // A free piece waits 1 s, then fades over 1 s and is switched off.
        s.Host.StepSeconds(0.6);
        // The 0.5 s and 0.6 s steps, with the frames of the stroke, put the piece just over 1 s:
        // the wait is over and the fade has begun, but the node is still active.
        Assert.True(pieceRenderer.IsDisappearing);
        Assert.True(piece.Node.ActiveSelf);
        // This brings the total above 2.3 s, past the 2 s of waiting and fading.
        s.Host.StepSeconds(1.2);
        Assert.False(piece.Node.ActiveSelf);
        // Fading is for the fallen piece; the part on the anchor stays active and drawn.
        Assert.True(rope.Node.ActiveSelf);
        Assert.False(rope.GetComponent<RopeRenderer>()!.IsDisappearing);
    }

    [Fact]
    public void Marks_before_the_update_split_at_the_topmost_and_a_top_mark_takes_the_whole_chain()
    {
        using var s = new RopeStage();
        var rope = s.AddRope(new Vector3(0, 4, 0), links: 6);
        var single = s.AddRope(new Vector3(2, 4, 0), links: 1);
        s.Host.StepFrames(2);

        // The lower link is marked first and no frame passes between the marks, so the result must
        // depend on their place in the chain and not on the order of the hits.
        rope.Chains[4].OnHit(new HitParam());
        rope.Chains[2].OnHit(new HitParam());
        single.Chains[0].OnHit(new HitParam());
        s.Host.StepFrames();
        // Links 0 and 1 are above the topmost mark, at 2, and stay on the anchor.
        Assert.Equal(2, rope.Chains.Count);
        Assert.True(single.Chains[0].IsCut);                         // a rope of one link is never cut
        Assert.Single(single.Chains);

        rope.Chains[0].OnHit(new HitParam());
        s.Host.StepFrames();
        Assert.Empty(rope.Chains);
        // One piece comes from the pair of marks and one from the hit on the top link, so two
        // marks in one frame make a single split.
        Assert.Equal(2, s.Host.FindAll<Rope>().Count(r => r.IsCutRope));
        // With no links left there is nothing to draw, and the mesh must not keep the old tube.
        Assert.Equal(0, rope.GetComponent<RopeRenderer>()!.Mesh.VertexCount);
    }

    [Fact]
    public void A_detach_end_object_is_still_told_but_the_piece_falls_free()
    {
        using var s = new RopeStage();
        var box = s.AddBox(new Vector3(0, 1.75f, 0));
        // The attribute is read from the end object, so it has to be there before the cut.
        box.AddComponent<RopeCutAttr>().Attr = RopeCutAttr.AttrType.Detach;
        var listener = box.AddComponent<CutListener>();
        var rope = s.AddRope(new Vector3(0, 4, 0), end: box);
        s.Host.StepFrames(2);

        rope.Chains[5].OnHit(new HitParam());
        s.Host.StepFrames();
        var piece = s.Host.FindAll<Rope>().Single(r => r != rope);
        // Without this hinge nothing ties the piece to the box, unlike a cut on an end object that
        // has no such attribute.
        Assert.Null(piece.GetComponent<HingeJoint>());
        Assert.Single(listener.Calls);
        Assert.True(piece.IsDisableRope);
    }

    [Fact]
    public void Points_are_dropped_while_not_playable_and_a_drag_end_still_resets_the_stroke()
    {
        using var s = new RopeStage();
        var rope = s.AddRope(new Vector3(0, 4, 0));
        s.Host.StepFrames(2);
        s.Controller.SetStatus(GameStatus.Complete);
        // The same stroke would cross the rope at (0, 3) during play, so an empty result comes
        // from the status alone.
        s.Stroke(new Vector3(-1, 3, 0), new Vector3(1, 3, 0));
        s.Host.StepFrames();
        Assert.Equal(0, s.Cutter.HitCount);
        Assert.Equal(10, rope.Chains.Count);

        // A stroke begun while paused must not join its first point to the old one when play resumes.
        s.Host.Input.SetPointer(true, s.Screen(new Vector3(-1, 3, 0)));
        s.Host.StepFrames();
        s.Controller.SetStatus(GameStatus.Play);
        s.Release(new Vector3(-1, 3, 0));
        // If the old point (-1, 3) were still held, a line from it to (1, 2) would cross the rope
        // at (0, 2.5) and count as a hit. The new stroke by itself stays at x = 1 and beyond.
        s.Stroke(new Vector3(1, 2, 0), new Vector3(2, 2, 0));
        Assert.Equal(0, s.Cutter.HitCount);
    }

    [Fact]
    public void The_cutter_template_takes_a_scripted_stroke_and_draws_its_trail_on_the_rope_plane()
    {
        {
            using var s = new RopeStage();
            // Set before the template is instantiated, so that the cutter finds it when it starts.
            // The second entry does not have the form of the first, and must not keep the first
            // from being played.
            LumekGame.Core.LaunchOptions.Of(s.Host).Dev[ScriptedStroke.OptionKey] = "5:-1,3>1,3; bad";
            var cutter = Engine.Content.Resources.Instantiate("Rope/Cutter");
            var rope = s.AddRope(new Vector3(0, 4, 0));
            var trail = cutter.GetComponentInChildren<Engine.Rendering.TrailRenderer>()!;
            s.Host.StepFrames(8);
            Assert.Equal(10, rope.Chains.Count);                         // halfway: the stroke has not reached x = 0
            Assert.True(trail.PositionCount > 1);
            // The camera is at z = -10, so the trail points must have been projected onto the rope
            // plane at z = 0.
            Assert.All(Enumerable.Range(0, trail.PositionCount), i => Assert.Equal(0f, trail.GetPosition(i).Z));
            s.Host.StepFrames(12);
            Assert.InRange(rope.Chains.Count, 3, 6);                     // cut near y = 3
        }
    }

    [Fact]
    public void A_hidden_link_keeps_its_connected_anchor_until_play_resumes_and_game_over_fixes_it_again()
    {
        using var s = new RopeStage();
        var rope = s.AddRope(new Vector3(0, 4, 0), links: 4);
        s.Host.StepFrames(2);
        var hinge = rope.Chains[2].Hinge!;
        // During play the hinge works out its connected anchor by itself; this is the state that
        // must return later.
        Assert.True(hinge.AutoConfigureConnectedAnchor);

        // Hiding the rope switches this off, so that the hinge keeps the anchor it has and does
        // not take a new one from wherever the link is when it comes back.
        rope.Node.SetActive(false);
        Assert.False(hinge.AutoConfigureConnectedAnchor);
        rope.Node.SetActive(true);
        // Game over comes right after the rope is shown again, so the anchor must still be fixed;
        // only the change to Play below releases it.
        s.Controller.SetStatus(GameStatus.GameOver);
        Assert.False(hinge.AutoConfigureConnectedAnchor);
        s.Controller.SetStatus(GameStatus.Play);
        Assert.True(hinge.AutoConfigureConnectedAnchor);
        // A second game over shows that the link still follows the status after having been hidden
        // and shown.
        s.Controller.SetStatus(GameStatus.GameOver);
        Assert.False(hinge.AutoConfigureConnectedAnchor);
    }
}
