namespace Engine;

/// <summary>
/// The host's one shared random generator (<see cref="GameHost.Random"/>). Seed it in a test and every draw of the
/// game, the GUIDs of shuffles included, repeats.
/// </summary>
public sealed class GameRandom
{
    private Random _rng;

    /// <summary>Seeded from the system's entropy.</summary>
    public GameRandom() => _rng = new Random();

    public GameRandom(int seed) => _rng = new Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => _rng = new Random(seed);

    /// <summary>An integer in [0, <paramref name="maxExclusive"/>); 0 for a bound of 0 or less.</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : _rng.Next(maxExclusive);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        // Dividing by 2^24 - 1 rather than 2^24 lets the top end be drawn.
        var u = _rng.Next(1 << 24) / (float)((1 << 24) - 1);
        return min + (max - min) * u;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    public double NextDouble() => _rng.NextDouble();

    /// <summary>A random (version 4) GUID drawn from this generator.</summary>
    public Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        _rng.NextBytes(b);
        b[7] = (byte)((b[7] & 0x0F) | 0x40);   // version 4 (in the little-endian field layout of Guid)
        b[8] = (byte)((b[8] & 0x3F) | 0x80);   // RFC 4122 variant
        return new Guid(b);
    }

    /// <summary>
    /// The items in a random order, by ordering them with a fresh GUID each (the game's way of shuffling). The source
    /// is not changed.
    /// </summary>
    public List<T> ShuffleByGuid<T>(IEnumerable<T> items)
    {
        var keyed = items.Select(x => (Key: NewGuid(), Item: x)).ToList();
        // Each key is drawn once, before sorting; the stable sort keeps ties (which do not happen) in input order.
        return keyed.OrderBy(k => k.Key).Select(k => k.Item).ToList();
    }

    /// <summary>
    /// A weighted draw: r in [0, total) over the sum of <paramref name="weights"/>, then the first index at which the
    /// running sum exceeds r. An empty list or all-zero weights give 0, and a weight of 0 is never drawn otherwise.
    /// </summary>
    public int WeightedIndex(IReadOnlyList<int> weights)
    {
        long total = 0;
        foreach (var w in weights) total += Math.Max(0, w);
        if (total <= 0) return 0;
        long r = total > int.MaxValue ? (long)(_rng.NextDouble() * total) : _rng.Next((int)total);
        long sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += Math.Max(0, weights[i]);
            if (sum > r) return i;
        }
        return 0;
    }

    /// <summary>One item chosen uniformly; throws on an empty list.</summary>
    public T Pick<T>(IReadOnlyList<T> items)
    {
        if (items.Count == 0) throw new ArgumentException("cannot pick from an empty list", nameof(items));
        return items[_rng.Next(items.Count)];
    }
}
