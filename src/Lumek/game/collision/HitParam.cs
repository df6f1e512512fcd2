using System.Numerics;
using Engine;

namespace LumekGame.App.Game.Collision;

/// <summary>
/// The record a hazard hands to what it touched. Hazards usually build one when they first become active and pass
/// the same object on every hit, so receivers copy what they keep during <see cref="IHit.OnHit"/>.
/// </summary>
public class HitParam
{
    public DamageType Type { get; set; } = DamageType.Contact;

    /// <summary>Push of an Explosion hit in world axes, applied by the receiver as a force.</summary>
    public Vector3 Power { get; set; }

    /// <summary>Attribute mask of the hazard (as a rule its own <see cref="IAttribute"/>).</summary>
    public int Attr { get; set; }

    /// <summary>The hazard's node; its position centres the burn effect.</summary>
    public Node? DamageTrans { get; set; }

    /// <summary>Factor on <see cref="Power"/> when the receiver is an actor of kind Mafia.</summary>
    public float PowerOnMafiaRate { get; set; } = 1f;
}

/// <summary>A component that receives hits.</summary>
public interface IHit
{
    void OnHit(HitParam param);
}

/// <summary>A component that gives its node an attribute mask.</summary>
public interface IAttribute
{
    int Attr();
}

/// <summary>How hits are delivered and attributes read: the touched node, else its nearest ancestor that answers.</summary>
public static class HitLookup
{
    /// <summary>The <see cref="IHit"/> receivers on <paramref name="node"/>, else on its nearest ancestor that has any, in component order.</summary>
    public static List<IHit> Receivers(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var found = n.GetComponents<IHit>();
            if (found.Count > 0) return found;
        }
        return new List<IHit>();
    }

    /// <summary>Delivers <paramref name="param"/> to the receivers of <paramref name="touched"/>; true when any was found.</summary>
    public static bool Deliver(Node? touched, HitParam param)
    {
        var receivers = Receivers(touched);
        foreach (var r in receivers)
        {
            try { r.OnHit(param); }
            catch (Exception e) { Log.Error($"OnHit of {r.GetType().Name} threw: {e}"); }
        }
        return receivers.Count > 0;
    }

    /// <summary>The mask of the <see cref="IAttribute"/> on the node itself; 0 when it has none.</summary>
    public static int OwnMask(Node? node) => node?.GetComponent<IAttribute>()?.Attr() ?? 0;

    /// <summary>The mask of the <see cref="IAttribute"/> on the node or its nearest ancestor that has one; 0 when none.</summary>
    public static int MaskInParents(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var a = n.GetComponent<IAttribute>();
            if (a is not null) return a.Attr();
        }
        return 0;
    }
}
