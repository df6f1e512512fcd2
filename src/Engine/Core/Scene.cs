namespace Engine;

/// <summary>A loaded scene: a name, a build index and an ordered list of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True from the moment its nodes exist until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a detached node as a root of this scene; hooks run if the scene is loaded and the node active.</summary>
    public Node Add(Node node)
    {
        if (node.Parent is not null) node.SetParent(null, true);
        var old = node.Scene;
        if (old == this) return node;
        old?.RemoveRoot(node);
        AddRoot(node);
        if (IsLoaded && node.ActiveInHierarchy) Host.Lifecycle.OnHierarchyActiveChanged(node, true);
        return node;
    }

    internal void AddRoot(Node node)
    {
        node._scene = this;
        _roots.Add(node);
    }

    internal void RemoveRoot(Node node)
    {
        _roots.Remove(node);
        if (node._scene == this) node._scene = null;
    }

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void SetRootIndex(Node node, int index)
    {
        _roots.Remove(node);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
    }

    /// <summary>Finds a root by name, then descends the rest of the path ("Canvas/Root").</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != head) continue;
            if (slash < 0) return r;
            var n = r.Find(path[(slash + 1)..]);
            if (n is not null) return n;
        }
        return null;
    }

    public override string ToString() => $"Scene({Name}, #{BuildIndex})";
}
