namespace Engine;

/// <summary>
/// Delivers lifecycle hooks and keeps the list of live components that receive ticks.
/// One per host; all calls happen on the host's thread.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    // Every live component, and per kind of tick the live ones that take it (they override the hook or someone
    // watches its stream): a frame walks only the components that have something to do.
    private readonly TickList _all = new(0);
    private readonly TickList _physics = new(1);
    private readonly TickList _update = new(2);
    private readonly TickList _late = new(3);
    private int _liveCount;
    private long _liveSeq;
    private readonly List<Component> _pendingStart = new();
    private readonly ListSnapshot<Component> _starting = new();
    private readonly List<EngineObject> _destroyQueue = new();

    internal Lifecycle(GameHost host) => _host = host;

    /// <summary>Number of live components (enabled, on nodes active in the hierarchy).</summary>
    public int LiveCount => _liveCount;

    internal static bool IsDoomed(Component c)
    {
        if (c._doomed || c.IsDestroyPending || c.IsDestroyed) return true;
        for (var n = c.IsAttached ? c.Node : null; n is not null; n = n.Parent)
            if (n.IsDestroyPending || n.IsDestroyed) return true;
        return false;
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy) return;
        Awake(c);
        if (c.Enabled) Enable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsAttached || !c.Node.ActiveInHierarchy || c.Stage == LifeStage.Created) return;
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    /// <summary>Called when a subtree became active or inactive in the hierarchy.</summary>
    internal void OnHierarchyActiveChanged(Node root, bool active)
    {
        var comps = RentComponents();
        try
        {
            // The root is collected whatever its own flag: when it was just switched off, its components are the ones
            // that stop being live. Below it, a child that is inactive by itself was not live before and is not now.
            into(root, comps);
            if (active)
            {
                // Every creation hook of the subtree first, then every enable hook. A hook may deactivate or destroy
                // nodes further down, so each component is checked again when its turn comes.
                foreach (var c in comps)
                    if (c.Stage == LifeStage.Created && c.IsAttached && c.Node.ActiveInHierarchy) Awake(c);
                foreach (var c in comps)
                    if (c.Enabled && c.IsAttached && c.Node.ActiveInHierarchy) Enable(c);
            }
            else
            {
                foreach (var c in comps) Disable(c);
            }
        }
        finally { ReturnComponents(comps); }

        static void into(Node n, List<Component> list)
        {
            list.AddRangeToRunList(n.Components);
            foreach (var child in n.Children)
                if (child.ActiveSelf) into(child, list);
        }
    }

    /// <summary>Several subtrees became active at once (a scene load): all their creation hooks, then all enable hooks.</summary>
    internal void OnRootsActivated(IReadOnlyList<Node> roots)
    {
        var comps = RentComponents();
        try
        {
            foreach (var r in roots)
                if (r.ActiveInHierarchy) Collect(r, comps);
            foreach (var c in comps)
                if (c.Stage == LifeStage.Created && c.IsAttached && c.Node.ActiveInHierarchy) Awake(c);
            foreach (var c in comps)
                if (c.Enabled && c.IsAttached && c.Node.ActiveInHierarchy) Enable(c);
        }
        finally { ReturnComponents(comps); }

        static void Collect(Node n, List<Component> into)
        {
            into.AddRangeToRunList(n.Components);
            foreach (var child in n.Children)
                if (child.ActiveSelf) Collect(child, into);
        }
    }

    private void Awake(Component c)
    {
        if (c.Stage != LifeStage.Created || IsDoomed(c)) return;
        c.Stage = LifeStage.Awake;
        Invoke(c, static x => x.OnCreate(), "OnCreate");
        // A component whose node was doomed by the end of its own creation hook (it destroyed itself there, or a
        // hook it triggered did) gets no later hook at all, the destroy hook included.
        c._destroyHookDue = !IsDoomed(c);
    }

    private void Enable(Component c)
    {
        if (c._live || IsDoomed(c) || c.Stage == LifeStage.Created) return;
        if (!c.Node.ActiveInHierarchy || !c.Enabled) return;
        c._live = true;
        c._liveSeq = ++_liveSeq;
        _liveCount++;
        _all.Add(c);
        var mask = c.TickMaskOfType;
        if ((mask & TickMask.Physics) != 0 || c.HasStream(Tick.Physics)) _physics.Add(c);
        if ((mask & TickMask.Update) != 0 || c.HasStream(Tick.Update)) _update.Add(c);
        if ((mask & TickMask.Late) != 0 || c.HasStream(Tick.Late)) _late.Add(c);
        if (c.Stage == LifeStage.Awake && !c._startPending)
        {
            c._startPending = true;
            _pendingStart.AddToRunList(c);
        }
        Invoke(c, static x => { x.OnEnable(); x.RaiseEnabled(); }, "OnEnable");
    }

    private void Disable(Component c)
    {
        if (!c._live) return;
        c._live = false;
        _liveCount--;
        _all.Remove(c);
        _physics.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        Invoke(c, static x => { x.OnDisable(); x.RaiseDisabled(); }, "OnDisable");
    }

    /// <summary>Runs first-activation hooks due before the next tick, in the order components became live.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // A copy kept for reuse: a next start begins a couple of thousand components in one batch.
            var batch = _starting.Take(_pendingStart);
            _pendingStart.Clear();
            try
            {
                foreach (var c in batch)
                {
                    c._startPending = false;
                    if (!c._live || c.Stage != LifeStage.Awake || IsDoomed(c)) continue;
                    c.Stage = LifeStage.Started;
                    Invoke(c, static x => x.OnStart(), "OnStart");
                }
            }
            finally { _starting.Return(batch); }
        }
    }

    /// <summary>
    /// Runs at once the first-activation hooks due for the components under <paramref name="root"/> (itself
    /// included), in the order they became live, for a subtree that must work fully inside the call that made it (a
    /// screen built the first time it is asked for, and opened in the same call). Components elsewhere keep waiting
    /// for the next tick; components a hook makes here wait too.
    /// </summary>
    public void StartNow(Node root)
    {
        List<Component>? due = null;
        foreach (var c in _pendingStart)
            if (c._startPending && c.IsAttached && IsUnder(c.Node, root)) (due ??= new List<Component>()).Add(c);
        if (due is null) return;
        // Left in the pending list: the next run passes over them, as they are no longer waiting.
        foreach (var c in due)
        {
            c._startPending = false;
            if (!c._live || c.Stage != LifeStage.Awake || IsDoomed(c)) continue;
            c.Stage = LifeStage.Started;
            Invoke(c, static x => x.OnStart(), "OnStart");
        }

        static bool IsUnder(Node n, Node root)
        {
            for (Node? at = n; at is not null; at = at.Parent)
                if (ReferenceEquals(at, root)) return true;
            return false;
        }
    }

    internal enum Tick { Physics, Update, Late }

    /// <summary>A tick stream of a component was asked for: from now on the component takes that tick.</summary>
    internal void OnStreamRequested(Component c, Tick tick)
    {
        if (!c._live || c._doomed) return;
        ListOf(tick).Add(c);
    }

    private TickList ListOf(Tick tick) => tick switch
    {
        Tick.Physics => _physics,
        Tick.Update => _update,
        _ => _late,
    };

    /// <summary>
    /// True while the first-activation hooks due before a physics step run: that step, with the physics-step hook and
    /// stream of every component started here, follows at once in this frame. A component whose first step redoes
    /// what its start would do for the frame's picture (a mesh drawn from its bodies) can leave it to the step.
    /// </summary>
    public bool StartingAheadOfPhysicsStep { get; private set; }

    internal void RunTick(Tick tick)
    {
        StartingAheadOfPhysicsStep = tick == Tick.Physics;
        try { RunPendingStarts(); }
        finally { StartingAheadOfPhysicsStep = false; }
        var list = ListOf(tick);
        var count = list.Count;
        list.Walking = true;
        try
        {
            for (int i = 0; i < count; i++) TickOne(list[i], tick);
        }
        finally
        {
            list.Walking = false;
            list.Settle();
        }
    }

    private static void TickOne(Component? c, Tick tick)
    {
        // A component whose destruction was asked gets no further ticks, though it stays alive to callers until the
        // end of the frame.
        if (c is null || !c._live || c._doomed || c.Stage != LifeStage.Started) return;
        try
        {
            switch (tick)
            {
                case Tick.Physics: c.PhysicsStep(); c.RaisePhysicsStep(); break;
                case Tick.Update: c.Update(); c.RaiseUpdate(); break;
                default: c.LateUpdate(); c.RaiseLateUpdate(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{tick} of {c.GetType().Name} on '{c.Node.PathFrom(null)}' threw: {e}");
        }
    }

    private void Compact()
    {
        if (_all.Walking || _physics.Walking || _update.Walking || _late.Walking) return;
        _all.Settle();
        _physics.Settle();
        _update.Settle();
        _late.Settle();
    }

    /// <summary>Sends an application event to every live component.</summary>
    internal void Broadcast(Action<Component> send, string what)
    {
        foreach (var c in _all.Snapshot())
            if (c._live && !c._doomed) Invoke(c, send, what);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        _destroyQueue.AddToRunList(obj);
        // Mark what goes with it now, so ticks, streams and routines stop in this very frame.
        if (obj is Component c) c._doomed = true;
        else if (obj is Node n)
            foreach (var node in n.SelfAndDescendants())
                foreach (var comp in node.Components) comp._doomed = true;
    }

    /// <summary>Removes everything queued for destruction; runs at the end of the frame.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                if (o is Node n) DestroyNodeNow(n);
                else if (o is Component c) DestroyComponentNow(c, detach: true);
            }
        }
    }

    // The lists a subtree's activation, deactivation or destruction walks, kept for the next one so that a scene of
    // thousands of components comes and goes without allocating them; a walk inside another (from a hook) rents
    // its own.
    private readonly Stack<List<Component>> _componentLists = new();
    private List<Node>? _destroyNodes = new();

    private List<Component> RentComponents() => _componentLists.TryPop(out var list) ? list : new List<Component>();

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    /// <summary>Destroys a node and its subtree at once (used by the end of frame and by scene unloads).</summary>
    internal void DestroyNodeNow(Node n)
    {
        if (n.IsDestroyed) return;
        // The subtree as it stands now, parents before children; each node's components as they stand when its turn
        // comes in each pass, so a hook that changes a later node's components is seen as before.
        var nodes = _destroyNodes ?? new List<Node>();
        var comps = RentComponents();
        _destroyNodes = null;
        try
        {
            CollectSubtree(n, nodes);
            foreach (var node in nodes)
            {
                CopyComponents(node, comps);
                foreach (var c in comps) Disable(c);
            }
            foreach (var node in nodes)
            {
                CopyComponents(node, comps);
                foreach (var c in comps) DestroyComponentNow(c, detach: false);
            }
            foreach (var node in nodes) node.IsDestroyed = true;
            if (n.Parent is not null) n.DetachFromParentForDestroy();
            else n.Scene?.RemoveRoot(n);
            // A destroyed node lets go of its components: whatever still holds it (a closure, a cache, a dead object
            // of the old generation) must not keep them, and all they made later, alive.
            foreach (var node in nodes) node.ForgetDestroyedComponents();
            Compact();
        }
        finally
        {
            nodes.Clear();
            _destroyNodes = nodes;
            ReturnComponents(comps);
        }

        static void CollectSubtree(Node node, List<Node> into)
        {
            into.AddToRunList(node);
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) CollectSubtree(children[i], into);
        }

        static void CopyComponents(Node node, List<Component> into)
        {
            into.Clear();
            var list = node.Components;
            for (int i = 0; i < list.Count; i++) into.AddToRunList(list[i]);
        }
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        c._doomed = true;
        Disable(c);
        _pendingStart.Remove(c);
        c.StopRoutinesOnDestroy();
        if (c._destroyHookDue) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.Stage = LifeStage.Destroyed;
        c.IsDestroyed = true;
        // Streams complete and the lifetime bag is disposed in every case: they are resources, not hooks.
        Invoke(c, static x => x.RaiseDestroyed(), "OnDestroyAsObservable");
        c.DisposeLifetime();
        if (detach && c.IsAttached) c.Node.RemoveComponentInternal(c);
    }

    private static void Invoke(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e)
        {
            var where = c.IsAttached ? c.Node.PathFrom(null) : "(detached)";
            Log.Error($"{what} of {c.GetType().Name} on '{where}' threw: {e}");
        }
    }
}
