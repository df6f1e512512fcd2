using Engine;

namespace LumekGame.Core;

/// <summary>
/// A pool of components on scene objects: renting takes a held instance or makes a new one and activates its node;
/// returning deactivates the node and holds it; preloading makes instances ahead; disposing destroys the held ones
/// (rented ones are left alone). There is no upper bound.
/// </summary>
public abstract class ObjectPool<T> : IDisposable where T : Component
{
    private readonly Stack<T> _held = new();
    private bool _disposed;

    /// <summary>Instances waiting to be rented.</summary>
    public int Count => _held.Count;

    /// <summary>Makes one new instance (inactive or not; renting activates it).</summary>
    protected abstract T CreateInstance();

    protected virtual void OnBeforeRent(T instance) => instance.Node.SetActive(true);
    protected virtual void OnBeforeReturn(T instance) => instance.Node.SetActive(false);

    public T Rent()
    {
        if (_disposed) throw new ObjectDisposedException(GetType().Name);
        T? item = null;
        while (_held.Count > 0 && item is null)
        {
            var candidate = _held.Pop();
            if (candidate.IsAlive() && candidate.Node.IsAlive()) item = candidate;
        }
        item ??= CreateInstance();
        OnBeforeRent(item);
        return item;
    }

    public void Return(T instance)
    {
        if (_disposed || !instance.IsAlive()) return;
        OnBeforeReturn(instance);
        if (!_held.Contains(instance)) _held.Push(instance);
    }

    /// <summary>Makes instances until <paramref name="count"/> are held (all at once: the callers preload while loading).</summary>
    public void Preload(int count)
    {
        while (_held.Count < count)
        {
            var i = CreateInstance();
            OnBeforeReturn(i);
            _held.Push(i);
        }
    }

    /// <summary>Destroys every held instance.</summary>
    public void Clear()
    {
        while (_held.Count > 0)
        {
            var i = _held.Pop();
            if (i.IsAlive()) EngineObject.Destroy(i.Node);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Clear();
        _disposed = true;
    }
}

/// <summary>An object template for a pool: a content template, or a factory for templates built in code.</summary>
public sealed class Blueprint
{
    private readonly Func<Node> _make;

    public Blueprint(string name, Func<Node> make)
    {
        Name = name;
        _make = make;
    }

    public string Name { get; }

    /// <summary>A detached copy of the template.</summary>
    public Node Make() => _make();

    public static Blueprint Of(Engine.Content.Template template) => new(template.Path, template.BuildDetached);

    public static implicit operator Blueprint(Engine.Content.Template template) => Of(template);

    public override string ToString() => Name;
}

/// <summary>A pool of T made from one template, placed under a parent.</summary>
public class Pool<T> : ObjectPool<T> where T : Component
{
    protected readonly Blueprint _Blueprint;
    protected readonly Node _ParenTransform;

    /// <summary>
    /// Makes the pool; a template that lacks T on its root fails here, naming the template, rather than later when
    /// something is rented from it.
    /// </summary>
    public Pool(Node parent, Blueprint blueprint)
    {
        _ParenTransform = parent;
        _Blueprint = blueprint;
        var first = CreateInstance();
        OnBeforeReturn(first);
        Return(first);
    }

    protected override T CreateInstance()
    {
        var node = _Blueprint.Make();
        var item = node.GetComponent<T>();
        if (item is null)
        {
            EngineObject.Destroy(node);
            throw new InvalidOperationException($"pool template \"{_Blueprint.Name}\" has no {typeof(T).Name} on its root");
        }
        node.SetParent(_ParenTransform, keepWorldPose: true);
        return item;
    }
}
