using System.Numerics;

namespace Engine.Physics;

/// <summary>The first collider met by a 2D ray; converts to false when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public Node? Node => Collider?.Node;
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>The 2D colliders of one host, for picking.</summary>
public sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new();
    private int _order;

    public static Physics2DWorld Of(GameHost host) => host.GetOrAddService(_ => new Physics2DWorld());

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Collider2D c)
    {
        if (_colliders.Contains(c)) return;
        c.Order = _order++;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>
    /// Casts a ray in the xy plane from <paramref name="origin"/> along <paramref name="direction"/>. A collider
    /// that contains the origin is hit at distance 0, so a zero direction picks what lies under the point.
    /// The nearest hit wins; among equally near ones the collider enabled first.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        var dir = direction.LengthSquared() > 1e-18f ? Vector2.Normalize(direction) : Vector2.Zero;
        RaycastHit2D best = default;
        float bestT = float.PositiveInfinity;
        int bestOrder = int.MaxValue;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.Layer & 31))) == 0) continue;
            float t = c.RayEntry(origin, dir, out var p, out var n);
            if (float.IsNaN(t) || t > distance) continue;
            if (t < bestT || (t == bestT && c.Order < bestOrder))
            {
                bestT = t; bestOrder = c.Order;
                best = new RaycastHit2D(c, p, n, t);
            }
        }
        return best;
    }

    /// <summary>The first collider (in enable order) that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(point, Vector2.Zero, 0f, layerMask).Collider;
}

/// <summary>Static entry to the current host's <see cref="Physics2DWorld"/>.</summary>
public static class Physics2D
{
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers) =>
        Physics2DWorld.Of(GameHost.Current).Raycast(origin, direction, distance, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.DefaultRaycastLayers) =>
        Physics2DWorld.Of(GameHost.Current).OverlapPoint(point, layerMask);
}
