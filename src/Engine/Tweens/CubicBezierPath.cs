using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// A path of cubic Bézier segments joined end to start. It can be walked by its curve parameter or at an even pace
/// (by fraction of its length), which is what a mover that should not speed up and slow down along the bends wants.
/// </summary>
public sealed class CubicBezierPath
{
    private const int SamplesPerSegment = 64;

    private readonly List<(Vector3 P0, Vector3 C1, Vector3 C2, Vector3 P3)> _segments = new();
    private float[] _lengths = Array.Empty<float>();   // cumulative length at each sample
    private bool _dirty = true;

    /// <summary>A path of one segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public CubicBezierPath(Vector3 start, Vector3 control1, Vector3 control2, Vector3 end) =>
        _segments.Add((start, control1, control2, end));

    /// <summary>Adds a segment from the current end; returns this path.</summary>
    public CubicBezierPath Then(Vector3 control1, Vector3 control2, Vector3 end)
    {
        _segments.Add((End, control1, control2, end));
        _dirty = true;
        return this;
    }

    public int SegmentCount => _segments.Count;
    public Vector3 Start => _segments[0].P0;
    public Vector3 End => _segments[^1].P3;

    /// <summary>Length of the whole path (measured along samples of the curve).</summary>
    public float Length { get { Measure(); return _lengths[^1]; } }

    /// <summary>The point at curve parameter <paramref name="t"/> in [0, 1] over all segments (each segment an equal share).</summary>
    public Vector3 Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float scaled = t * _segments.Count;
        int i = Math.Min((int)scaled, _segments.Count - 1);
        return Point(_segments[i], scaled - i);
    }

    /// <summary>The point at fraction <paramref name="u"/> in [0, 1] of the path's length: even pace.</summary>
    public Vector3 EvaluateAtDistance(float u)
    {
        Measure();
        u = Math.Clamp(u, 0f, 1f);
        float target = u * _lengths[^1];
        int hi = Array.BinarySearch(_lengths, target);
        if (hi >= 0) return Evaluate(hi / (float)(_lengths.Length - 1));
        hi = ~hi;
        if (hi <= 0) return Start;
        if (hi >= _lengths.Length) return End;
        int lo = hi - 1;
        float span = _lengths[hi] - _lengths[lo];
        float f = span <= 0 ? 0 : (target - _lengths[lo]) / span;
        return Evaluate((lo + f) / (_lengths.Length - 1));
    }

    private static Vector3 Point((Vector3 P0, Vector3 C1, Vector3 C2, Vector3 P3) s, float t)
    {
        float u = 1f - t;
        return u * u * u * s.P0 + 3f * u * u * t * s.C1 + 3f * u * t * t * s.C2 + t * t * t * s.P3;
    }

    private void Measure()
    {
        if (!_dirty) return;
        int n = SamplesPerSegment * _segments.Count;
        _lengths = new float[n + 1];
        var prev = Start;
        for (int i = 1; i <= n; i++)
        {
            var p = Evaluate(i / (float)n);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _dirty = false;
    }
}
