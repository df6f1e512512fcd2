using Engine.Content;

namespace Engine.Physics;

/// <summary>
/// The symmetric matrix of the 32 layers: which layer pairs collide (and meet as triggers). Every pair collides
/// until it is switched off. Queries do not read the matrix: they take a layer mask of their own. Layer names are
/// the program's (<see cref="LayerNames"/>).
/// </summary>
public sealed class CollisionLayers
{
    public const int Count = 32;
    private readonly uint[] _collides = new uint[Count];

    public CollisionLayers() => Array.Fill(_collides, uint.MaxValue);

    public bool Collides(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public bool Collides(string a, string b) => Collides(Index(a), Index(b));

    /// <summary>Switches a pair on or off in both directions.</summary>
    public void SetCollides(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    /// <summary>The same by layer names; an unknown name is an error rather than layer 0.</summary>
    public void SetCollides(string a, string b, bool collide) => SetCollides(Index(a), Index(b), collide);

    /// <summary>Every pair collides again.</summary>
    public void Reset() => Array.Fill(_collides, uint.MaxValue);

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => unchecked((int)_collides[layer & 31]);

    public CollisionLayers Clone()
    {
        var c = new CollisionLayers();
        Array.Copy(_collides, c._collides, Count);
        return c;
    }

    public void CopyFrom(CollisionLayers other) => Array.Copy(other._collides, _collides, Count);

    private static int Index(string name)
    {
        int i = LayerNames.IndexOf(name);
        if (i < 0) throw new ArgumentException($"unknown layer name \"{name}\"", nameof(name));
        return i;
    }

    private static void Check(int index)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "layer must be 0..31");
    }
}
