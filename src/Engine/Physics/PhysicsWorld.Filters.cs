using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Filters _filters;
    private readonly HashSet<long> _ignoredColliders = new(PairKeys.Instance);
    private readonly Dictionary<long, int> _ignoredBodies = new(PairKeys.Instance);

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Pair keys spread over the buckets by all their bits. The plain hash of a long (its two halves xored) sends the
    /// pairs of neighbouring ids, which is what a rope's links and the bones it is kept off are, to a handful of
    /// buckets: with the pairs of a session's stages in the set, each lookup walked thousands of entries.
    /// </summary>
    private sealed class PairKeys : IEqualityComparer<long>
    {
        public static readonly PairKeys Instance = new();

        public bool Equals(long x, long y) => x == y;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    /// <summary>Whether two colliders may touch: the layer matrix, ignored collider pairs and jointed body pairs.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (!Settings.Layers.Collides(a.LayerCached, b.LayerCached)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id))) return false;
        if (_ignoredBodies.Count > 0 && a.Owner is { } ra && b.Owner is { } rb && _ignoredBodies.ContainsKey(PairKey(ra.Id, rb.Id))) return false;
        return true;
    }

    /// <summary>
    /// Stops (or restores) contacts between two colliders; takes effect at once. The pair is kept while both live
    /// (a disabled collider enabled again still ignores the other) and forgotten when either is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.Id == 0) a.Id = _nextId++;
        if (b.Id == 0) b.Id = _nextId++;
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredColliders.Add(key)) return;
            Ignores(a, b);
            Ignores(b, a);
            DropContacts(a, b);
        }
        else if (_ignoredColliders.Remove(key))
        {
            a.IgnoredWith.Remove(b);
            b.IgnoredWith.Remove(a);
        }
    }

    /// <summary>The collider pairs this world keeps apart.</summary>
    internal int IgnoredColliderPairs => _ignoredColliders.Count;

    // Each collider lists the colliders it ignores (Collider.IgnoredWith), so that its pairs leave the set when it is
    // destroyed: the set otherwise kept every pair a session ever ignored, a rope's links against the bones it is kept
    // off at every stage. A destroyed collider lists nothing; its partner's list forgets the pair in its turn.
    private void Ignores(Collider c, Collider other)
    {
        if (c.IsDestroyed) return;
        c.IgnoredIn = this;
        c.IgnoredWith.Add(other);
    }

    /// <summary>A destroyed collider's ignored pairs leave the set, and its partners' lists.</summary>
    internal void ForgetIgnored(Collider c)
    {
        ref var with = ref c.IgnoredWith;
        for (int i = 0; i < with.Count; i++)
        {
            var other = with[i];
            _ignoredColliders.Remove(PairKey(c.Id, other.Id));
            other.IgnoredWith.Remove(c);
        }
        with.Clear();
        c.IgnoredIn = null;
    }

    /// <summary>
    /// Stops contacts between each collider of <paramref name="group"/> and each of <paramref name="others"/> (a
    /// collider in both is not paired with itself), the pairs taken in that order. The set and the colliders' lists
    /// that keep the pairs are made room for once, for the pairs that are new (a cut rope's pieces ask again for the
    /// pairs their links have), where pairing them one by one grew each a step at a time.
    /// </summary>
    public void IgnoreCollisions(IReadOnlyList<Collider> group, IReadOnlyList<Collider> others)
    {
        if (group.Count == 0 || others.Count == 0) return;
        var newWithOther = System.Buffers.ArrayPool<int>.Shared.Rent(others.Count);
        try
        {
            Array.Clear(newWithOther, 0, others.Count);
            int fresh = 0;
            for (int i = 0; i < group.Count; i++)
            {
                var a = group[i];
                int n = 0;
                for (int k = 0; k < others.Count; k++)
                {
                    var b = others[k];
                    // (A collider without an id has no pair yet; the ids are given as the pairs are made, below.)
                    if (b == a || (a.Id != 0 && b.Id != 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id)))) continue;
                    n++;
                    newWithOther[k]++;
                }
                if (n > 0) a.IgnoredWith.MakeRoom(n);
                fresh += n;
            }
            for (int k = 0; k < others.Count; k++)
                if (newWithOther[k] > 0) others[k].IgnoredWith.MakeRoom(newWithOther[k]);
            Room(_ignoredColliders, fresh);
        }
        finally { System.Buffers.ArrayPool<int>.Shared.Return(newWithOther); }
        for (int i = 0; i < group.Count; i++)
        {
            var a = group[i];
            for (int k = 0; k < others.Count; k++)
                if (others[k] != a) IgnoreCollision(a, others[k]);
        }
    }

    /// <summary>
    /// Room in <paramref name="set"/> for <paramref name="more"/> items, made only when they would pass its capacity, and
    /// then at least twice that (sizing it to the exact count re-made the whole set at each growth).
    /// </summary>
    private static void Room<T>(HashSet<T> set, int more)
    {
        int capacity = set.EnsureCapacity(0);
        int need = set.Count + more;
        if (need > capacity) set.EnsureCapacity(Math.Max(need, 2 * capacity));
    }

    /// <summary>Stops (or restores) contacts between one collider and each collider of a group.</summary>
    public void IgnoreCollision(Collider a, IEnumerable<Collider> group, bool ignore = true)
    {
        foreach (var b in group)
            if (b != a) IgnoreCollision(a, b, ignore);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && _ignoredColliders.Contains(PairKey(a.Id, b.Id));

    internal void IgnoreBodies(Rigidbody a, Rigidbody b, bool ignore)
    {
        if (a.Id == 0) a.Id = _nextId++;
        if (b.Id == 0) b.Id = _nextId++;
        var key = PairKey(a.Id, b.Id);
        _ignoredBodies.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) _ignoredBodies.Remove(key); else _ignoredBodies[key] = n;
        if (ignore && n == 1)
            foreach (var ca in a.Colliders)
                foreach (var cb in b.Colliders) DropContacts(ca, cb);
    }

    /// <summary>A collider's layer or trigger flag changed: drop its contacts that are no longer allowed.</summary>
    internal void OnColliderFilterChanged(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        var body = shape.RigidBody;
        if (body is null) return;
        List<Arbiter>? drop = null;
        foreach (var arb in body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            ulong other = cd.Key.Key1 == shape.ShapeId ? cd.Key.Key2 : cd.Key.Key2 == shape.ShapeId ? cd.Key.Key1 : 0;
            if (other == 0 || !_shapes.TryGetValue(other, out var os)) continue;
            if (c.IsTrigger || os.Collider.IsTrigger || !PairAllowed(c, os.Collider)) (drop ??= new()).Add(arb);
        }
        if (drop is not null) foreach (var arb in drop) _world.Remove(arb);
    }

    /// <summary>Removes a live contact between two colliders, which the solver would otherwise keep.</summary>
    private void DropContacts(Collider a, Collider b)
    {
        if (a.Shape is null || b.Shape is null) return;
        ulong x = a.Shape.ShapeId, y = b.Shape.ShapeId;
        if (_world.GetArbiter(Math.Min(x, y), Math.Max(x, y), out var arb)) _world.Remove(arb);
        else if (_world.GetArbiter(Math.Max(x, y), Math.Min(x, y), out arb)) _world.Remove(arb);
    }

    /// <summary>Whether a body cannot move along world z: static, kinematic, or locked on that axis.</summary>
    private static bool HeldInZ(RigidBody b) =>
        b.MotionType != MotionType.Dynamic || (b.AllowedMotion & MotionAxes.LinearZ) == 0;

    /// <summary>
    /// The solver's hooks. They run inside the step, on worker threads when the step is multithreaded: they only
    /// read the world's data, and trigger overlaps are collected under a lock.
    /// </summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        internal readonly List<(ulong A, ulong B)> TriggerHits = new();

        public Filters(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            return _w.PairAllowed(a.Collider, b.Collider);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            if (a.Collider.IsTrigger || b.Collider.IsTrigger)
            {
                if (penetration >= 0)
                    lock (TriggerHits) TriggerHits.Add(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));
                return false;
            }

            var ba = a.RigidBody; var bb = b.RigidBody;
            // Two bodies that cannot leave the z plane must not get a contact normal out of it: the locked axis has
            // no effective mass, and such a normal blows the pair up.
            if (normal.Z != 0 && HeldInZ(ba) && HeldInZ(bb))
            {
                float xy = MathF.Sqrt(normal.X * normal.X + normal.Y * normal.Y);
                if (xy < 0.2f) return false;
                normal = new JVector(normal.X / xy, normal.Y / xy, 0);
            }

            var ma = a.Collider.Material; var mb = b.Collider.Material;
            if (ma is not null || mb is not null)
            {
                ulong k1 = Math.Min(a.ShapeId, b.ShapeId), k2 = Math.Max(a.ShapeId, b.ShapeId);
                if (!_w._world.GetArbiter(k1, k2, out _))
                {
                    var first = a.ShapeId == k1 ? a : b;
                    var second = first == a ? b : a;
                    _w._world.GetOrCreateArbiter(k1, k2, first.RigidBody, second.RigidBody, out var arb);
                    var m1 = first.Collider.EffectiveMaterial; var m2 = second.Collider.EffectiveMaterial;
                    ref var cd = ref arb.Handle.Data;
                    cd.Friction = PhysicsMaterial.Combine(m1.DynamicFriction, m2.DynamicFriction, m1.FrictionCombine, m2.FrictionCombine);
                    cd.Restitution = PhysicsMaterial.Combine(m1.Bounciness, m2.Bounciness, m1.BounceCombine, m2.BounceCombine);
                }
            }
            return true;
        }
    }
}
