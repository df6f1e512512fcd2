using System.Numerics;

namespace Engine.Animation;

/// <summary>What a clip track writes on its node.</summary>
public enum TrackKind { Position, Rotation, Scale, Float }

/// <summary>Keys of a 3-vector (position or scale) in clip seconds, joined linearly.</summary>
public sealed class VectorTrack
{
    public VectorTrack(float[] times, Vector3[] values) { Times = times; Values = values; }
    public float[] Times { get; }
    public Vector3[] Values { get; }

    public Vector3 Sample(float t)
    {
        int i = KeyIndex.Find(Times, t, out float w);
        return i + 1 < Values.Length ? Vector3.Lerp(Values[i], Values[i + 1], w) : Values[i];
    }
}

/// <summary>Keys of a rotation in clip seconds, joined by spherical interpolation.</summary>
public sealed class RotationTrack
{
    public RotationTrack(float[] times, Quaternion[] values) { Times = times; Values = values; }
    public float[] Times { get; }
    public Quaternion[] Values { get; }

    public Quaternion Sample(float t)
    {
        int i = KeyIndex.Find(Times, t, out float w);
        return i + 1 < Values.Length ? Quaternion.Slerp(Values[i], Values[i + 1], w) : Values[i];
    }
}

internal static class KeyIndex
{
    /// <summary>The key at or before t, and the weight toward the next one.</summary>
    public static int Find(float[] times, float t, out float w)
    {
        w = 0;
        if (times.Length <= 1 || t <= times[0]) return 0;
        if (t >= times[^1]) return times.Length - 1;
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        w = span > 0 ? (t - times[lo]) / span : 1;
        return lo;
    }
}

/// <summary>
/// A track of a clip: a node path below the animator ("" for the animator's own node) and what it drives there.
/// <see cref="Property"/> names the float a <see cref="TrackKind.Float"/> track writes (see <see cref="AnimatedProperty"/>).
/// </summary>
public sealed class ClipTrack
{
    public required string Path { get; init; }
    public required TrackKind Kind { get; init; }
    public string Property { get; init; } = "";
    public VectorTrack? Vector { get; init; }
    public RotationTrack? Rotation { get; init; }
    public AnimationCurve? Curve { get; init; }

    private string? _bindingKey;

    /// <summary>Key that two clips share when they drive the same thing (blends match tracks by it).</summary>
    public string BindingKey => _bindingKey ??= Kind == TrackKind.Float ? $"{Path}|{Property}" : $"{Path}|{Kind}";
}

/// <summary>An animation event: at <see cref="Time"/> clip seconds, call <see cref="Function"/> on the animated node's components.</summary>
public sealed record AnimationEvent(float Time, string Function, int Int = 0, float Float = 0, string? String = null, bool HasArgument = false);

/// <summary>A clip: tracks sampled over <see cref="Length"/> seconds, looping or holding its last pose, plus events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<ClipTrack> tracks, IReadOnlyList<AnimationEvent>? events = null)
    {
        Name = name;
        Length = length > 0 ? length : Math.Max(1e-3f, tracks.Select(LastKey).DefaultIfEmpty(0).Max());
        Loop = loop;
        Tracks = TrackArray = tracks.ToArray();
        Events = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipTrack> Tracks { get; }
    internal ClipTrack[] TrackArray { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Clip seconds for a time since the state began (wrapped when looping, held at the end otherwise).</summary>
    public float LocalTime(double seconds)
    {
        if (seconds <= 0) return 0;
        if (!Loop) return (float)Math.Min(seconds, Length);
        var t = (float)(seconds % Length);
        return t;
    }

    private static float LastKey(ClipTrack t) =>
        t.Vector?.Times.LastOrDefault() ?? t.Rotation?.Times.LastOrDefault() ?? (t.Curve is { Length: > 0 } c ? c.Keys[^1].Time : 0);

    public override string ToString() => $"AnimationClip({Name}, {Length}s{(Loop ? ", loop" : "")})";
}
