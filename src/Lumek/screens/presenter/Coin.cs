using Engine;
using LumekGame.App.Game;

namespace LumekGame.App.Presenter;

/// <summary>
/// The HUD coin counter, shared by the screens that show coins: each such screen counts as one user while it is open,
/// and the counter shows in the place of the screen's "Coin" placeholder.
/// </summary>
public partial class Coin : Component
{
    /// <summary>Screens currently using the counter; never below 0, so an extra hide cannot hide it for the next user.</summary>
    public int Users { get; private set; }

    /// <summary>Whether the counter is shown.</summary>
    public bool IsVisible => Node.ActiveSelf;

    /// <summary>The counter for a placeholder: the first under the placeholder's root, inactive ones included, else the tagged one.</summary>
    public static Coin? Find(Node? rect)
    {
        if (rect is not null && rect.Root.GetComponentInChildren<Coin>(includeInactive: true) is { } near) return near;
        var host = rect?.Host ?? GameHost.CurrentOrNull;
        var tagged = host is null ? null : FindTagged(host);
        return tagged?.GetComponent<Coin>();
    }

    private static Node? FindTagged(GameHost host)
    {
        // The counter is often hidden, so look at inactive nodes too.
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                foreach (var n in r.SelfAndDescendants())
                    if (n.Tag == Tag.Hud.Coin) return n;
        return null;
    }

    /// <summary>One more user: the counter shows in the placeholder's place.</summary>
    public static void Show(Node? rect)
    {
        var c = Find(rect);
        if (c is null) return;
        c.Users++;
        c.Node.SetActive(true);
        if (rect is not null) c.TakePlace(rect);
    }

    public static void Show(Engine.UI.RectTransform? rect) => Show(rect?.Node);

    public static void Hide(Engine.UI.RectTransform? rect) => Hide(rect?.Node);

    /// <summary>One user fewer: the counter hides (and takes the placeholder's place) only when no user is left.</summary>
    public static void Hide(Node? rect)
    {
        var c = Find(rect);
        if (c is null) return;
        c.Users = Math.Max(0, c.Users - 1);
        if (c.Users > 0) return;
        c.Node.SetActive(false);
        if (rect is not null) c.TakePlace(rect);
    }

    /// <summary>Copies the placeholder's rectangle onto the counter.</summary>
    protected virtual void TakePlace(Node rect) => LumekGame.Core.ScreenToolkit.CopyRect(rect, Node);
}
