using Engine;

/// <summary>
/// Ties window-layer wrappers to the node they wrap: when the node is destroyed (with its scene, or by anyone),
/// each wrapper is disposed then, on the frame thread. Wrappers are never disposed from a finaliser.
/// </summary>
public sealed class ViewOwner : Component
{
    private readonly List<BaseComponent> _owners = new();

    public static void Bind(Node node, BaseComponent owner)
    {
        var o = node.GetComponent<ViewOwner>() ?? node.AddComponent<ViewOwner>();
        if (!o._owners.Contains(owner)) o._owners.Add(owner);
    }

    public static void Unbind(Node node, BaseComponent owner)
    {
        if (node.IsAlive() && node.GetComponent<ViewOwner>() is { } o) o._owners.Remove(owner);
    }

    protected override void OnDestroyed()
    {
        var owners = _owners.ToArray();
        _owners.Clear();
        foreach (var owner in owners) owner.Dispose();
    }
}
