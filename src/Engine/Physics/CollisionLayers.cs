namespace Engine.Physics;

/// <summary>
/// Names of the 32 layers and the symmetric matrix of layer pairs that collide. Every pair collides until it is
/// switched off. Queries do not read the matrix: they take a layer mask of their own.
/// </summary>
public sealed class CollisionLayers
{
    public const int Count = 32;
    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _collides = new uint[Count];

    public CollisionLayers()
    {
        Array.Fill(_collides, uint.MaxValue);
        _names[0] = "Default";
    }

    /// <summary>Gives layer <paramref name="index"/> a name; a name may belong to one layer only.</summary>
    public void SetName(int index, string name)
    {
        Check(index);
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < Count; i++)
            if (i != index && _names[i] == name) throw new ArgumentException($"layer name \"{name}\" is already layer {i}");
        _names[index] = name;
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or the empty string when it has none.</summary>
    public string LayerToName(int index) => index is >= 0 and < Count ? _names[index] ?? "" : "";

    /// <summary>A mask with the bits of every named layer given (unknown names add nothing).</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public bool Collides(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Switches a pair on or off in both directions.</summary>
    public void SetCollides(int a, int b, bool collide)
    {
        Check(a); Check(b);
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => unchecked((int)_collides[layer & 31]);

    public CollisionLayers Clone()
    {
        var c = new CollisionLayers();
        Array.Copy(_names, c._names, Count);
        Array.Copy(_collides, c._collides, Count);
        return c;
    }

    private static void Check(int index)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "layer must be 0..31");
    }
}
