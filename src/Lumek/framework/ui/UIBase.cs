using Engine;
using R3;

namespace LumekGame.Core;

/// <summary>
/// Base of every popup and most screens. A screen answers <see cref="PopupSystem.Show"/> for its own short class
/// name, fades its "Root" in and out over <see cref="AnimSec"/>, and closes, decides or cancels from the buttons named
/// "ButtonClose", "ButtonDecide" and "ButtonCancel".
/// </summary>
/// <remarks>
/// Layout: the screen component sits on a node named after its class, or on a parent of a direct child of that name;
/// that node has a direct child "Root" with the fade group, the buttons and an optional "Coin" placeholder.
/// Fades run on unscaled time so that a popup shown while game time is frozen (the exit dialog) still opens.
/// </remarks>
public partial class UIBase : Component, PopupListener.IOwner
{
    public enum OpenCloseType
    {
        PreOpen = 0,
        PostOpen = 1,
        PreClose = 2,
        PostClose = 3,
        Decide = 4,
        Cancel = 5,
    }

    public const float DefaultAnimSec = 0.3f;

    public virtual float AnimSec { get; set; } = DefaultAnimSec;
    public bool IsShow { get; private set; }
    public bool IsLastQueue { get; set; }

    protected Node? _UI;
    protected IFadeGroup? _CanvasGroup;
    protected System.Numerics.Vector2 _CanvasSize;
    protected PopupParam? _PopupParam;
    protected bool _IsIgnoreCloseSe;
    protected Node? _Coin;
    private bool _coinCounted;

    private readonly Subject<OpenCloseType> _StreamOpenClose = new();

    // One count per running fade: the flag stays up while any screen still fades, not only until the first ends.
    // The screens of one host share it; another host's fades are not this host's.
    private sealed class Transitions
    {
        public int Count;
    }

    private static Transitions Running(GameHost host) => HostState.Of<Transitions>(host);

    /// <summary>True while an open or close fade of any screen of the current host runs.</summary>
    public static bool IsTransition => GameHost.CurrentOrNull is { } host && Running(host).Count > 0;

    public virtual bool IsEnableBg => true;
    public virtual bool IsBgMask => true;

    public PopupParam? PopupParam => _PopupParam;
    public Node? UI => _UI;

    /// <summary>The index of the screen's node among its siblings.</summary>
    public int SiblingIndex => Node.SiblingIndex;

    /// <summary>The node that carries the screen: the object itself when it bears the class name, else that direct child.</summary>
    public static Node? ScreenNode(Node obj, string className)
        => obj.Name == className ? obj : obj.Find(className);

    protected override void OnCreate()
    {
        var name = GetType().Name;
        var screen = ScreenNode(Node, name) ?? Node;
        _UI = screen.Find("Root");
        _CanvasGroup = FadeGroup.Find(_UI);
        _CanvasSize = ScreenToolkit.ReferenceResolution(screen);
        _StreamOpenClose.AddTo(this);

        if (PopupSystem.Instance is { } popups)
        {
            // A screen built the first time it was asked for is answered for by its slot, which listens in its place.
            if (!popups.ClaimedBySlot(this, name)) PopupListener.Listen(this, popups, name).AddTo(this);
        }
        else Log.Warn($"screen {name} was created with no popup system in the loaded scenes; it will not answer Show");

        if (_UI is not null)
        {
            BindButton("ButtonClose", Close);
            BindButton("ButtonDecide", OnDecide);
            BindButton("ButtonCancel", OnCancel);
            _Coin = FindObject(_UI, "Coin");
        }
    }

    /// <summary>Takes a published parameter and opens: what every screen does for a <see cref="PopupSystem.Show"/> of its name.</summary>
    bool PopupListener.IOwner.AnswersShow => Node.ActiveInHierarchy;

    void PopupListener.IOwner.AnswerShow(PopupSystem popups, PopupParam param) => Answer(popups, param);

