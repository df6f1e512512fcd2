namespace LumekGame.App.Game.Collision;

/// <summary>Attribute bits of stage objects. A mask holds <c>1 &lt;&lt; value</c> for each one present.</summary>
/// <remarks><see cref="None"/> sets bit 0: it is a real bit, not the empty mask.</remarks>
public enum Attr
{
    None = 0,
    Glide = 1,
    Wall = 2,
    Dead = 3,
    Explosion = 4,
    Foods = 5,
    DamageS = 6,
    Footstep = 7,
    Rope = 8,
    DamageM = 9,
    ForeWall = 10,
    Water = 11,
    Burn = 12,
    Decoy = 13,
    DamageL = 14,
    BodyS = 15,
    BodyM = 16,
    DamageMM = 17,
}

/// <summary>Mask helpers over <see cref="Attr"/>.</summary>
public static class AttrUtil
{
    /// <summary>The OR of the bits of <paramref name="attrs"/>; 0 for an empty or missing list (no array is made for the arguments).</summary>
    public static int Get(params ReadOnlySpan<Attr> attrs)
    {
        int mask = 0;
        foreach (var a in attrs) mask |= Bit(a);
        return mask;
    }

    /// <summary>The OR of the bits of a list, 0 for a missing one (by index: a foreach over the interface would box its enumerator).</summary>
    public static int Get(IReadOnlyList<Attr>? attrs)
    {
        if (attrs is null) return 0;
        if (attrs is Attr[] array) return Get(array.AsSpan());
        int mask = 0;
        for (int i = 0; i < attrs.Count; i++) mask |= Bit(attrs[i]);
        return mask;
    }

    private static int Bit(Attr a) => 1 << ((int)a & 31);

    /// <summary>True when the two masks share a bit (compared as signed 32-bit integers, as stored masks are).</summary>
    public static bool Check(int a, int b) => (a & b) > 0;

    /// <summary>Every bit but those of <paramref name="attrs"/>, the unnamed high bits included.</summary>
    public static int Not(params ReadOnlySpan<Attr> attrs) => ~Get(attrs);
}

/// <summary>The kind of a hit; what it does is the receiver's decision.</summary>
public enum DamageType
{
    Contact = 0,
    Death = 1,
    Head = 2,
    Explosion = 3,
    Burn = 4,
}
