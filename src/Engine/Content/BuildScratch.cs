namespace Engine.Content;

/// <summary>
/// Room that one host's content builds use while they run and give back when done: the queue of member values a build
/// sets once its nodes exist (a play scene's is a few thousand entries), and the stack a build walks its plan with.
/// Every next start builds a stage and the play scene's roots, so making this room anew each time was a tenth of what
/// a session allocates. A build takes its room when it begins and gives it back emptied (it keeps no reference to what
/// was built); a build that is dropped half-way simply never gives it back. A build that begins while another runs
/// takes room of its own.
/// </summary>
internal sealed class BuildScratch
{
    /// <summary>Queues and stacks kept for reuse: a scene's roots, a prepared build and an instance made meanwhile.</summary>
    private const int Kept = 4;

    private readonly Stack<List<(object Target, MemberPlan[] Members, BuildContext Ctx)>> _queues = new(Kept);
    private readonly Stack<NodeBuild.Level[]> _stacks = new(Kept);

    private static readonly Func<GameHost, BuildScratch> Make = static _ => new BuildScratch();

    /// <summary>The host's room, or null without a host (a build then makes its own).</summary>
    public static BuildScratch? Of(GameHost? host) => host?.GetOrAddService(Make);

    public List<(object Target, MemberPlan[] Members, BuildContext Ctx)> TakeQueue() => _queues.Count > 0 ? _queues.Pop() : new();

    /// <summary>Gives a queue back once every value in it is set; it is emptied here.</summary>
    public void GiveQueue(List<(object Target, MemberPlan[] Members, BuildContext Ctx)> queue)
    {
        queue.Clear();
        if (_queues.Count < Kept) _queues.Push(queue);
    }

    public NodeBuild.Level[] TakeStack() => _stacks.Count > 0 ? _stacks.Pop() : new NodeBuild.Level[NodeBuild.InitialDepth];

    /// <summary>Gives a stack back once its build is done; it is emptied here.</summary>
    public void GiveStack(NodeBuild.Level[] stack)
    {
        Array.Clear(stack);
        if (_stacks.Count < Kept) _stacks.Push(stack);
    }
}
