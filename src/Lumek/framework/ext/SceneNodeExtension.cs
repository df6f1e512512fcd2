using Engine;

namespace LumekGame.Ext;

/// <summary>Helpers on scene nodes: recursive layer setting and child activation.</summary>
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
