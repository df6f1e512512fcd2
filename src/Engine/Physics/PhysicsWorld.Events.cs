using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <param name="Listened">The hooks any receiver of the pair listened to when it was recorded.</param>
    private readonly record struct PairRecord(Collider A, Collider B, Node? BodyNodeA, Node? BodyNodeB, PhysicsHooks Listened);

    private readonly record struct Delivery(Node Receiver, PhysicsHooks Kind, Collision? Collision, Collider? Other);

    /// <summary>
    /// A touching pair as last recorded: in the step <see cref="Seen"/>, <see cref="Fresh"/> when it did not touch in
    /// the one before, with what its receivers listen to as of then (the pair's own is as of its first step);
    /// <see cref="Reported"/> once it has reported to a side (its collisions are then in the reports' table).
    /// </summary>
    private struct ContactRecord
    {
        public PairRecord Pair;
        public long Seen;
        public PhysicsHooks Listened;
        public bool Fresh;
        public bool Reported;
    }

    // The collision each side of a touching pair has been handed while the pair lasts (made at its first report to
    // that side), for the few pairs anyone listens to; it leaves with the pair.
    private readonly Dictionary<(ulong, ulong), (Collision? A, Collision? B)> _reports = new(64);

    /// <summary>The touching pairs that hold the collisions their sides were handed.</summary>
    internal int ReportedPairs => _reports.Count;

    // The touching pairs of this step and of the last one in one table: a pair not seen in this step has ended. Each
    // step records its pairs in place (one lookup each) and takes the ended ones out, instead of filling a table
    // anew and comparing the two.
    private Dictionary<(ulong, ulong), ContactRecord> _contacts = new();
    private readonly List<(ulong, ulong)> _ended = new();
    private long _contactRound;
    private Dictionary<(ulong, ulong), PairRecord> _triggersNow = new(), _triggersBefore = new();
    private readonly List<(ulong, ulong)> _keys = new();
    private readonly List<Delivery> _deliveries = new();
    private readonly ListSnapshot<Delivery> _delivering = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>Gap up to which a contact the solver used but that broke within the step still counts as a touch.</summary>
    private const float BrokenContactTouch = 0.01f;

    /// <summary>
    /// The contact slots that count as touching: those valid now and those the solver used in this step that still
    /// close (not a speculative contact that was never reached). A body sliding along a surface breaks its contacts
    /// as it moves within the step and makes them anew in the next, so after the step its contacts are often no
    /// longer valid although it never left the surface.
    /// </summary>
    private uint TouchingSlots(ref ContactData cd)
    {
        uint valid = cd.UsageMask & 0xFu;
        uint used = (cd.UsageMask >> 4) & 0xFu & ~valid;
        if (used == 0) return valid;
        // The contact's own bodies (those of its arbiter), read in place.
        ref var b1 = ref cd.Body1.Data; ref var b2 = ref cd.Body2.Data;
        for (int i = 0; i < 4; i++)
        {
            if ((used & (1u << i)) == 0) continue;
            ref var ct = ref Slot(ref cd, i);
            var p1 = b1.Position + ct.RelativePosition1;
            var p2 = b2.Position + ct.RelativePosition2;
            if (JVector.Dot(p2 - p1, ct.Normal) <= BrokenContactTouch) valid |= 1u << i;
        }
        return valid;
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <remarks>
    /// A pair recorded in the last step is the same pair of colliders and bodies while the solver still has its contact:
    /// a shape's id is never given again, and a collider re-homed or rebuilt gets a new shape. Only what its receivers
    /// listen to is worked out again.
    /// </remarks>
    private void RecordContact(ref ContactData cd)
    {
        if (TouchingSlots(ref cd) == 0) return;
        var key = (Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2));
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool exists);
        if (exists && c.Seen >= _contactRound - 1)
        {
            // (Met twice in one step, it keeps the record it had: the same colliders.)
            if (c.Seen == _contactRound && c.Fresh) return;
            c.Listened = HooksOf(c.Pair.A, c.Pair.BodyNodeA) | HooksOf(c.Pair.B, c.Pair.BodyNodeB);
            if (c.Seen != _contactRound) c.Fresh = false;
            c.Seen = _contactRound;
            return;
        }
        RecordFresh(ref c, key, exists, fresh: true);
    }

    /// <summary>Records a pair from its shapes (a pair whose shapes are gone is not recorded).</summary>
    private void RecordFresh(ref ContactRecord c, (ulong, ulong) key, bool exists, bool fresh)
    {
        if (!_shapes.TryGetValue(key.Item1, out var a) || !_shapes.TryGetValue(key.Item2, out var b))
        {
            if (!exists) _contacts.Remove(key);
            return;
        }
        var pair = Record(a, b);
        // A pair that goes on keeps the collisions its sides were handed (the same colliders: shape ids are never
        // given again); any other starts without.
        bool reported = exists && c.Reported;
        if (reported && !(c.Seen >= _contactRound - 1 && c.Pair.A == pair.A && c.Pair.B == pair.B))
        {
            _reports.Remove(key);
            reported = false;
        }
        c = new ContactRecord { Pair = pair, Seen = _contactRound, Listened = pair.Listened, Fresh = fresh, Reported = reported };
    }

    private static PairRecord Record(ColliderShape a, ColliderShape b)
    {
        Collider ca = a.Collider, cb = b.Collider;
        Node? na = ca.Owner?.Node, nb = cb.Owner?.Node;
        return new(ca, cb, na, nb, HooksOf(ca, na) | HooksOf(cb, nb));
    }

    /// <summary>The hooks listened to on the collider's node and on its body's node.</summary>
    private static PhysicsHooks HooksOf(Collider c, Node? bodyNode)
    {
        if (c.IsDestroyed || !c.IsAttached) return 0;
        var own = c.Node;
        var hooks = HooksOf(own);
        if (bodyNode is not null && bodyNode != own) hooks |= HooksOf(bodyNode);
        return hooks;
    }

    /// <summary>The hooks the live components of a node listen to, worked out again only when its components change.</summary>
    private static PhysicsHooks HooksOf(Node n)
    {
        if (n.IsDestroyed) return 0;
        if (n.PhysicsHooksVersion == n.ComponentsVersion) return n.PhysicsHooks;
        PhysicsHooks hooks = 0;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) hooks |= comps[i].ListenedPhysicsHooks;
        n.PhysicsHooks = hooks;
        n.PhysicsHooksVersion = n.ComponentsVersion;
        return hooks;
    }

    private static readonly Comparison<(ulong, ulong)> KeyOrder = static (x, y) =>
        x.Item1 != y.Item1 ? x.Item1.CompareTo(y.Item1) : x.Item2.CompareTo(y.Item2);

    /// <summary>Compares this step's touching and overlapping pairs with the last step's and queues the events.</summary>
    private void CollectEvents()
    {
        _contactRound++;
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();

        var raw = _world.RawData;
        MakeRoomForContacts(raw.ActiveContacts.Length + raw.InactiveContacts.Length);
        foreach (ref var cd in raw.ActiveContacts) RecordContact(ref cd);
        // The contacts of sleeping islands: a touching pair at rest that was recorded in the last step is carried
        // over as it stands (its colliders and bodies cannot have changed without waking it, and a pair at rest
        // reports nothing); any other is recorded afresh.
        foreach (ref var cd in raw.InactiveContacts)
        {
            if (TouchingSlots(ref cd) == 0) continue;
            var key = (Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2));
            ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool exists);
            if (exists && c.Seen == _contactRound) continue;
            bool before = exists && c.Seen == _contactRound - 1;
            if (before && AtRest(ref cd)) { c.Seen = _contactRound; c.Fresh = false; }
            else RecordFresh(ref c, key, exists, fresh: !before);
        }

        var hits = _filters.TriggerHits;
        foreach (var (x, y) in hits)
            if (_shapes.TryGetValue(x, out var a) && _shapes.TryGetValue(y, out var b))
                _triggersNow[(x, y)] = Record(a, b);
        hits.Clear();
        FindStillTriggers();
        KeepSleepingTriggers();

        _deliveries.Clear();
        QueueContactEvents();
        QueueTriggerEvents(_triggersNow, _triggersBefore);
    }

    /// <summary>
    /// Grows the contacts' table before this step's pairs go in, into a new one, and empties the old one: a table
    /// that grew by itself would leave its old entries, dead in the old generation, holding colliders and nodes that
    /// every young collection would then keep.
    /// </summary>
    private void MakeRoomForContacts(int more)
    {
        int needed = _contacts.Count + more;
        if (_contacts.EnsureCapacity(0) >= needed) return;
        var bigger = new Dictionary<(ulong, ulong), ContactRecord>(Math.Max(needed, 2 * _contacts.Count));
        foreach (var (k, c) in _contacts) bigger.Add(k, c);
        _contacts.Clear();
        _contacts = bigger;
    }

    /// <summary><see cref="QueueTriggerEvents"/> for the contacts' one table: the pairs that ended leave it.</summary>
    private void QueueContactEvents()
    {
        const PhysicsHooks enter = PhysicsHooks.CollisionEnter, stay = PhysicsHooks.CollisionStay, exit = PhysicsHooks.CollisionExit;
        _keys.Clear();
        _ended.Clear();
        foreach (var (k, c) in _contacts)
        {
            if (c.Seen == _contactRound) continue;
            _ended.Add(k);
            if (((HooksOf(c.Pair.A, c.Pair.BodyNodeA) | HooksOf(c.Pair.B, c.Pair.BodyNodeB)) & exit) != 0) _keys.Add(k);
        }
        _keys.Sort(KeyOrder);
        foreach (var k in _keys) QueueContact(ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, k), exit, k);
        foreach (var k in _ended)
            if (_contacts.Remove(k, out var gone) && gone.Reported) _reports.Remove(k);

        // A pair at rest (no body of it awake) reports no stays: it cannot change until a body wakes or leaves.
        _keys.Clear();
        foreach (var (k, c) in _contacts)
            if ((c.Listened & (enter | stay)) != 0 && (c.Fresh || !AtRest(c.Pair))) _keys.Add(k);
        _keys.Sort(KeyOrder);
        foreach (var k in _keys)
        {
            ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, k);
            QueueContact(ref c, c.Fresh ? enter : stay, k);
        }
    }

    /// <summary>
    /// The solver never tests pairs in which no body is dynamic, yet a kinematic mover must still meet static and
    /// kinematic triggers (and a kinematic trigger static colliders): those overlaps are tested here.
    /// </summary>
    private void FindStillTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var c = _triggers[i];
            var s = c.Shape;
            if (!c.IsTrigger || s is null) continue;
            var body = s.RigidBody;
            if (body.MotionType == MotionType.Dynamic) continue;
            _candidates.Clear();
            var box = s.WorldBoundingBox;
            _world.DynamicTree.Query(_candidates, box);
            foreach (var p in _candidates)
            {
                if (p is not ColliderShape o || o == s) continue;
                var ob = o.RigidBody;
                if (ob.MotionType == MotionType.Dynamic || ob == body) continue;
                if (body.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) continue;
                if (!PairAllowed(c, o.Collider)) continue;
                var pa = body.Position; var pb = ob.Position;
                var qa = body.Orientation; var qb = ob.Orientation;
                if (!NarrowPhase.Overlap(s, o, qa, qb, pa, pb)) continue;
                var key = s.ShapeId < o.ShapeId ? (s.ShapeId, o.ShapeId) : (o.ShapeId, s.ShapeId);
                _triggersNow[key] = s.ShapeId < o.ShapeId ? Record(s, o) : Record(o, s);
            }
        }
    }

    /// <summary>
    /// The solver skips pairs whose dynamic bodies all sleep: an overlap with a sleeping body is still an overlap,
    /// so it stays rather than exits.
    /// </summary>
    private void KeepSleepingTriggers()
    {
        foreach (var (key, r) in _triggersBefore)
        {
            if (_triggersNow.ContainsKey(key)) continue;
            var sa = r.A.Shape; var sb = r.B.Shape;
            if (sa is null || sb is null || sa.ShapeId != key.Item1 || sb.ShapeId != key.Item2) continue;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            bool aDyn = ba.MotionType == MotionType.Dynamic, bDyn = bb.MotionType == MotionType.Dynamic;
            if (!aDyn && !bDyn) continue;                         // tested above
            // Tested by the solver, so really left: an awake dynamic side, or a kinematic one that moved (a zone
            // carried past a sleeping body leaves it).
            if ((ba.MotionType != MotionType.Static && ba.IsActive) || (bb.MotionType != MotionType.Static && bb.IsActive)) continue;
            if (!r.A.IsTrigger && !r.B.IsTrigger) continue;
            if (!PairAllowed(r.A, r.B)) continue;
            _triggersNow[key] = r with { Listened = HooksOf(r.A, r.BodyNodeA) | HooksOf(r.B, r.BodyNodeB) };
        }
    }

    private void QueueTriggerEvents(Dictionary<(ulong, ulong), PairRecord> now, Dictionary<(ulong, ulong), PairRecord> before)
    {
        const PhysicsHooks enter = PhysicsHooks.TriggerEnter, stay = PhysicsHooks.TriggerStay, exit = PhysicsHooks.TriggerExit;

        // Exits first, then enters and stays, each in key order so that a replay delivers the same sequence. Pairs
        // nobody listens to (most of them) are passed over before any lookup or sort.
        _keys.Clear();
        foreach (var (k, r) in before)
            if (!now.ContainsKey(k) && ((HooksOf(r.A, r.BodyNodeA) | HooksOf(r.B, r.BodyNodeB)) & exit) != 0) _keys.Add(k);
        _keys.Sort(KeyOrder);
        foreach (var k in _keys) QueueTrigger(before[k], exit);

        // A pair at rest (no body of it awake) reports no stays: it cannot change until a body wakes or leaves.
        _keys.Clear();
        foreach (var (k, r) in now)
            if ((r.Listened & (enter | stay)) != 0 && (!before.ContainsKey(k) || !AtRest(r))) _keys.Add(k);
        _keys.Sort(KeyOrder);
        foreach (var k in _keys) QueueTrigger(now[k], before.ContainsKey(k) ? stay : enter);
    }

    /// <summary>The same for a contact, read from the solver's own bodies of it.</summary>
    private static bool AtRest(ref ContactData cd) => !Awake(ref cd.Body1.Data) && !Awake(ref cd.Body2.Data);

    private static bool Awake(ref RigidBodyData b) => b.MotionType != MotionType.Static && b.IsActive;

    /// <summary>Whether no side of a pair is awake: static, or a body the solver has put to sleep.</summary>
    private static bool AtRest(in PairRecord r) => !Awake(r.A) && !Awake(r.B);

    // A kinematic body is never put to sleep by the solver: it counts as awake (a mover through a trigger stays).
    private static bool Awake(Collider c) =>
        c.Shape?.RigidBody is { } b && b.MotionType != MotionType.Static && b.IsActive;

    private void QueueTrigger(in PairRecord r, PhysicsHooks kind)
    {
        if (Receivers(r.A, r.BodyNodeA, kind, out var own, out var body)) Enqueue(own, body, kind, null, r.B);
        if (Receivers(r.B, r.BodyNodeB, kind, out own, out body)) Enqueue(own, body, kind, null, r.A);
    }

    private void QueueContact(ref ContactRecord c, PhysicsHooks kind, (ulong, ulong) key)
    {
        var r = c.Pair;
        bool toA = Receivers(r.A, r.BodyNodeA, kind, out var ownA, out var bodyA);
        bool toB = Receivers(r.B, r.BodyNodeB, kind, out var ownB, out var bodyB);
        if (!toA && !toB) return;
        ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_reports, key, out _);
        c.Reported = true;
        if (toA) Enqueue(ownA, bodyA, kind, Report(ref seen.A, r.A, r.B, kind, key), r.B);
        if (toB) Enqueue(ownB, bodyB, kind, Report(ref seen.B, r.B, r.A, kind, key), r.A);
    }

    /// <summary>The nodes of one side that listen to <paramref name="kind"/>: its collider's, and its body's when that is another.</summary>
    private static bool Receivers(Collider self, Node? bodyNode, PhysicsHooks kind, out Node? own, out Node? body)
    {
        own = body = null;
        if (self.IsDestroyed || !self.IsAttached) return false;
        var n = self.Node;
        if (Listens(n, kind)) own = n;
        if (bodyNode is not null && bodyNode != n && Listens(bodyNode, kind)) body = bodyNode;
        return own is not null || body is not null;
    }

    private void Enqueue(Node? own, Node? body, PhysicsHooks kind, Collision? c, Collider other)
    {
        if (own is not null) _deliveries.AddToRunList(new Delivery(own, kind, c, other));
        if (body is not null) _deliveries.AddToRunList(new Delivery(body, kind, c, other));
    }

    private static bool Listens(Node n, PhysicsHooks kind) => (HooksOf(n) & kind) != 0;

    /// <summary>
    /// This step's report of a pair to one side, written into the collision that side was handed before (made at the
    /// first report): the contact points that touch, their normals toward <paramref name="self"/>, and the impulse.
    /// </summary>
    private Collision Report(ref Collision? seen, Collider self, Collider other, PhysicsHooks kind, (ulong, ulong) key)
    {
        var c = seen ??= new Collision(self, other);
        var selfRb = self.Owner; var otherRb = other.Owner;
        c.Begin((otherRb?.Velocity ?? Vector3.Zero) - (selfRb?.Velocity ?? Vector3.Zero));
        if (kind == PhysicsHooks.CollisionExit || self.Shape is null) return c;
        if (!_world.GetArbiter(key.Item1, key.Item2, out var arb) && !_world.GetArbiter(key.Item2, key.Item1, out arb)) return c;

        ref var cd = ref arb.Handle.Data;
        var b1 = arb.Body1; var b2 = arb.Body2;
        float sign = self.Shape.RigidBody == b1 ? -1f : 1f;    // the solver's normal points from body 1 to body 2
        uint slots = TouchingSlots(ref cd);
        var impulse = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0) continue;
            ref var ct = ref Slot(ref cd, i);
            var p1 = (b1.Position + ct.RelativePosition1).ToN();
            var p2 = (b2.Position + ct.RelativePosition2).ToN();
            var n = ct.Normal.ToN();
            c.AddContact((p1 + p2) * 0.5f, n * sign, Vector3.Dot(p2 - p1, n));
            impulse += n * (sign * ct.Impulse);
        }
        c.SetImpulse(impulse);
        return c;
    }

    private void DeliverEvents()
    {
        if (_deliveries.Count == 0) return;
        var list = _delivering.Take(_deliveries);
        _deliveries.Clear();
        try
        {
            foreach (var d in list) Deliver(d);
        }
        finally { _delivering.Return(list); }
    }

    private static void Deliver(in Delivery d)
    {
        var n = d.Receiver;
        if (n.IsDestroyed || !n.ActiveInHierarchy) return;
        var comps = n.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (c.ListenedPhysicsHooks & d.Kind) == 0) continue;
            try
            {
                if (d.Collision is not null) c.RaiseCollision(d.Kind, d.Collision);
                else c.RaiseTrigger(d.Kind, d.Other!);
            }
            catch (Exception e)
            {
                Log.Error($"{d.Kind} of {c.GetType().Name} on '{n.PathFrom(null)}' threw: {e}");
            }
        }
    }
}
