using Engine;
using Engine.Content;
using Engine.Physics;

namespace LumekGame.App.Game.Actor;

/// <summary>The bones of a skin model that gameplay looks up by role.</summary>
public enum JointName
{
    /// <summary>The root of the current skin model: what a skin change replaces.</summary>
    Root = 0,
    /// <summary>The pelvis bone; the rope knot is tied here on death.</summary>
    Pelvis = 1,
    /// <summary>The head bone, spun on a head-shot.</summary>
    Head = 2,
    /// <summary>Where the death blood attaches.</summary>
    Blood = 3,
}

/// <summary>Marks a bone of a skin model with its role.</summary>
public class JointSetter : Component
{
    [Serialized] private JointName _Joint = JointName.Root;

    public JointName Joint => _Joint;

    /// <summary>
    /// The node of the first marker for <paramref name="joint"/> on <paramref name="go"/> or below it, inactive nodes
    /// included, depth first; null when none. A model already on its way out (destroyed this frame) is skipped, so a
    /// skin swap finds the new model although the old one is only removed at the end of the frame.
    /// </summary>
    public static Node? GetJoint(Node? go, JointName joint)
    {
        if (go is null || !go.IsAlive()) return null;
        foreach (var m in go.GetComponentsInChildren<JointSetter>(includeInactive: true))
            if (m._Joint == joint && !IsLeaving(m.Node, go)) return m.Node;
        return null;
    }

    /// <summary>The rigid body on the node of <see cref="GetJoint"/>; null when the marker or its body is missing.</summary>
    public static Rigidbody? GetRigidbody(Node? go, JointName joint) => GetJoint(go, joint)?.GetComponent<Rigidbody>();

    private static bool IsLeaving(Node n, Node top)
    {
        for (var x = n; x is not null; x = x.Parent)
        {
            if (x.IsDestroyPending || x.IsDestroyed) return true;
            if (x == top) break;
        }
        return false;
    }
}
