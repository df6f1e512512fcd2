using Engine;
using Engine.UI;

namespace LumekGame.Core;

/// <summary>Something whose alpha a screen fades: the canvas group of a screen's "Root".</summary>
public interface IFadeGroup
{
    float Alpha { get; set; }
}

/// <summary>Finds the fade group of a node: a component that is one, or the node's canvas group.</summary>
public static class FadeGroup
{
    public static IFadeGroup? Find(Node? node)
    {
        if (node is null) return null;
        if (node.GetComponent<IFadeGroup>() is { } own) return own;
        if (node.GetComponent<CanvasGroup>() is { } group) return new OfCanvasGroup(group);
        return null;
    }

    public sealed class OfCanvasGroup : IFadeGroup
    {
        public OfCanvasGroup(CanvasGroup group) => Group = group;

        public CanvasGroup Group { get; }

        public float Alpha
        {
            get => Group.Alpha;
            set => Group.Alpha = value;
        }
    }

    /// <summary>The alpha of a graphic (a sprite-like image), as a fade handle.</summary>
    public sealed class OfGraphic : IFadeGroup
    {
        public OfGraphic(Graphic graphic) => Graphic = graphic;

        public Graphic Graphic { get; }

        public float Alpha
        {
            get => Graphic.Alpha;
            set => Graphic.Alpha = value;
        }
    }
}
