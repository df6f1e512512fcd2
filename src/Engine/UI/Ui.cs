using System.Numerics;

namespace Engine.UI;

/// <summary>Shortcuts for building UI trees in code.</summary>
public static class Ui
{
    /// <summary>A root canvas node in the active (or given) scene with a scaler for the 640 x 1136 reference, matching width.</summary>
    public static Canvas CreateCanvas(GameHost host, string name = "Canvas", int sortOrder = 0, float matchWidthOrHeight = 0f, Scene? scene = null)
    {
        var node = new Node(name);
        RectTransform.Of(node);
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        host.Spawn(node, scene);
        return canvas;
    }

    /// <summary>A child node with a rect transform (centred, 100 x 100 unless changed).</summary>
    public static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        RectTransform.Of(n);
        n.SetParent(parent, keepWorldPose: false);
        return n;
    }

    /// <summary>A child carrying a new component of type T.</summary>
    public static T Add<T>(Node parent, string name) where T : Component, new() => Child(parent, name).AddComponent<T>();

    public static RectTransform Rect(this Node node) => RectTransform.Of(node);
    public static RectTransform Rect(this Component c) => RectTransform.Of(c.Node);

    /// <summary>Places a rectangle: anchors at one point (0..1 of the parent), pivot there too, with a position and size.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        rt.Set(anchor, anchor, pivot ?? anchor, position, size);

    public static Image AddImage(Node parent, string name, Color color, float cornerRadius = 0)
    {
        var img = Add<Image>(parent, name);
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Text AddText(Node parent, string name, string value, float size = 28, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Add<Text>(parent, name);
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Color.Black;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a centred text child named "Text".</summary>
    public static Button AddButton(Node parent, string name, string? label = null, Color? background = null, float cornerRadius = 0, float fontSize = 30)
    {
        var img = AddImage(parent, name, background ?? Color.White, cornerRadius);
        var b = img.Node.AddComponent<Button>();
        if (label is not null)
        {
            var t = AddText(img.Node, "Text", label, fontSize, Color.White);
            t.Rect().Stretch();
        }
        return b;
    }
}