    internal void Answer(PopupSystem popups, PopupParam param)
    {
        _PopupParam = param;
        param.UIBase = this;
        popups.NoteAnswered();
        Open();
    }

    private void BindButton(string buttonName, Action act)
    {
        var node = FindObject(_UI!, buttonName);
        if (node is null) return;
        // The check inside the handler: a filter stage in front of it was two more objects for every bound button of
        // every screen, made again with the screens at each start.
        ScreenToolkit.Clicks(node)?.Subscribe(_ => { if (IsShow && !IsTransition) act(); }).AddTo(this);
    }

    /// <summary>The first node named <paramref name="name"/>: the node itself, then its descendants depth first, inactive ones included.</summary>
    public static Node? FindObject(Node node, string name) => node.Name == name ? node : node.FindDeep(name);

    // ------------------------------------------------------------------ streams

    public Observable<OpenCloseType> OnOpenCloseObservable() => _StreamOpenClose;
    public Observable<Unit> OnPreOpen() => Filter(OpenCloseType.PreOpen);
    public Observable<Unit> OnOpen() => Filter(OpenCloseType.PostOpen);
    public Observable<Unit> OnPreClose() => Filter(OpenCloseType.PreClose);
    public Observable<Unit> OnClose() => Filter(OpenCloseType.PostClose);
    public Observable<Unit> OnDecideObservable() => Filter(OpenCloseType.Decide);
    public Observable<Unit> OnCancelObservable() => Filter(OpenCloseType.Cancel);

    private Observable<Unit> Filter(OpenCloseType t) => _StreamOpenClose.Where(x => x == t).Select(_ => Unit.Default);

    // ------------------------------------------------------------------ open and close

    public void Open()
    {
        _StreamOpenClose.OnNext(OpenCloseType.PreOpen);
        IsShow = true;
        _UI?.SetActive(true);
        _IsIgnoreCloseSe = false;
        var param = _PopupParam;
        OpenAnim(() => param?.CallOpen());
        PlaySeOpen();
        _StreamOpenClose.OnNext(OpenCloseType.PostOpen);
        if (_Coin is not null)
        {
            _Coin.SetActive(false);
            // A screen shown again while open already counts as one user of the coin counter.
            if (!_coinCounted)
            {
                _coinCounted = true;
                Host.GetService<ICoinCounter>()?.Show(_Coin);
            }
        }
    }

    public void Close()
    {
        _StreamOpenClose.OnNext(OpenCloseType.PreClose);
        IsShow = false;
        var param = _PopupParam;
        CloseAnim(() =>
        {
            _UI?.SetActive(false);
            if (param is not null && param.HasClose)
            {
                param.CallClose();
                // A close callback that showed this screen again gave it a new parameter, which stays.
                if (ReferenceEquals(_PopupParam, param)) _PopupParam = null;
            }
            else if (ReferenceEquals(_PopupParam, param)) _PopupParam = null;
        });
        if (!_IsIgnoreCloseSe) PlaySeClose();
        _IsIgnoreCloseSe = false;
        _StreamOpenClose.OnNext(OpenCloseType.PostClose);
        if (_Coin is not null && _coinCounted)
        {
            _coinCounted = false;
            Host.GetService<ICoinCounter>()?.Hide(_Coin);
        }
    }

    public virtual void OnDecide()
    {
        _StreamOpenClose.OnNext(OpenCloseType.Decide);
        _PopupParam?.CallDecide();
        PlaySeDecide();
        _IsIgnoreCloseSe = true;
        Close();
    }

    public virtual void OnCancel()
    {
        _StreamOpenClose.OnNext(OpenCloseType.Cancel);
        _PopupParam?.CallCancel();
        PlaySeCancel();
        _IsIgnoreCloseSe = true;
        Close();
    }

    protected virtual void PlaySeOpen() { }
    protected virtual void PlaySeClose() { }
    protected virtual void PlaySeDecide() => SoundSystem.Instance?.PlaySe(0);
    protected virtual void PlaySeCancel() => SoundSystem.Instance?.PlaySe(1);
}
