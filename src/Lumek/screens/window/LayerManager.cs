using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The window layer's UI root and its layers. Made on first use in a run: a canvas that outlives scene changes and
/// draws above every screen of the game (under the exit question), holding four full-screen layers, "Sprite", "Window", "Top" and "Guide", each
/// drawn above the ones before it.
/// </summary>
public sealed class LayerManager
{
    public static readonly string[] LayerNames = { "Sprite", "Window", "Top", "Guide" };

    /// <summary>Above the screens and popups of every scene, below the exit question (which must stay reachable).</summary>
    public const int SortOrder = 500;

    public const string RootName = "ViewRoot";

    private readonly Node _root;

    private LayerManager(GameHost host)
    {
        var canvas = Ui.CreateCanvas(host, RootName, SortOrder);
        _root = canvas.Node;
        host.Persist(_root);
        foreach (var name in LayerNames) Ui.Child(_root, name).Rect().Stretch();
    }

    private sealed class Holder
    {
        public LayerManager? Inst;
    }

    /// <summary>The current run's layers, made again if something destroyed them.</summary>
    public static LayerManager getInst()
    {
        var h = HostState.Of<Holder>();
        if (h.Inst is null || !h.Inst._root.IsAlive()) h.Inst = new LayerManager(GameHost.Current);
        return h.Inst;
    }

    /// <summary>The UI root.</summary>
    public ViewComponent Root => new(_root);

    public CanvasScaler Scaler => _root.GetComponent<CanvasScaler>()!;

    /// <summary>Lays the root out for a design size, matching its width (as the game's screens do).</summary>
    public void SetDesignSize(Vector2 size)
    {
        Scaler.ReferenceResolution = size;
        Scaler.MatchWidthOrHeight = 0f;
    }

    /// <summary>The layer of that name, or null.</summary>
    public ViewComponent? getLayer(string name) => Root.GetChild(name) as ViewComponent;
}
