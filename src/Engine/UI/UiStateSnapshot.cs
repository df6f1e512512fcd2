using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What a screen subtree shows and what may be pressed in it, as it stands when taken: each node's active flag, place
/// among its siblings and scale, each canvas group's alpha and switches, each selectable's interactable flag.
/// <see cref="Restore"/> sets them back, so screens that live longer than one use (a canvas kept across the loads of
/// its scene) open and close, dim, fade and grey out from where they were built. Layout, words, sprites and colours
/// are not taken: what fits a rectangle to its text or paints an icon sets them once, and the screens set what they
/// show again at each use. Nodes and components added after the snapshot are not touched; destroyed ones are passed.
/// </summary>
public sealed class UiStateSnapshot
{
    private readonly record struct NodeState(Node Node, bool Active, int Sibling, Vector3 Scale);

    private readonly record struct GroupState(CanvasGroup Group, float Alpha, bool Interactable, bool BlocksRaycasts);

    private readonly List<NodeState> _nodes = new();
    private readonly List<GroupState> _groups = new();
    private readonly List<(Selectable Selectable, bool Interactable)> _selectables = new();
    // The taken nodes below the root by the sibling index they had, lowest first (placed back in that order).
    private int[] _bySibling = Array.Empty<int>();

    private UiStateSnapshot() { }

    /// <summary>Takes the state of <paramref name="root"/> and everything under it, inactive parts included.</summary>
    public static UiStateSnapshot Take(Node root)
    {
        var s = new UiStateSnapshot();
        foreach (var n in root.SelfAndDescendants())
        {
            s._nodes.Add(new NodeState(n, n.ActiveSelf, n.SiblingIndex, n.LocalScale));
            foreach (var c in n.Components)
            {
                if (c is CanvasGroup cg) s._groups.Add(new GroupState(cg, cg.Alpha, cg.Interactable, cg.BlocksRaycasts));
                else if (c is Selectable sel) s._selectables.Add((sel, sel.Interactable));
            }
        }
        s._bySibling = Enumerable.Range(1, s._nodes.Count - 1).OrderBy(i => s._nodes[i].Sibling).ToArray();
        return s;
    }

    /// <summary>The nodes taken, the root among them.</summary>
    public int NodeCount => _nodes.Count;

    /// <summary>Whether <paramref name="node"/> was taken (it stood in the subtree when the snapshot was made).</summary>
    public bool Holds(Node node)
    {
        foreach (var n in _nodes)
            if (ReferenceEquals(n.Node, node)) return true;
        return false;
    }

    /// <summary>
    /// Sets everything taken back as it was; the root's own active flag stays the caller's. Siblings are placed in
    /// ascending order of their old index, so each lands where it stood once what was added among them is gone.
    /// </summary>
    public void Restore()
    {
        foreach (var g in _groups)
        {
            if (!g.Group.IsAlive()) continue;
            g.Group.Alpha = g.Alpha;
            g.Group.Interactable = g.Interactable;
            g.Group.BlocksRaycasts = g.BlocksRaycasts;
        }
        foreach (var (sel, interactable) in _selectables)
            if (sel.IsAlive() && sel.Interactable != interactable) sel.Interactable = interactable;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.Node.IsAlive()) continue;
            if (n.Node.LocalScale != n.Scale) n.Node.LocalScale = n.Scale;
            if (i > 0 && n.Node.ActiveSelf != n.Active) n.Node.SetActive(n.Active);
        }
        foreach (var i in _bySibling)
        {
            var n = _nodes[i];
            if (n.Node.IsAlive() && n.Node.SiblingIndex != n.Sibling) n.Node.SiblingIndex = n.Sibling;
        }
    }
}
