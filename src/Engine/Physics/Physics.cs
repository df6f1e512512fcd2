/*
 * Forwards 3D physics queries and collision-ignore changes to the world that belongs to the
 * current host. Calls go through the private World property, which looks the world up again on
 * each use, so this class holds no state and the same call can reach different worlds as the
 * current host changes. Layer names are the exception: they come from the shared name table and
 * need no world.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Static entry to the current host's <see cref="PhysicsWorld"/> (the host ticking on this thread), for game code
/// that queries in passing. Tests and engine systems use the world of their own host.
/// </summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;
    /// <summary>
    /// Also the default mask of the 2D queries, which test it one bit per layer: layer 3 is matched
    /// by 1 &lt;&lt; 3 = 8, not by 3. Check a NameToLayer result for -1 before shifting, since C#
    /// turns 1 &lt;&lt; -1 into bit 31.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>
    /// Not cached, because a stored world would keep serving the first host after another became
    /// current.
    /// </summary>
    private static PhysicsWorld World => PhysicsWorld.Of(GameHost.Current);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Runs the same query as the overload above and drops the hit details.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Linecast(start, end, out hit, layerMask, triggers);

    /// <summary>
    /// The orientation has no default and must be passed: use Quaternion.Identity for an unrotated
    /// box, as default(Quaternion) is all zeros and no rotation.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, triggers);

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, triggers);

    /// <summary>
    /// Overlaps default to AllLayers but casts to DefaultRaycastLayers, so pass a mask explicitly
    /// where both must consider the same colliders.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    /// <summary>
    /// The argument order is reversed here: point first, while the world takes the collider first.
    /// </summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => World.ClosestPoint(collider, point);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static void IgnoreCollision(Collider a, IEnumerable<Collider> group, bool ignore = true) => World.IgnoreCollision(a, group, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);

    /// <summary>The index of a named layer, -1 when unknown.</summary>
    public static int NameToLayer(string name) => Engine.Content.LayerNames.IndexOf(name);
    /// <summary>
    /// A null from the name table becomes an empty string, so callers need no null check.
    /// </summary>
    public static string LayerToName(int layer) => Engine.Content.LayerNames.NameOf(layer) ?? "";
}
