using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Core;

namespace LumekGame.Ext;

/// <summary>Helpers on scene nodes: recursive layer setting, child activation, component getters and broadcasts down the tree.</summary>
public static class SceneNodeExtension
{
    /// <summary>Sets the layer of the node and, depth first, of every descendant.</summary>
    public static void SetLayer(this Node node, int layerNo)
    {
        node.Layer = layerNo;
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).SetLayer(layerNo);
    }

    /// <summary>Sets the active state of the direct children only; the node itself and deeper nodes are left alone.</summary>
    public static void SetActiveChild(this Node node, bool actived)
    {
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).SetActive(actived);
    }

    /// <summary>The UI image on the node itself, or null.</summary>
    public static Image? GetImage(this Node node) => node.GetComponent<Image>();

    /// <summary>The button on the node itself, or null.</summary>
    public static Button? GetButton(this Node node) => node.GetComponent<Button>();

    /// <summary>The UI text on the node itself, or null.</summary>
    public static Text? GetText(this Node node) => node.GetComponent<Text>();

    /// <summary>The first UI text on the node or below it, depth first, inactive nodes included; null when there is none.</summary>
    public static Text? GetChildText(this Node node) => node.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>The rigid body on the node itself, or null.</summary>
    public static Rigidbody? GetRigidbody(this Node node) => node.GetComponent<Rigidbody>();

    /// <summary>The sprite renderer on the node itself, or null.</summary>
    public static SpriteRenderer? GetSpriteRenderer(this Node node) => node.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Broadcasts down the tree: every active, enabled <see cref="IReceiveEvent"/> of the node answers; when none
    /// did, each direct child in order is asked the same, depth first. A node that answers keeps it from its children.
    /// </summary>
    public static void SendEvent(this Node node)
    {
        if (ExecuteEvents.Execute<IReceiveEvent>(node, h => h.OnReceive())) return;
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).SendEvent();
    }

    /// <summary>The same broadcast with a payload, answered by <see cref="IRecieveEventObject"/>.</summary>
    public static void SendEvent(this Node node, object obj)
    {
        if (ExecuteEvents.Execute<IRecieveEventObject>(node, h => h.OnReceive(obj))) return;
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).SendEvent(obj);
    }
}

/// <summary>Arg-max and arg-min over a sequence; ties go to the earliest element.</summary>
public static class IEnumerableExtensions
{
    public static TSource FindMax<TSource, TKey>(this IEnumerable<TSource> self, Func<TSource, TKey> selector) =>
        Find(self, selector, +1);

    public static TSource FindMin<TSource, TKey>(this IEnumerable<TSource> self, Func<TSource, TKey> selector) =>
        Find(self, selector, -1);

    private static TSource Find<TSource, TKey>(IEnumerable<TSource> self, Func<TSource, TKey> selector, int sign)
    {
        var cmp = Comparer<TKey>.Default;
        using var e = self.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("sequence is empty");
        var best = e.Current;
        var bestKey = selector(best);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            if (cmp.Compare(key, bestKey) * sign > 0) { best = e.Current; bestKey = key; }
        }
        return best;
    }
}
