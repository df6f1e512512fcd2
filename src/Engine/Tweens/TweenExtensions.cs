using System.Numerics;

namespace Engine.Tweens;

/// <summary>Settings of a tween, to chain after making it. Set them before its first frame.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = Math.Max(0f, seconds); return t; }

    /// <summary>The easing curve; <paramref name="overshoot"/> sets how far the back curves pull past the ends.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = Easing.DefaultOvershoot) where T : Tween
    {
        t.Ease = ease;
        t.Overshoot = overshoot;
        return t;
    }

    /// <summary>Rounds to play (-1 for ever) and how each next round starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    /// <summary>Runs on unscaled time (on while the game's time scale is 0).</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.Unscaled = unscaled; return t; }

    /// <summary>The object the tween counts as working on, for <see cref="TweenRunner.KillTarget"/>; an engine
    /// object also becomes its link.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.Target = target;
        if (target is EngineObject o) t.Link ??= o;
        return t;
    }

    /// <summary>Ends the tween silently when <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject owner) where T : Tween { t.Link = owner; return t; }

    public static T OnStart<T>(this T t, Action call) where T : Tween { t.AddOnStart(call); return t; }
    public static T OnUpdate<T>(this T t, Action call) where T : Tween { t.AddOnUpdate(call); return t; }
    public static T OnComplete<T>(this T t, Action call) where T : Tween { t.AddOnComplete(call); return t; }
}

/// <summary>Tweens of a node's transform and of anything with an alpha. They target (and end with) that object.</summary>
public static class NodeTweens
{
    private static TweenRunner RunnerOf(Node n) => TweenRunner.Of(n.Host ?? GameHost.Current);

    private static ValueTween<TV> On<TV>(this ValueTween<TV> t, Node n) => t.SetTarget(n);

    public static ValueTween<Vector3> MoveTo(this Node n, Vector3 to, float duration) =>
        RunnerOf(n).To(() => n.Position, v => n.Position = v, to, duration, Vector3.Lerp).On(n);

    public static ValueTween<Vector3> LocalMoveTo(this Node n, Vector3 to, float duration) =>
        RunnerOf(n).To(() => n.LocalPosition, v => n.LocalPosition = v, to, duration, Vector3.Lerp).On(n);

    /// <summary>Turns to Euler angles (degrees, z-x-y) by the shortest way.</summary>
    public static ValueTween<Quaternion> RotateTo(this Node n, Vector3 eulerDegrees, float duration) =>
        RunnerOf(n).To(() => n.Rotation, v => n.Rotation = v, MathUtil.Euler(eulerDegrees), duration, Quaternion.Slerp).On(n);

    public static ValueTween<Quaternion> LocalRotateTo(this Node n, Vector3 eulerDegrees, float duration) =>
        RunnerOf(n).To(() => n.LocalRotation, v => n.LocalRotation = v, MathUtil.Euler(eulerDegrees), duration, Quaternion.Slerp).On(n);

    public static ValueTween<Vector3> ScaleTo(this Node n, Vector3 to, float duration) =>
        RunnerOf(n).To(() => n.LocalScale, v => n.LocalScale = v, to, duration, Vector3.Lerp).On(n);

    public static ValueTween<Vector3> ScaleTo(this Node n, float uniform, float duration) => n.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Scales only along local y; x and z keep what they have at each step.</summary>
    public static ValueTween<float> ScaleYTo(this Node n, float to, float duration) =>
        RunnerOf(n).To(() => n.LocalScale.Y, v => n.LocalScale = n.LocalScale with { Y = v }, to, duration).On(n);

    /// <summary>
    /// Moves along a Bézier path (world positions, or local ones with <paramref name="local"/>). With
    /// <paramref name="evenPace"/> the progress is a fraction of the path's length, so the speed stays even.
    /// </summary>
    public static ValueTween<float> MoveAlong(this Node n, CubicBezierPath path, float duration, bool evenPace = true, bool local = false)
    {
        void Place(float u)
        {
            var p = evenPace ? path.EvaluateAtDistance(u) : path.Evaluate(u);
            if (local) n.LocalPosition = p; else n.Position = p;
        }
        return RunnerOf(n).Float(0f, 1f, duration, Place).On(n);
    }

    /// <summary>Fades an alpha target; the target is the object itself (kill by it).</summary>
    public static ValueTween<float> FadeTo(this IAlphaTarget target, float alpha, float duration, GameHost? host = null)
    {
        var owner = target is Component { IsAttached: true } c ? c.Node.Host : null;
        var runner = TweenRunner.Of(host ?? owner ?? GameHost.Current);
        return runner.To(() => target.Alpha, v => target.Alpha = v, alpha, duration).SetTarget(target);
    }

    /// <summary>Kills the tweens on this node; with <paramref name="complete"/> they jump to their end and complete.</summary>
    public static int KillTweens(this Node n, bool complete = false) => RunnerOf(n).KillTarget(n, complete);
}
