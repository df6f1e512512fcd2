using System.Numerics;

namespace Engine;

/// <summary>
/// A scene node: name, activation, layer, tag, a transform in a parent/child hierarchy, and components.
/// </summary>
/// <remarks>
/// Coordinates are left-handed: x right, y up, z forward (away from a camera that looks toward +z).
/// Euler angles are in degrees and apply z, then x, then y (see <see cref="MathUtil.Euler"/>).
/// </remarks>
public sealed partial class Node : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    // The components in order (InlineList.cs): the first two in the node itself, no list object.
    internal InlineList<Component> _components;
    internal Scene? _scene;

    public Node(string name = "Node")
    {
        _name = name;
    }

    public override string Name { get => _name; set => _name = value; }

    /// <summary>The tag, "Untagged" unless set (kept in the node's rare part: few nodes have one).</summary>
    public string Tag
    {
        get => _rare?.Tag ?? Untagged;
        set
        {
            if (_rare is null && value == Untagged) return;
            Rare.Tag = value;
        }
    }

    private const string Untagged = "Untagged";

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            // Its colliders keep in step through their own hook.
            for (int i = 0; i < _components.Count; i++) _components[i].OnNodeLayerChanged();
        }
    }

    /// <summary>Sets the layer of this node and its whole subtree.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Children) c.SetLayerRecursively(layer);
    }

    /// <summary>The scene this node belongs to (the root's scene), or null while detached.</summary>
    public Scene? Scene => Root._scene;

    public GameHost? Host => Scene?.Host;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its parents are active and it sits in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n._parent)
                if (!n._activeSelf) return false;
            return Scene is { IsLoaded: true } && !IsDestroyed;
        }
    }

    public ComponentList Components => new(this);

    /// <summary>Activates or deactivates this node; enable and disable hooks run for every change of active-in-hierarchy below it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) Scene?.Host?.Lifecycle.OnHierarchyActiveChanged(this, after);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component. If the node is live, its creation and enable hooks run now.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        OnComponentsChanged();
        Scene?.Host?.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>Attaches without running hooks; the content loader uses this and runs hooks once the whole tree exists.</summary>
    internal void AttachSilently(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        OnComponentsChanged();
    }

    /// <summary>Makes room for <paramref name="count"/> more components at once (a content build knows how many come).</summary>
    internal void ReserveComponents(int count) => _components.MakeRoom(count);

    /// <summary>
    /// After its destruction: the node lists no components (every one of them is destroyed with it), so that a
    /// reference to it held on keeps none of them, nor what they hold, in memory. Its children stay listed: a
    /// destroyed subtree still reads its poses through its parents.
    /// </summary>
    internal void ForgetDestroyedComponents()
    {
        _components.Clear();
        OnComponentsChanged();
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        OnComponentsChanged();
    }

    /// <summary>
    /// Counts changes to what the components here may answer (one added, removed or destroyed, or one asking for a
    /// callback stream), so that what is worked out from them can be kept until the next change.
    /// </summary>
    internal int ComponentsVersion { get; private set; }

    internal void OnComponentsChanged() => ComponentsVersion++;

    // The physics callbacks the components here listen to, as of ComponentsVersion PhysicsHooksVersion.
    internal PhysicsHooks PhysicsHooks;
    internal int PhysicsHooksVersion = -1;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First T on this node or its descendants (depth first, tree order); inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(Node n, bool includeInactive) where T : class
    {
        if (!includeInactive && !n._activeSelf) return null;
        var own = n.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in n.Children)
        {
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list;
    }

    /// <summary>
    /// The first of the components <see cref="GetComponentsInChildren{T}"/> would list, in its order, that
    /// <paramref name="match"/> takes (given <paramref name="state"/>, so the caller's test needs no closure);
    /// allocates nothing.
    /// </summary>
    internal static T? FirstInChildren<T, TState>(Node n, bool includeInactive, TState state, Func<T, TState, bool> match) where T : class
    {
        if (!includeInactive && !n._activeSelf) return null;
        foreach (var c in n.Components)
            if (c is T t && !c.IsDestroyed && match(t, state)) return t;
        foreach (var child in n.Children)
            if (FirstInChildren(child, includeInactive, state, match) is { } found) return found;
        return null;
    }

    internal static void CollectInChildren<T>(Node n, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !n._activeSelf) return;
        foreach (var c in n.Components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in n.Children) CollectInChildren(child, includeInactive, into);
    }

    /// <summary>First T on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (!includeInactive && !n._activeSelf) continue;
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var n = this; n is not null; n = n._parent)
        {
            if (!includeInactive && !n._activeSelf) continue;
            list.AddRange(n.GetComponents<T>());
        }
        return list;
    }

    /// <summary>
    /// Walks this node and its descendants in tree order (parent before children). A node's children are taken as
    /// they stand when the walk reaches it, so the walk may change the tree behind it.
    /// </summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        // One stack for the whole walk: nested walks per level cost a step per level for every node.
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    private protected override void RequestDestroy() => GameHost.DestroyRequested(this);
}
