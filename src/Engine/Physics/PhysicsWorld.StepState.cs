using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What each step reads and writes of one simulated body (its state before the step, the pose last put on its
    /// node, the freezes worked out for it, its place in the write-back), kept by the world in one array rather than
    /// on the body's component among everything else. The array holds the awake bodies first, in the solver's order
    /// (see <see cref="SyncAwake"/>), so the step's walks over them read it front to back and leave the sleeping ones
    /// alone; a body's entry moves only when it wakes or falls asleep.
    /// </summary>
    internal struct StepState
    {
        public Node? Node;
        public Action<Node>? Moved;             // the handler the body listens to its node with
        public BodyState LastGood;              // before the step, for the speed guard (kept while asleep)
        public JVector WrittenPosition;         // the pose last put on the node
        public JQuaternion WrittenOrientation;
        public Vector3 ComOffset;               // the body's, node origin to centre of mass
        public Vector3 FrozenAnchor;
        public int QueuedForWrite;              // the write-back round it is queued for
        public short WriteDepth;                // its node's depth in its tree, -1 until worked out (after any notice of its node)
        public byte FreezesTurnWorld;           // a MotionAxes
        // The body axis about which it may turn without changing what its freezes lock (-1: none, -2: any turn), and
        // the world axis that body axis lay along; with none, the orientation they were worked out for (on the body).
        public sbyte FreezesTurnAxis;
        public bool Kinematic, PoseDirty, PoseWritten, Carried, InPreStep;
        // Nothing but its freezes' check to do while awake and nothing is set on it: freezes known for its
        // constraints, none by inertia, none held on a line off the world axes, a free axis to turn about (or any),
        // its drag worked out for this step.
        public bool Steady;
    }

    private StepState[] _state = new StepState[64];
    private RigidBody?[] _stateBodies = new RigidBody?[64];   // each entry's solver body, apart: the syncs compare only these
    private int _stateCount;                    // entries in use or free, from the front
    private int _stateAwake;                    // the first this many are the solver's awake bodies, in its order
    private int _firstMoved;                    // the first entry the last sync moved or found anew
    private readonly List<int> _freeState = new();   // free entries, the last freed last (given again first)

    /// <summary>The entry of a simulated body (valid until the next body is added or the awake bodies are synced).</summary>
    internal ref StepState StateOf(Rigidbody rb) => ref _state[rb.StateIndex];

    private void AddState(Rigidbody rb, RigidBody b)
    {
        int at;
        // A free entry is given again at once, in the round it was freed in too: a place the write-back still lists
        // for the body it held names an entry not queued for it, which the write-back passes over.
        if (_freeState.Count > 0)
        {
            at = _freeState[^1];
            _freeState.RemoveAt(_freeState.Count - 1);
        }
        else
        {
            if (_stateCount == _state.Length)
            {
                // The old arrays are emptied: left dead in the old generation holding bodies and nodes, they would
                // keep those (and the stage they sit in) through every young collection until a full one.
                int size = _state.Length * 2;
                RunLists.Grow(ref _state, size);
                RunLists.Grow(ref _stateBodies, size);
            }
            at = _stateCount++;
        }
        _state[at] = new StepState
        {
            Node = rb.Node, Moved = rb.NodeMovedHandler, WriteDepth = -1, FreezesTurnAxis = -1,
            ComOffset = rb.ComOffset, Kinematic = rb.IsKinematic,
        };
        _stateBodies[at] = b;
        rb.StateIndex = at;
    }

    private void RemoveState(Rigidbody rb)
    {
        int at = rb.StateIndex;
        if (at < 0) return;
        rb.StateIndex = -1;
        // A free entry among the awake ones is passed over by every walk (it has no body), and the next sync puts
        // an awake body in its place. It is not given again in this write-back round, which may still list it.
        _state[at] = default;
        _stateBodies[at] = null;
        _freeState.Add(at);
    }

    /// <summary>
    /// Puts the entries of the solver's awake bodies first, in its order (a body woken or put to sleep since the
    /// last sync moves; the others stay where they are), and returns how many there are. <see cref="_firstMoved"/>
    /// tells the first entry that was not in its place already.
    /// </summary>
    private int SyncAwake()
    {
        var active = _world.RigidBodies.Active;
        var bodies = _stateBodies;
        int j = 0;
        _firstMoved = int.MaxValue;
        for (int i = 0; i < active.Length; i++)
        {
            var b = active[i];
            if (j < _stateCount && ReferenceEquals(bodies[j], b)) { j++; continue; }
            if (!PlaceAt(b, j)) continue;
            if (j < _firstMoved) _firstMoved = j;
            j++;
        }
        _stateAwake = j;
        return j;
    }

    /// <summary>Moves the entry of awake solver body <paramref name="b"/> to <paramref name="j"/>; false for a body without one (a static collider's).</summary>
    private bool PlaceAt(RigidBody b, int j)
    {
        if (b.Tag is not Rigidbody rb || rb.World != this || rb.StateIndex < 0) return false;
        int at = rb.StateIndex;
        if (at == j) return true;
        (_state[j], _state[at]) = (_state[at], _state[j]);
        (_stateBodies[j], _stateBodies[at]) = (_stateBodies[at], _stateBodies[j]);
        rb.StateIndex = j;
        if (_stateBodies[at] is { } other) ((Rigidbody)other.Tag!).StateIndex = at;
        else FreeMoved(j, at);
        // The write-back's list names entries by their place: when only one of the two is queued, its new place is
        // listed too (the old one now names an entry that is not queued, which the write-back passes over).
        bool queuedHere = IsQueued(j), queuedThere = IsQueued(at);
        if (queuedHere != queuedThere) _toWrite.Add(queuedHere ? j : at);
        return true;
    }

    /// <summary>A free entry swapped from <paramref name="from"/> to <paramref name="to"/>: the free list follows it.</summary>
    private void FreeMoved(int from, int to)
    {
        for (int i = _freeState.Count - 1; i >= 0; i--)
            if (_freeState[i] == from) { _freeState[i] = to; return; }
    }

    /// <summary>Entries in use or free (what the world's step state holds room for).</summary>
    internal int StepStateEntries => _stateCount;
}
