using System.Numerics;
using Engine;
using R3;

namespace LumekGame.Core;

/// <summary>The few things the screen base asks of the UI toolkit, in one place.</summary>
public static class ScreenToolkit
{
    /// <summary>Click streams of a button node, when the node carries something clickable.</summary>
    public static readonly List<Func<Node, Observable<Unit>?>> ClickFinders = new();

    public static Observable<Unit>? Clicks(Node node)
    {
        if (node.GetComponent<IClickSource>() is { } own) return own.OnClick;
        foreach (var f in ClickFinders)
            if (f(node) is { } s) return s;
        return null;
    }

    /// <summary>The reference resolution of the canvas scaler on the node or its nearest parent; zero when none.</summary>
    public static Func<Node, Vector2> ReferenceResolution { get; set; } = _ => Vector2.Zero;

    /// <summary>Copies anchors, offsets, pivot, size and position from one rectangle to another.</summary>
    public static Action<Node, Node> CopyRect { get; set; } = (from, to) =>
    {
        to.LocalPosition = from.LocalPosition;
    };
}

/// <summary>A clickable thing a screen can bind its buttons to.</summary>
public interface IClickSource
{
    Observable<Unit> OnClick { get; }
}
