/*
 * Evaluates keyed ramps of colours and numbers, and picks random values between two bounds. Both
 * ramp constructors sort a copy of their keys and guarantee at least one, which the evaluators
 * rely on to index the first key unchecked and stop at the first key at or after t.
 */
namespace Engine.Rendering;

/// <summary>A colour ramp over 0..1 by keys (linear between them, clamped outside).</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        // The sort is stable, so keys sharing a time keep their argument order and form a hard
        // step: at that time the first one wins, just after it the last.
        _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, span > 1e-9f ? (t - k[i - 1].Time) / span : 1f);
            }
        // Reached when t lies past the last key, or is NaN and fails each comparison.
        return k[^1].Color;
    }
}

/// <summary>A value over 0..1 by keys (linear between them, clamped outside).</summary>
public sealed class Curve
{
    private (float Time, float Value)[] _keys;

    public Curve(params (float Time, float Value)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, 1f) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));
    public static Curve Constant(float value) => new((0f, value));

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                // Keys (0.2, 1) and (0.6, 3) at t = 0.3 give f = 0.25 and the value 1.5; a gap too
                // small to divide by yields the later key.
                float f = span > 1e-9f ? (t - k[i - 1].Time) / span : 1f;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        return k[^1].Value;
    }
}

/// <summary>A constant or a random value between two bounds, picked per particle.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float v) => new(v, v);
    /// <summary>
    /// Equal bounds return without drawing from rng, so constants don't shift the random sequence.
    /// </summary>
    public float Pick(Random rng) => Min == Max ? Min : Min + (float)rng.NextDouble() * (Max - Min);
}
