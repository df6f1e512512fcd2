using Engine;

namespace LumekGame.Core;

/// <summary>Something whose alpha a screen fades: the canvas group of a screen's "Root".</summary>
public interface IFadeGroup
{
    float Alpha { get; set; }
}

/// <summary>Finds the fade group of a node.</summary>
public static class FadeGroup
{
    /// <summary>Extra lookups, for toolkits whose group type cannot implement <see cref="IFadeGroup"/> itself.</summary>
    public static readonly List<Func<Node, IFadeGroup?>> Finders = new();

    public static IFadeGroup? Find(Node? node)
    {
        if (node is null) return null;
        if (node.GetComponent<IFadeGroup>() is { } own) return own;
        foreach (var f in Finders)
            if (f(node) is { } g) return g;
        return null;
    }
}
