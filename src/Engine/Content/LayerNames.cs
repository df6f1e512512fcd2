namespace Engine.Content;

/// <summary>
/// Names of the 32 node layers, filled by the game at start-up so that content files and layer masks can say
/// "Rope" in place of a number. Layer names are configuration of the whole program, not of one world.
/// </summary>
public static class LayerNames
{
    private static readonly object Gate = new();
    private static readonly string?[] Names = new string?[32];
    private static readonly bool[] BuiltIn = new bool[32];

    static LayerNames() => ResetToDefaults();

    /// <summary>Back to the built-in names only: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI".</summary>
    public static void ResetToDefaults()
    {
        lock (Gate)
        {
            Array.Clear(Names);
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
            for (int i = 0; i < 32; i++) BuiltIn[i] = Names[i] is not null;
        }
    }

    /// <summary>
    /// Names a layer. A name may stand for one layer only: naming a second layer after a name the game gave already
    /// is an error, while a built-in name simply moves.
    /// </summary>
    public static void Set(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
            {
                if (i == layer || Names[i] != name) continue;
                if (!BuiltIn[i]) throw new ArgumentException($"layer name \"{name}\" is already layer {i}");
                Names[i] = null;
                BuiltIn[i] = false;
            }
            Names[layer] = name;
            BuiltIn[layer] = false;
        }
    }

    /// <summary>The layer's name, or null when it has none.</summary>
    public static string? NameOf(int layer)
    {
        if (layer is < 0 or > 31) return null;
        lock (Gate) return Names[layer];
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int IndexOf(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>All named layers as (index, name), in index order.</summary>
    public static IReadOnlyList<(int Layer, string Name)> All
    {
        get
        {
            var list = new List<(int, string)>();
            lock (Gate)
                for (int i = 0; i < 32; i++)
                    if (Names[i] is { } n) list.Add((i, n));
            return list;
        }
    }

    /// <summary>A bit mask of the named layers (unknown names are an error, so a typo never yields an empty mask).</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"unknown layer name \"{n}\"");
            mask |= 1 << i;
        }
        return mask;
    }
}
