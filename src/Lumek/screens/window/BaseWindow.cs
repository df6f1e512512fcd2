using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// A window made from a package item that pops open (scaled from nothing through 1.2, 1 and 1.1 to 1) and shrinks
/// away when closed. The item's child "win" is the window, its child "mask" (when there is one) the dimmer behind it,
/// shown only for a modal window. Its tweens run on unscaled time.
/// </summary>
public class BaseWindow : BaseSprite
{
    /// <summary>An event sent with the window when one is ready; empty (nothing is sent) in this build.</summary>
    public static string eventNameOnOpen => "";

    public Callback? callbackUICreated, callbackOpenAnimShowed, callbackCloseAnimShowed;
    public bool isModal, showOpenAnimation, showCloseAnimation;
    public ViewComponent? mask, win;
    public Tween? tweenerAnim;

    public static readonly IReadOnlyList<float> scales = new[] { 1.2f, 1f, 1.1f, 1f };
    public static readonly IReadOnlyList<float> durations = new[] { 0.2f, 0.07f, 0.05f, 0.05f };
    public const float CloseDuration = 0.2f;

    public void createUI(string packageName, string itemName, Callback? callback, bool isModal = true, bool showOpenAnimation = true,
        bool showCloseAnimation = true, Callback? callbackOpenAnimShowed = null, Callback? callbackCloseAnimShowed = null, bool isTop = false)
    {
        callbackUICreated = callback;
        this.isModal = isModal;
        this.showOpenAnimation = showOpenAnimation;
        this.showCloseAnimation = showCloseAnimation;
        this.callbackOpenAnimShowed = callbackOpenAnimShowed;
        this.callbackCloseAnimShowed = callbackCloseAnimShowed;
        Create(packageName, itemName, false, isTop ? "Top" : "Window", MatchesRoot, Ready);
    }

    public void createUI_Top(string packageName, string itemName, Callback? callback, bool isModal = true, bool showOpenAnimation = true,
        bool showCloseAnimation = true, Callback? callbackOpenAnimShowed = null, Callback? callbackCloseAnimShowed = null) =>
        createUI(packageName, itemName, callback, isModal, showOpenAnimation, showCloseAnimation, callbackOpenAnimShowed, callbackCloseAnimShowed, isTop: true);

    /// <summary>Whether the item is made full-screen.</summary>
    protected virtual bool MatchesRoot => true;

    /// <summary>Finds the window and its dimmer in the made item.</summary>
    protected virtual void Arrange(ViewComponent made)
    {
        win = made.GetChild("win") as ViewComponent ?? made;
        view = win;
        mask = made.GetChild("mask") as ViewComponent;
        if (mask is not null) mask.Visible = isModal;
    }

    private void Ready()
    {
        if (mainView is null) return;
        Arrange(mainView);
        if (eventNameOnOpen.Length > 0) DispatchEvent(eventNameOnOpen, this);
        callbackUICreated?.Invoke();
        if (showOpenAnimation) OnShown();
    }

    private TweenRunner Tweens => TweenRunner.Of(GameHost.Current);

    private ValueTween<Vector3> ScaleTo(Node n, float to, float seconds) =>
        Tweens.Vector3(n.LocalScale, Vector3.One * to, seconds, v => n.LocalScale = new Vector3(v.X, v.Y, 1)).SetUnscaled().SetLink(n);

    public virtual void OnShown()
    {
        if (win is null) return;
        var n = win.Node;
        win.Rect.Pivot = new Vector2(0.5f, 0.5f);
        n.LocalScale = new Vector3(0, 0, 1);
        tweenerAnim?.Kill();
        var seq = Tweens.Sequence();
        float from = 0;
        for (int i = 0; i < scales.Count; i++)
        {
            float a = from, b = scales[i];
            seq.Append(Tweens.Float(a, b, durations[i], s => n.LocalScale = new Vector3(s, s, 1)));
            from = b;
        }
        seq.AppendCallback(() => callbackOpenAnimShowed?.Invoke());
        tweenerAnim = seq.SetUnscaled().SetLink(n);
    }

    public virtual void OnHide(Callback? callback)
    {
        if (win is null) { callback?.Invoke(); return; }
        win.Rect.Pivot = new Vector2(0.5f, 0.5f);
        tweenerAnim?.Kill();
        tweenerAnim = ScaleTo(win.Node, 0, CloseDuration).OnComplete(() => callback?.Invoke());
    }

    public void Close()
    {
        if (showCloseAnimation) OnHide(() => { callbackCloseAnimShowed?.Invoke(); Dispose(); });
        else Dispose();
    }

    public void CloseImmediate()
    {
        showOpenAnimation = false;
        showCloseAnimation = false;
        Dispose();
    }

    public override void Dispose()
    {
        if (hasDispose) return;
        tweenerAnim?.Kill();
        tweenerAnim = null;
        base.Dispose();
    }
}

/// <summary>
/// The same window for an item that is the window itself: it keeps its own size and sits centred in a holder that
/// covers the screen, which takes touches and, for a modal window, dims what lies behind it.
/// </summary>
public class BaseWindow2 : BaseWindow
{
    public const string MaskerName = "masker";
    public static readonly Color MaskerColor = new(0, 0, 0, 0.8f);

    protected override bool MatchesRoot => false;

    protected override void Arrange(ViewComponent made)
    {
        win = made;
        var holderNode = Ui.Child(made.Node.Parent!, made.Name);
        holderNode.Rect().Stretch();
        var holder = new ViewComponent(holderNode);
        if (isModal)
        {
            var masker = Ui.AddImage(holderNode, MaskerName, MaskerColor);
            masker.RaycastTarget = true;
            masker.Node.Rect().Stretch();
        }
        holder.AddChild(made);
        made.Rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, made.Size);
        mainView = holder;
        view = win;
    }
}
