using Engine;
using Engine.Content;
using Engine.Physics;

namespace LumekGame.Utility;

/// <summary>No collider of one object (or below it) touches a collider of the other (or below it).</summary>
public class IgnoreCollisionGroup : Component
{
    [Serialized] private Node? _Object0 = null;
    [Serialized] private Node? _Object1 = null;

    protected override void OnStart()
    {
        if (_Object0 is null || _Object1 is null)
        {
            Log.Warn($"'{Node.Name}': ignoring collisions needs two objects");
            return;
        }
        var group1 = Active(_Object1);
        foreach (var a in Active(_Object0))
            foreach (var b in group1)
                if (a != b) Physics.IgnoreCollision(a, b);
    }

    private static List<Collider> Active(Node root) =>
        root.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
}
