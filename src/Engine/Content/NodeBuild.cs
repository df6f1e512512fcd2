namespace Engine.Content;

/// <summary>
/// The build of one node plan's tree, detached and silent, that can stop after any number of nodes and go on later:
/// each node is made (a template instance first builds its template's tree in a context of its own, then takes its
/// name), its components attached with their values queued, its children built and put under it one after another,
/// then its overrides and its own node values applied. The nodes, the values queued and the order of both are the
/// same however the build is cut.
/// </summary>
internal sealed class NodeBuild
{
    internal struct Level
    {
        public NodePlan Plan;
        public BuildContext Ctx;
        public BuildContext? Inner;
        public Node? Node;
        public int Child;
    }

    /// <summary>The shipped templates nest up to ten nodes deep (an instance takes a level of its own); grows when deeper.</summary>
    internal const int InitialDepth = 12;

    private readonly List<(object Target, MemberPlan[] Members, BuildContext Ctx)> _pending;
    private readonly BuildScratch? _scratch;
    private Level[] _levels;
    private int _depth;

    public NodeBuild(NodePlan plan, BuildContext ctx, List<(object Target, MemberPlan[] Members, BuildContext Ctx)> pending, BuildScratch? scratch = null)
    {
        _pending = pending;
        _scratch = scratch;
        _levels = scratch?.TakeStack() ?? new Level[InitialDepth];
        _levels[0] = new Level { Plan = plan, Ctx = ctx };
        _depth = 1;
    }

    /// <summary>The built tree's root once <see cref="IsDone"/>.</summary>
    public Node? Result { get; private set; }

    public bool IsDone => _depth == 0;

    /// <summary>Builds on until the tree is done or <paramref name="nodes"/> more nodes were made; true when done.</summary>
    public bool Step(int nodes)
    {
        while (_depth > 0)
        {
            ref var level = ref _levels[_depth - 1];
            if (level.Node is null)
            {
                if (level.Plan.Instance is { } template)
                {
                    if (level.Inner is null)
                    {
                        // The template's own tree first, in a context of its own; this level takes its root when it is done.
                        level.Inner = new BuildContext();
                        Push(template.RootPlan, level.Inner);
                        continue;
                    }
                    throw new InvalidOperationException("an instance level lost its template's root");
                }
                if (nodes <= 0) return false;
                nodes--;
                level.Node = new Node(level.Plan.Name ?? "Node");
                AttachComponents(level.Plan, level.Node, level.Ctx);
                continue;
            }
            if (level.Child < level.Plan.Children.Length)
            {
                var child = level.Plan.Children[level.Child];
                Push(child, level.Ctx);
                continue;
            }
            Finish(level.Plan, level.Node, level.Ctx);
            var done = level.Node;
            level = default;
            _depth--;
            if (_depth == 0)
            {
                Result = done;
                _scratch?.GiveStack(_levels);
                _levels = [];
                return true;
            }
            Hand(ref _levels[_depth - 1], done);
        }
        return true;
    }

    /// <summary>Builds what is left and returns the root.</summary>
    public Node Run()
    {
        Step(int.MaxValue);
        return Result!;
    }

    private void Push(NodePlan plan, BuildContext ctx)
    {
        if (_depth == _levels.Length) Array.Resize(ref _levels, _levels.Length * 2);
        _levels[_depth++] = new Level { Plan = plan, Ctx = ctx };
    }

    /// <summary>A finished tree goes to the level below: the root of its template, or its next child.</summary>
    private void Hand(ref Level parent, Node done)
    {
        if (parent.Node is null)
        {
            parent.Inner!.SetRoot(done);
            if (parent.Plan.Name is not null) done.Name = parent.Plan.Name;
            parent.Node = done;
            AttachComponents(parent.Plan, done, parent.Ctx);
            return;
        }
        done.SetParent(parent.Node, keepWorldPose: false);
        parent.Child++;
    }

    private void AttachComponents(NodePlan plan, Node node, BuildContext ctx)
    {
        node.ReserveComponents(plan.Components.Length);
        node.ReserveChildren(plan.Children.Length);
        foreach (var cp in plan.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!; }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new ContentException(cp.File, cp.JsonPath, $"creating {cp.Type.Name} failed: {inner.Message}", inner);
            }
            node.AttachSilently(c);
            if (cp.Members.Length > 0) _pending.Add((c, cp.Members, ctx));
        }
    }

    /// <summary>The node an override names, as a find by its parts joined with '/' would give, without joining them.</summary>
    private static Node? FindOverrideTarget(Node node, string[] path)
    {
        Node? n = node;
        for (int i = 0; i < path.Length && n is not null; i++) n = n.Find(path[i].AsSpan());
        return n;
    }

    private void Finish(NodePlan plan, Node node, BuildContext ctx)
    {
        foreach (var o in plan.Overrides)
        {
            var target = FindOverrideTarget(node, o.Path)
                ?? throw new InvalidOperationException($"override target \"{string.Join('/', o.Path)}\" is missing");
            o.Props.ApplyTo(target);
            foreach (var (type, index, members) in o.Components)
            {
                int seen = 0;
                var comps = target.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (type.IsInstanceOfType(comps[i]) && seen++ == index) { _pending.Add((comps[i], members, ctx)); break; }
            }
        }
        plan.Props.ApplyTo(node);
    }
}
