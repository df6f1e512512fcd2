using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Game.Rope;
using LumekGame.App.Manager;
using LumekGame.Touch;
using Xunit;

namespace Lumek.Tests.Versus;

/// <summary>The two lanes as the player meets them: swipes act on the player's half only; each lane keeps its own plane.</summary>
public sealed class LaneTests
{
    private static (Rope Rope, Node Crate) HangCrate(RaceFixture race, ControllerType lane, float x) => race.HangCrate(lane, x);

    private static bool IsCut(Rope rope) => RaceFixture.IsCut(rope);

    public enum Swipe { InPlayerHalf, InRivalHalf, FromRivalIntoPlayerHalf, FromPlayerHalfAcrossTheDivider }

    [Theory]
    [InlineData(Swipe.InPlayerHalf, true, false)]
    [InlineData(Swipe.InRivalHalf, false, false)]
    [InlineData(Swipe.FromRivalIntoPlayerHalf, false, false)]
    [InlineData(Swipe.FromPlayerHalfAcrossTheDivider, false, false)]
    public void A_swipe_cuts_only_player_ropes_and_only_inside_the_player_half(Swipe swipe, bool playerCut, bool rivalCut)
    {
        using var race = new RaceFixture();
        race.AddGround(ControllerType.Player, -10, 10);
        race.AddGround(ControllerType.Rival, -10, 10);
        var player = HangCrate(race, ControllerType.Player, 1f);
        var rival = HangCrate(race, ControllerType.Rival, 1f);
        race.Host.StepFrames(30);

        var left = new Vector3(0, 3.3f, 0);
        var right = new Vector3(2, 3.3f, 0);
        var drag = race.Cutter.GetComponent<DragPerspective>()!;
        switch (swipe)
        {
            case Swipe.InPlayerHalf:
                race.DragInLane(ControllerType.Player, left, right);
                break;
            case Swipe.InRivalHalf:
                // Across the rival's rope as the rival's camera shows it: outside the main camera's viewport.
                race.DragInLane(ControllerType.Rival, race.World(ControllerType.Rival, left), race.World(ControllerType.Rival, right));
                break;
            case Swipe.FromRivalIntoPlayerHalf:
                // Pressed in the bottom half, dragged up across the player's rope: the press opened no drag.
                race.DragScreen(new Vector2(race.Screen(ControllerType.Player, left).X, 300), race.Screen(ControllerType.Player, right), 12);
                Assert.False(drag.IsDragging);
                break;
            case Swipe.FromPlayerHalfAcrossTheDivider:
                // Pressed beside the rope, dragged down out of the half: the drag ends at the divider; still held,
                // the pointer comes back up across the rope, and without a new press nothing reopens.
                var above = race.Screen(ControllerType.Player, new Vector3(0, 4f, 0));
                race.Host.Input.SetPointer(true, above);
                race.Host.StepFrames();
                race.Host.Input.SetPointer(true, new Vector2(above.X, 500));
                race.Host.StepFrames();
                Assert.False(drag.IsDragging);
                race.Host.Input.SetPointer(true, race.Screen(ControllerType.Player, right));
                race.Host.StepFrames(2);
                race.Host.Input.SetPointer(false, race.Screen(ControllerType.Player, right));
                race.Host.StepFrames();
                break;
        }
        race.Host.StepFrames(2);

        Assert.Equal(playerCut, IsCut(player.Rope));
        Assert.Equal(rivalCut, IsCut(rival.Rope));
    }

    [Fact]
    public void Ropes_of_the_rival_lane_take_the_rival_material_in_a_race_only()
    {
        using var race = new RaceFixture();
        var rival = new Material(Shader.Lit) { Name = "Multiple2PRope" };
        race.Host.CreateNode("ResourceManager").AddComponent<ResourceManager>().Multiple2PRope = rival;
        var p = HangCrate(race, ControllerType.Player, 0);
        var r = HangCrate(race, ControllerType.Rival, 0);
        race.Host.StepFrames(2);

        Assert.Same(rival, r.Rope.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(rival, p.Rope.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Outside a race the lane holder changes nothing.
        race.Game.Mode = LumekGame.App.Scene.GameMode.Normal;
        var later = HangCrate(race, ControllerType.Rival, 3);
        race.Host.StepFrames(2);
        Assert.NotSame(rival, later.Rope.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_rope_and_its_crate_in_the_lane_at_z_20_stay_at_z_20_through_a_cut_and_a_fall()
    {
        using var race = new RaceFixture();
        race.AddGround(ControllerType.Rival, -10, 10);
        var (rope, crate) = HangCrate(race, ControllerType.Rival, 0.5f);
        race.Host.StepSeconds(3);
        Assert.InRange(crate.Position.Z, RaceFixture.RivalZ - 0.01f, RaceFixture.RivalZ + 0.01f);
        Assert.All(rope.Chains, c => Assert.InRange(c.Node.Position.Z, RaceFixture.RivalZ - 0.01f, RaceFixture.RivalZ + 0.01f));

        // A cut through a link at z 20 (the rival's strokes cut there) drops the crate, which lands at z 20.
        var link = rope.Chains[4];
        foreach (var hit in link.Node.GetComponentsInChildren<IHit>()) hit.OnHit(new HitParam());
        race.Host.StepSeconds(3);
        Assert.True(crate.Position.Y < 1f, $"the crate did not fall ({crate.Position})");
        Assert.InRange(crate.Position.Z, RaceFixture.RivalZ - 0.01f, RaceFixture.RivalZ + 0.01f);
        foreach (var piece in race.Host.FindAll<Rope>())
            Assert.All(piece.Chains, c => Assert.InRange(c.Node.Position.Z, RaceFixture.RivalZ - 0.01f, RaceFixture.RivalZ + 0.01f));
    }
}
