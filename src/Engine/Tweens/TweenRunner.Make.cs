using System.Numerics;

namespace Engine.Tweens;

public sealed partial class TweenRunner
{
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/>.</summary>
    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter) =>
        Add(new ValueTween<float>(from, null, to, duration, Lerp, setter));

    public ValueTween<Vector2> Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Add(new ValueTween<Vector2>(from, null, to, duration, System.Numerics.Vector2.Lerp, setter));

    public ValueTween<Vector3> Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Add(new ValueTween<Vector3>(from, null, to, duration, System.Numerics.Vector3.Lerp, setter));

    public ValueTween<Vector4> Vector4(Vector4 from, Vector4 to, float duration, Action<Vector4> setter) =>
        Add(new ValueTween<Vector4>(from, null, to, duration, System.Numerics.Vector4.Lerp, setter));

    public ValueTween<Color> Color(Color from, Color to, float duration, Action<Color> setter) =>
        Add(new ValueTween<Color>(from, null, to, duration, Engine.Color.LerpUnclamped, setter));

    /// <summary>A value read through <paramref name="getter"/> when the delay is over, tweened to <paramref name="to"/>.</summary>
    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) =>
        Add(new ValueTween<T>(getter(), getter, to, duration, lerp, setter));

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        To(getter, setter, to, duration, Lerp);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> (of game time, or unscaled).</summary>
    public DelayedCall DelayedCall(float seconds, Action call, bool unscaled = false)
    {
        var t = Add(new DelayedCall());
        t.Delay = Math.Max(0f, seconds);
        t.Unscaled = unscaled;
        t.AddOnComplete(call);
        return t;
    }

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public Sequence Sequence() => Add(new Sequence());
}
