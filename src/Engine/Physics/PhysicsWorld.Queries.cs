using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Smallest half extent a query box takes, in metres.</summary>
    public const float MinHalfExtent = 1e-4f;

    /// <summary>Every layer: the engine has no layer that queries skip unless asked.</summary>
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    // Queries run on the host's thread between steps; the filters read the current query's settings from fields,
    // so no closure is allocated per call.
    private int _qMask;
    private bool _qTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.RayCastFilterPost _rayCollect = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepAccept = null!;
    private DynamicTree.SweepCastFilterPost _sweepCollect = null!;
    private readonly List<RaycastHit> _collected = new();
    private JVector _qOrigin, _qDir;

    private void InitQueries()
    {
        _rayPre = proxy => Accepts(proxy);
        // A shape that contains the origin reports distance 0 with no normal: it is not a hit.
        _rayPost = r => r.Normal.LengthSquared() > 1e-12f;
        _rayCollect = r =>
        {
            if (r.Normal.LengthSquared() > 1e-12f && r.Entity is ColliderShape s)
                _collected.Add(new RaycastHit
                {
                    Collider = s.Collider, Distance = r.Lambda, Normal = r.Normal.ToN(),
                    Point = (_qOrigin + _qDir * r.Lambda).ToN(),
                });
            return false;
        };
        _sweepPre = proxy => Accepts(proxy);
        // A shape the box already overlaps where the sweep starts reports distance 0: it is not a hit.
        _sweepAccept = r => r.Lambda > SweepStartSkin;
        _sweepCollect = r =>
        {
            if (r.Lambda > SweepStartSkin && r.Entity is ColliderShape s)
                _collected.Add(new RaycastHit
                {
                    Collider = s.Collider, Distance = r.Lambda, Normal = -r.Normal.ToN(), Point = r.PointB.ToN(),
                });
            return false;
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (_qMask & (1 << (s.Collider.LayerCached & 31))) != 0 && (_qTriggers || !s.Collider.IsTrigger);

    private void BeginQuery(int mask, QueryTriggerInteraction q)
    {
        Flush();
        _qMask = mask;
        _qTriggers = q switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => Settings.QueriesHitTriggers,
        };
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0, maxDistance) : 1e30f;

    /// <summary>
    /// The first collider along a ray within <paramref name="maxDistance"/>. Colliders that contain the origin are
    /// not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var dir = JitterMath.SafeNormalize(direction);
        if (dir == Vector3.Zero) return false;
        BeginQuery(layerMask, triggers);
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Limit(maxDistance), _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda) || proxy is not ColliderShape s)
            return false;
        hit = new RaycastHit { Collider = s.Collider, Distance = lambda, Normal = normal.ToN(), Point = origin + dir * lambda };
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var dir = JitterMath.SafeNormalize(direction);
        if (dir == Vector3.Zero) return 0;
        BeginQuery(layerMask, triggers);
        _collected.Clear();
        _qOrigin = origin.ToJ(); _qDir = dir.ToJ();
        _world.DynamicTree.RayCast(_qOrigin, _qDir, Limit(maxDistance), _rayPre, _rayCollect, out _, out _, out _);
        return CopyCollected(results);
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hit, (end - start).Length(), layerMask, triggers);

    /// <summary>Sweep distances up to this count as overlapping the box where it starts.</summary>
    public const float SweepStartSkin = 1e-5f;

    /// <summary>
    /// Sweeps an oriented box along a direction; the hit nearest to the start. Colliders that the box already
    /// overlaps where it starts are not reported, as rays skip the shapes that contain their origin.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var dir = JitterMath.SafeNormalize(direction);
        if (dir == Vector3.Zero) return false;
        BeginQuery(layerMask, triggers);
        var h = Abs(halfExtents).ToJ(); var q = Quaternion.Normalize(orientation).ToJ();
        var c = center.ToJ(); var d = dir.ToJ();
        if (!_world.DynamicTree.SweepCastBox(h, q, c, d, Limit(maxDistance), _sweepPre, _sweepAccept,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not ColliderShape s)
            return false;
        hit = new RaycastHit { Collider = s.Collider, Distance = lambda, Normal = -normal.ToN(), Point = pointB.ToN() };
        return true;
    }

    /// <summary>
    /// Sweeps an oriented box and writes every collider it meets, nearest first; returns the count. Colliders that the
    /// box already overlaps where it starts are not reported.
    /// </summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var dir = JitterMath.SafeNormalize(direction);
        if (dir == Vector3.Zero) return 0;
        BeginQuery(layerMask, triggers);
        _collected.Clear();
        var h = Abs(halfExtents).ToJ(); var q = Quaternion.Normalize(orientation).ToJ();
        var c = center.ToJ(); var d = dir.ToJ();
        _world.DynamicTree.SweepCastBox(h, q, c, d, Limit(maxDistance), _sweepPre, _sweepCollect,
            out _, out _, out _, out _, out _);
        return CopyCollected(results);
    }

    private int CopyCollected(RaycastHit[] results)
    {
        _collected.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(results.Length, _collected.Count);
        for (int i = 0; i < n; i++) results[i] = _collected[i];
        _collected.Clear();
        return n;
    }

    /// <summary>Colliders that overlap an oriented box, written into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A flat or degenerate box (a swipe segment of zero length, a plane-thin probe) still queries: the solver's
        // box wants strictly positive extents, so each axis gets a hair of thickness.
        var h = Vector3.Max(Abs(halfExtents), new Vector3(MinHalfExtent)).ToJ();
        var prim = SupportPrimitives.CreateBox(h);
        var q = Quaternion.Normalize(orientation);
        var local = new JBoundingBox(-h, h);
        var rot = JitterMath.ToJMatrix(q);
        var box = JBoundingBox.CreateTransformed(local, rot);
        var c = center.ToJ();
        box = new JBoundingBox(box.Min + c, box.Max + c);
        return Overlap(ref prim, q.ToJ(), c, box, results, layerMask, triggers);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[Math.Max(16, _colliders.Count)];
        int n = OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, triggers);
        return buffer[..n];
    }

    /// <summary>Colliders that overlap a sphere, written into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Overlap(ref prim, JQuaternion.Identity, c, box, results, layerMask, triggers);
    }

    private int Overlap<T>(ref T prim, JQuaternion q, JVector c, JBoundingBox box, Collider[] results, int layerMask,
        QueryTriggerInteraction triggers) where T : struct, ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        int n = 0;
        foreach (var p in _candidates)
        {
            if (n >= results.Length) break;
            if (!Accepts(p)) continue;
            var s = (ColliderShape)p;
            var b = s.RigidBody;
            var bq = b.Orientation; var bp = b.Position;
            if (!NarrowPhase.Overlap(prim, s, q, bq, c, bp)) continue;
            results[n++] = s.Collider;
        }
        _candidates.Clear();
        return n;
    }

    /// <summary>The point of a collider nearest to <paramref name="position"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 position)
    {
        Flush();
        var s = collider.Shape;
        if (s is null) return position;
        var b = s.RigidBody;
        var point = SupportPrimitives.CreatePoint();
        var iq = JQuaternion.Identity; var bq = b.Orientation;
        var p = position.ToJ(); var bp = b.Position;
        if (!NarrowPhase.Distance(point, s, iq, bq, p, bp, out _, out var onShape, out _, out _))
            return position;
        return onShape.ToN();
    }

    /// <summary>Distance from a point to the nearest surface of a body's colliders (0 when inside one).</summary>
    internal float DistanceToBody(Rigidbody rb, Vector3 position)
    {
        Flush();
        if (rb.Colliders.Count == 0) return Vector3.Distance(position, rb.WorldCenterOfMass);
        float best = float.MaxValue;
        var point = SupportPrimitives.CreatePoint();
        var iq = JQuaternion.Identity;
        var p = position.ToJ();
        foreach (var c in rb.Colliders)
        {
            var s = c.Shape!;
            var b = s.RigidBody;
            var bq = b.Orientation; var bp = b.Position;
            if (!NarrowPhase.Distance(point, s, iq, bq, p, bp, out _, out _, out _, out float d)) return 0;
            best = MathF.Min(best, d);
        }
        return best;
    }

    /// <summary>Applies <see cref="Rigidbody.AddExplosionForce"/> to every dynamic body with a collider in the radius.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force, int layerMask = AllLayers)
    {
        var hits = new Collider[Math.Max(16, _colliders.Count)];
        int n = OverlapSphereNonAlloc(center, radius, hits, layerMask, QueryTriggerInteraction.Ignore);
        var done = new HashSet<Rigidbody>();
        for (int i = 0; i < n; i++)
            if (hits[i].Owner is { IsKinematic: false } rb && done.Add(rb))
                rb.AddExplosionForce(force, center, radius, upwardsModifier, mode);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
