/*
 * Checks the background tiles each lane lays around its camera and the gimmicks that appear only
 * near their racer. The tile tests go through `Lanes`, which sets up one shared `BgController` and
 * a `Scroller` per lane, then move a lane camera by hand and step frames so that the scroller
 * follows. Both scrollers draw on the controller's pools and on its one `Order` of tiles, which is
 * why the lanes can be compared tile by tile. The gimmick test needs no tiles, only a racer and a
 * gimmick in the same lane.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using Xunit;
using ActorProvider = LumekGame.App.Game.Actor.Provider;

namespace Lumek.Tests.Versus.Scenery;

/// <summary>The lanes' background tiles and the gimmicks shown only near their racer.</summary>
public sealed class SceneryTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// name.
    /// </summary>
    private static Template Tile(string name) => Template.FromJson($$"""{ "name": "{{name}}" }""");

    /// <summary>A tile controller over the given templates (for the current difficulty) and a scroller per lane.</summary>
    private static (BgController Bg, Scroller[] Scrollers) Lanes(RaceFixture race, params string[] tiles)
    {
        race.MakeMatch(Mode.Normal);
        var n = new Node("Scenery");
        var bg = n.AddComponent<BgController>();
        // The sets are indexed by difficulty, so all three must exist even though only the
        // `Normal` one is given tiles.
        bg.Bg.AddRange(new[] { new BgController.BgSet(), new BgController.BgSet(), new BgController.BgSet() });
        bg.Bg[(int)Mode.Normal].Blueprint.AddRange(tiles.Select(Tile));
        race.Host.Spawn(n);
        // `ToArray` runs the query once. Left lazy, each reading would create further scrollers.
        var scrollers = new[] { ControllerType.Player, ControllerType.Rival }.Select(l =>
        {
            var s = new Node("Scroller");
            s.SetParent(race.Lane(l), false);
            return s.AddComponent<Scroller>();
        }).ToArray();
        race.Host.StepFrames(2);
        return (bg, scrollers);
    }

    private static void CameraAt(RaceFixture race, ControllerType lane, float x) =>
        race.CameraOf(lane).Node.LocalPosition = RaceFixture.CameraLocal with { X = x };

    /// <summary>
    /// Sorted by x, so the tests don't depend on the order in which the scroller keeps its tiles.
    /// </summary>
    private static List<(string, float)> Strip(Scroller s) =>
        s.Tiles.Select(t => (t.Name, t.Position.X)).OrderBy(p => p.Item2).ToList();

    [Fact]
    public void A_lane_holds_tiles_from_8_behind_its_camera_to_8_ahead_and_recycles_them_in_the_lane_plane()
    {
        using var race = new RaceFixture(withCutter: false);
        CameraAt(race, ControllerType.Player, 0);
        CameraAt(race, ControllerType.Rival, 0);
        var (bg, scrollers) = Lanes(race, "A", "B");
        // Tiles lie 4 apart. With the camera at 0 the strip runs from -4 to 8: a tile exactly 8
        // ahead is held, one exactly 8 behind is not. At camera x 4 the one at -4 goes and one at
        // 12 comes.
        Assert.Equal(new[] { -4f, 0f, 4f, 8f }, Strip(scrollers[0]).Select(p => p.Item2));
        Assert.All(scrollers[1].Tiles, t => Assert.Equal(new Vector3(t.Position.X, Scroller.Y, RaceFixture.RivalZ), t.Position));

        CameraAt(race, ControllerType.Player, 4);
        race.Host.StepFrames(1);
        Assert.Equal(new[] { 0f, 4f, 8f, 12f }, Strip(scrollers[0]).Select(p => p.Item2));
        // The recycled tile is back in its pool, switched off.
        Assert.Equal(8, bg.PoolOf(0).Count + bg.PoolOf(1).Count);
        // The pools also count tiles on show. Two lanes of four use all eight, so the tile at 12
        // must be a reused one; otherwise there would be a ninth.
        Assert.Equal(8, bg.PoolOf(0).Concat(bg.PoolOf(1)).Count(t => t.ActiveSelf));
    }

    [Fact]
    public void Both_lanes_get_the_same_tiles_in_the_same_order_and_never_two_alike_side_by_side()
    {
        using var race = new RaceFixture(seed: 4, withCutter: false);
        var (bg, scrollers) = Lanes(race, "A", "B", "C");
        // The player's camera runs far ahead; the rival's follows later over the same order.
        var seen = new List<string>[] { new(), new() };
        // Steps of 2 are half a tile, so no tile is skipped. Each is noted once, with its place,
        // in the order it first appears.
        for (float x = 0; x <= 80; x += 2)
        {
            CameraAt(race, ControllerType.Player, x);
            race.Host.StepFrames(1);
            foreach (var (name, at) in Strip(scrollers[0])) if (!seen[0].Contains($"{at}:{name}")) seen[0].Add($"{at}:{name}");
        }
        for (float x = 0; x <= 80; x += 2)
        {
            CameraAt(race, ControllerType.Rival, x);
            race.Host.StepFrames(1);
            foreach (var (name, at) in Strip(scrollers[1])) if (!seen[1].Contains($"{at}:{name}")) seen[1].Add($"{at}:{name}");
        }
        // The rival starts at 0 after the player has passed 80, so this holds only if the order is
        // kept and not used up by the first lane.
        Assert.Equal(seen[0], seen[1]);
        var order = bg.Order;
        for (int i = 1; i < order.Count; i++) Assert.NotEqual(order[i - 1], order[i]);
    }

    [Fact]
    public void One_tile_template_grows_its_pool_past_four_and_says_so()
    {
        using var race = new RaceFixture(withCutter: false);
        using var log = Log.Capture(LogLevel.Info);
        var (bg, _) = Lanes(race, "Only");
        // Both lanes draw all their tiles from this single pool, and `PoolSize` tiles are too few
        // for two strips.
        Assert.True(bg.PoolOf(0).Count > BgController.PoolSize);
        Assert.True(log.Contains("new create"));
    }

    [Fact]
    public void A_difficulty_without_tiles_shows_no_scenery_and_breaks_nothing()
    {
        using var race = new RaceFixture(withCutter: false);
        using var log = Log.Capture(LogLevel.Warning);
        // No names are passed, so the `Normal` set exists but is empty.
        var (bg, scrollers) = Lanes(race);
        CameraAt(race, ControllerType.Player, 20);
        race.Host.StepFrames(3);
        Assert.Equal(0, bg.PoolCount);
        Assert.All(scrollers, s => Assert.Empty(s.Tiles));
        Assert.True(log.Contains("no tiles for Normal"));
    }

    /// <summary>
    /// The gimmick stands at x 20, so it shows for racer x from 20 - 7 = 13 to 20 + 3 = 23, both
    /// ends included; 12.9 and 23.1 fall just outside.
    /// </summary>
    [Theory]
    [InlineData(12.9f, false)]
    [InlineData(13f, true)]
    [InlineData(20f, true)]
    [InlineData(23f, true)]
    [InlineData(23.1f, false)]
    public void A_gimmick_shows_while_its_lanes_racer_is_within_7_before_and_3_past_it(float racerX, bool shown)
    {
        using var race = new RaceFixture(withCutter: false);
        var racer = new Node("Racer") { LocalPosition = new Vector3(0, 0, 0) };
        racer.AddComponent<ActorProvider>();
        racer.SetParent(race.Lane(ControllerType.Rival), false);
        var gimmick = new Node("Gimmick") { LocalPosition = new Vector3(20, 2, 0) };
        gimmick.AddComponent<GimmickVisualizer>();
        gimmick.SetParent(race.Lane(ControllerType.Rival), false);
        race.Host.StepFrames(2);
        // The racer is still at 0, 20 short of the gimmick, so each case starts from hidden.
        Assert.False(gimmick.ActiveSelf);

        racer.LocalPosition = new Vector3(racerX, 0, 0);
        race.Host.StepFrames(2);
        Assert.Equal(shown, gimmick.ActiveSelf);

        // Destroyed while the racer runs on: the watch lets it go.
        EngineObject.Destroy(gimmick);
        race.Host.StepFrames(1);
        racer.LocalPosition = new Vector3(racerX + 1, 0, 0);
        // Nothing is asserted after this: the test passes if the racer can move on without an
        // exception.
        race.Host.StepFrames(2);
    }
}
