/*
 * Tells the physics engine, once at start, to ignore contacts between two serialized colliders.
 */
using Engine;
using Engine.Content;
using Engine.Physics;

namespace LumekGame.Utility;

/// <summary>Two colliders that never touch each other.</summary>
public class IgnoreCollision : Component
{
    [Serialized] private Collider? _Collider0 = null;
    [Serialized] private Collider? _Collider1 = null;

    protected override void OnStart()
    {
        // With either one unset there is no pair to register, so it only warns, naming the object.
        if (_Collider0 is null || _Collider1 is null)
        {
            Log.Warn($"'{Node.Name}': ignoring collisions needs two colliders");
            return;
        }
        Physics.IgnoreCollision(_Collider0, _Collider1);
    }
}
