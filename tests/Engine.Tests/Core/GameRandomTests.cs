/*
 * Pins down GameRandom by drawing from fixed seeds, so a failure repeats on the next run. The
 * first test seeds the generators of two hosts alike and makes the same calls in the same order on
 * both, since the draws share one sequence. The other two build a generator directly and judge
 * weights and range ends over thousands of draws.
 */
using Xunit;

namespace Engine.Tests.Core;

public class GameRandomTests
{
    [Fact]
    public void A_seeded_generator_repeats_its_draws_shuffles_and_guids()
    {
        using var h1 = new HeadlessHost();
        using var h2 = new HeadlessHost();
        h1.Random.Seed(7);
        h2.Random.Seed(7);
        var items = Enumerable.Range(0, 20).ToList();
        Assert.Equal(h1.Random.ShuffleByGuid(items), h2.Random.ShuffleByGuid(items));
        Assert.Equal(h1.Random.NewGuid(), h2.Random.NewGuid());
        Assert.Equal(h1.Random.Next(1000), h2.Random.Next(1000));

        var shuffled = h1.Random.ShuffleByGuid(items);
        Assert.Equal(items, shuffled.Order());                      // a permutation of the input
        Assert.NotEqual(items, shuffled);
        // In the "D" layout the third group opens with the version digit, so '4' - '0' gives 4.
        Assert.Equal(4, h1.Random.NewGuid().ToString("D").Split('-')[2][0] - '0');   // a version 4 GUID
        Assert.Same(h1.Random, h1.GetService<GameRandom>());
    }

    [Fact]
    public void Weighted_draw_never_picks_a_zero_weight_and_falls_back_to_the_first_index()
    {
        var rng = new GameRandom(3);
        var hits = new int[3];
        // Weights 1 and 3 share the 4000 draws as about 1000 to 3000, a ratio near 3; the band
        // below leaves room for chance.
        for (int i = 0; i < 4000; i++) hits[rng.WeightedIndex(new[] { 1, 0, 3 })]++;
        Assert.Equal(0, hits[1]);
        Assert.InRange(hits[2] / (double)hits[0], 2.5, 3.5);
        Assert.Equal(0, rng.WeightedIndex(Array.Empty<int>()));
        Assert.Equal(0, rng.WeightedIndex(new[] { 0, 0 }));
    }

    [Fact]
    public void Float_ranges_include_both_ends_and_integer_ranges_exclude_the_top()
    {
        var rng = new GameRandom(1);
        // The bounds start crossed so that the first draw replaces both.
        float lo = 1, hi = 0;
        var ints = new HashSet<int>();
        for (int i = 0; i < 200_000; i++)
        {
            var v = rng.Range(0f, 1f);
            lo = Math.Min(lo, v); hi = Math.Max(hi, v);
            ints.Add(rng.Range(2, 5));
        }
        Assert.InRange(lo, 0f, 1e-4f);
        Assert.InRange(hi, 1 - 1e-4f, 1f);
        Assert.Equal(new[] { 2, 3, 4 }, ints.Order());
        Assert.Equal(5, rng.Range(5, 5));
        Assert.Equal(0, rng.Next(0));
    }
}
