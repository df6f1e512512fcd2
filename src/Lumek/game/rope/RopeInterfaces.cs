using Engine;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>The parameter of a swipe hit; a cutter makes one and reuses it for every hit.</summary>
public sealed class HitParam { }

/// <summary>A rope root: emits the rope's root node once per processed cut.</summary>
public interface ICut
{
    Observable<Node> OnCutObservable();
}

/// <summary>A rope link that a cutter's box touched.</summary>
public interface IHit
{
    void OnHit(HitParam param);
}

/// <summary>A link that can be put into free fall.</summary>
public interface IRopeChain
{
    void Cut();
}

/// <summary>An end object told that the rope holding it was cut.</summary>
public interface ICutRope
{
    void Notification();
}

/// <summary>How long a cut-off piece hanging from this end object waits, then fades.</summary>
public interface IRopeConnect
{
    float GetDissapearDelaySec();
    float GetDissapearSec();
}

/// <summary>Calls on the rope interfaces found at run time, in component order.</summary>
public static class RopeCalls
{
    /// <summary>
    /// Tells every active <see cref="ICutRope"/> on <paramref name="end"/> and below it, in component order: a listener
    /// on a switched-off object, or one switched off itself, is not told.
    /// </summary>
    public static int NotifyCut(Node? end)
    {
        if (end is null || !end.IsAlive()) return 0;
        int told = 0;
        foreach (var l in end.GetComponentsInChildren<ICutRope>())
        {
            if (l is Component c && !(c.Enabled && c.Node.ActiveInHierarchy)) continue;
            told++;
            try { l.Notification(); }
            catch (Exception e) { Log.Error($"ICutRope.Notification of {l.GetType().Name} threw: {e}"); }
        }
        return told;
    }
}
