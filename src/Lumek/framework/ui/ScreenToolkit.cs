using System.Numerics;
using Engine;
using Engine.UI;
using R3;

namespace LumekGame.Core;

/// <summary>The few things the screen base asks of the UI toolkit, in one place.</summary>
public static class ScreenToolkit
{
    /// <summary>Click stream of a button node: its button's clicks, or a click source on it.</summary>
    public static Observable<Unit>? Clicks(Node node)
    {
        if (node.GetComponent<Button>() is { } button) return button.OnClickAsObservable();
        if (node.GetComponent<IClickSource>() is { } own) return own.OnClick;
        return null;
    }

    /// <summary>The reference resolution of the canvas scaler on the node or its nearest parent; zero when none.</summary>
    public static Vector2 ReferenceResolution(Node node)
        => node.GetComponentInParent<CanvasScaler>(includeInactive: true)?.ReferenceResolution ?? Vector2.Zero;

    /// <summary>Copies anchors, pivot, size and anchored position from one rectangle to another.</summary>
    public static void CopyRect(Node from, Node to)
    {
        var src = from.GetComponent<RectTransform>();
        if (src is null) { to.LocalPosition = from.LocalPosition; return; }
        var dst = RectTransform.Of(to);
        dst.Set(src.AnchorMin, src.AnchorMax, src.Pivot, src.AnchoredPosition, src.SizeDelta);
    }
}

/// <summary>A clickable thing a screen can bind its buttons to.</summary>
public interface IClickSource
{
    Observable<Unit> OnClick { get; }
}
