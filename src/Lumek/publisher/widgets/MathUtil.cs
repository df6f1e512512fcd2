using Engine;

namespace Kadro;

/// <summary>Random picks of the shell (no code of this build calls them).</summary>
public static class MathUtil
{
    private static GameRandom Random => GameHost.Current.Random;

    /// <summary>A value picked with the given weights; 0 when none can be picked.</summary>
    public static int randomArrayByValue(IReadOnlyList<int> values, IReadOnlyList<int> weights)
    {
        int sum = 0;
        for (int i = 0; i < Math.Min(values.Count, weights.Count); i++) sum += Math.Max(0, weights[i]);
        int r = Random.Range(0, Math.Max(1, sum));
        Log.Debug("randomArrayByValue r=" + r);
        return PickByWeight(values, weights, r);
    }

    /// <summary>The value at the first position whose running weight sum is greater than <paramref name="r"/>; 0 when none.</summary>
    public static int PickByWeight(IReadOnlyList<int> values, IReadOnlyList<int> weights, int r)
    {
        int running = 0;
        for (int i = 0; i < Math.Min(values.Count, weights.Count); i++)
        {
            running += Math.Max(0, weights[i]);
            if (running > r) return values[i];
        }
        return 0;
    }

    /// <summary>Uniform over min .. max, both included.</summary>
    public static int GetRandomInt(int min, int max) => Random.Range(min, max + 1);

    public static T randomRemove<T>(List<T> list)
    {
        var item = list[Random.Next(list.Count)];
        list.Remove(item);
        return item;
    }

    public static T randomExchange<T>(List<T> list, T item)
    {
        var taken = randomRemove(list);
        list.Add(item);
        return taken;
    }
}
