using System.Numerics;
using Engine;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// How a blade or a fixed shell sticks where it struck: into the part of the body nearest to it, then pulled back
/// along its flight in the stage plane so that it shows half in, half out.
/// </summary>
public static class Stick
{
    /// <summary>
    /// The enabled, solid collider whose surface lies nearest to <paramref name="point"/> among <paramref name="c"/>'s
    /// node and its descendants, else among its parent's node and descendants; the first of equals; null when none.
    /// </summary>
    public static PhysCollider? NearestSolid(PhysCollider c, Vector3 point)
    {
        var best = Nearest(c.Node, point);
        if (best is null && c.Node.Parent is { } parent) best = Nearest(parent, point);
        return best;
    }

    private static PhysCollider? Nearest(Node root, Vector3 point)
    {
        PhysCollider? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var col in root.GetComponentsInChildren<PhysCollider>())
        {
            if (!col.Enabled || col.IsTrigger) continue;
            var d = Vector3.DistanceSquared(col.ClosestPoint(point), point);
            if (d < bestSq)
            {
                bestSq = d;
                best = col;
            }
        }
        return best;
    }

    /// <summary>
    /// Puts <paramref name="stuck"/> into the body part of an actor that <paramref name="c"/> belongs to: under the
    /// nearest solid collider, at that part's origin, so it moves with it. An actor with no solid collider left
    /// keeps the blade where it is, as the scenery would; that is logged. Returns the part, or null.
    /// </summary>
    public static PhysCollider? IntoActor(Node stuck, PhysCollider c)
    {
        var part = NearestSolid(c, stuck.Position);
        if (part is null)
        {
            Log.Warn($"'{stuck.Name}' struck '{c.Node.PathFrom(null)}', which has no solid collider to stick into; it stays where it struck");
            return null;
        }
        stuck.SetParent(part.Node, keepWorldPose: true);
        stuck.LocalPosition = Vector3.Zero;
        return part;
    }

    /// <summary>Moves <paramref name="stuck"/> back by <paramref name="rate"/> along its flight <paramref name="forward"/>, in x and y only.</summary>
    public static void PullBack(Node stuck, Vector3 forward, float rate) =>
        stuck.Position -= new Vector3(forward.X, forward.Y, 0f) * rate;
}
