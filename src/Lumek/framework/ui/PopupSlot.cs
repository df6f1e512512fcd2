using Engine;
using Engine.Content;
using R3;

namespace LumekGame.Core;

/// <summary>
/// The place of a screen that is built the first time it is asked for instead of with its scene (a popup most stages
/// never open): the scene keeps this empty node where the screen's template would sit. The first
/// <see cref="PopupSystem.Show"/> of the screen's name builds it in this place among its siblings (so it draws where
/// the template would have), starts it and opens it before Show returns; a queued one is built a little after it was
/// queued (<see cref="BuildAhead"/>), so the frame that shows the queue builds nothing.
/// </summary>
/// <remarks>
/// The slot listens to the popup stream from its creation, in the place the screen would have listened from, and
/// answers for the screen once it is built: screens of one name open in the order of their scene as before. A screen
/// built here behaves as one built with the scene: the same template, created, enabled and started before it opens,
/// served by the dimmer of its parent. Reaches other than Show build it too: <see cref="BuildAll"/>,
/// <see cref="Find{T}"/>.
/// </remarks>
public class PopupSlot : Component, PopupListener.IOwner, ICarriedScreen
{
    /// <summary>Seconds (unscaled) after a queue entry for the screen that the screen is built.</summary>
    public const float BuildAheadSec = 0.5f;

    /// <summary>
    /// The screen's template, given by path in the file ("UI/Screens/SettingPopup"): compiled with the scene that
    /// holds the slot, so the first build reads no file.
    /// </summary>
    public Template? Template;

    /// <summary>The screen's short class name; "" for the template's last name.</summary>
    public string Screen = "";

    private PopupSystem? _popups;
    private UIBase? _screen;
    private Node? _builtRoot;
    private bool _failed;
    private bool _aheadAsked;
    private bool _carried;
    // What the slot's waits are bound to: the slot, or the load a carried slot is bound to.
    private Component? _life;

    public string ScreenName => _name ??= Screen.Length > 0 ? Screen : Template is { } t ? t.Path[(t.Path.LastIndexOf('/') + 1)..] : "";

    // Asked at every show, queue entry and lookup: worked out once (the fields are set before the slot is created).
    private string? _name;

    public bool IsBuilt => _screen is not null;

    /// <summary>The screen once built (null before, and when its template failed).</summary>
    public UIBase? Built => _screen;

    /// <summary>Raised once the screen is built and started (and has opened, when what built it opens it).</summary>
    public event Action<UIBase>? ScreenBuilt;

    protected override void OnCreate()
    {
        // A carried slot listens to each load's popup stream from the load's binding.
        _carried = CarriedScreens.IsCarried(this);
        if (_carried) return;
        _life = this;
        if (PopupSystem.Instance is not { } popups)
        {
            Log.Warn($"popup slot for {ScreenName} was created with no popup system in the loaded scenes; it will not answer Show");
            return;
        }
        _popups = popups;
        popups.AddSlot(this);
        PopupListener.Listen(this, popups, ScreenName).AddTo(this);
    }

    void ICarriedScreen.EnterLoad(Component load)
    {
        _life = load;
        if (PopupSystem.Instance is not { } popups)
        {
            Log.Warn($"popup slot for {ScreenName} entered a load with no popup system; it will not answer Show");
            return;
        }
        _popups = popups;
        popups.AddSlot(this);
        PopupListener.Listen(this, popups, ScreenName).AddTo(load);
    }

    /// <summary>
    /// A carried slot's load ends: the screen it built belongs to that load, so it is closed, put out of sight and
    /// destroyed, and the next load builds its own when it first asks (as a load that built its screens anew did).
    /// </summary>
    void ICarriedScreen.LeaveLoad()
    {
        if (_screen is { } screen && screen.IsAlive()) screen.ResetClosed();
        if (_builtRoot is { } root && root.IsAlive())
        {
            root.SetActive(false);
            // Behind every sibling that stays, so the places set back around it are the places they were built in.
            root.SetAsLastSibling();
            EngineObject.Destroy(root);
        }
        _screen = null;
        _builtRoot = null;
        _failed = false;
        _aheadAsked = false;
        _popups = null;
        _life = null;
    }

    bool PopupListener.IOwner.AnswersShow => Answers;

    void PopupListener.IOwner.AnswerShow(PopupSystem popups, PopupParam param) => Build()?.Answer(popups, param);

    protected override void OnDestroyed()
    {
        if (_popups.IsAlive()) _popups!.RemoveSlot(this);
    }

    // What the screen's own listener checks: its node active in the hierarchy. Before the build the slot stands in the
    // screen's place, so its own node answers for it; a built screen that was destroyed answers nothing.
    private bool Answers => _screen is null ? !_failed && Node.ActiveInHierarchy : _screen.IsAlive() && _screen.Node.ActiveInHierarchy;

    /// <summary>Builds the screen a little later unless something builds it first (its queue entry shown, a lookup).</summary>
    public void BuildAhead()
    {
        if (_screen is not null || _failed || _aheadAsked || !this.IsAlive() || _life is not { } life) return;
        _aheadAsked = true;
        Host.Timers.After(BuildAheadSec, () => { if (this.IsAlive()) Build(); }, unscaled: true).AddTo(life);
    }

    /// <summary>
    /// Builds the screen now when it is not built yet, and returns it (null when its template cannot be built, and
    /// while the slot's node has never been active).
    /// </summary>
    public UIBase? Build()
    {
        if (_screen is not null || _failed) return _screen;
        // A place never active has not listened yet; the screen is built once it has (its first ask then).
        if (_popups is null) return null;
        if (Node.Parent is not { } parent || Template is not { } template)
        {
            _failed = true;
            Log.Error($"popup slot {Node.Name}: no template or no parent to build the screen under; it stays closed");
            return null;
        }
        Node built;
        _popups.BeginBuild(this);
        try { built = template.Instantiate(parent); }
        catch (ContentException e)
        {
            _failed = true;
            Log.Error($"popup slot for {ScreenName}: its template \"{template.Path}\" does not build; the screen stays closed: {e.Message}");
            return null;
        }
        finally { _popups.EndBuild(); }

        // In the slot's place: the slot moves one on, behind the screen.
        built.SiblingIndex = Node.SiblingIndex;
        if (_screen is null)
        {
            _failed = true;
            Log.Error($"popup slot for {ScreenName}: the template \"{template.Path}\" holds no screen of that name");
            EngineObject.Destroy(built);
            return null;
        }
        _builtRoot = built;
        Host.Lifecycle.StartNow(built);
        // The dimmer that would have served it: the one among its siblings (a dimmer serves the screens beside it).
        foreach (var bg in parent.GetComponentsInChildren<PopupBg>(includeInactive: true))
            if (bg.Node.Parent == parent) bg.Serve(_screen);
        ScreenBuilt?.Invoke(_screen);
        return _screen;
    }

    /// <summary>Taken by the screen of the slot's name that is created while the slot builds (the first one).</summary>
    internal bool Claim(UIBase screen)
    {
        if (_screen is not null) return false;
        _screen = screen;
        return true;
    }

    /// <summary>
    /// The first screen of type <typeparamref name="T"/> in the host's loaded scenes, inactive ones included, with the
    /// screens of that name that wait for their first ask built first (the way code outside the popup stream reaches a
    /// screen).
    /// </summary>
    public static T? Find<T>(GameHost host) where T : UIBase
    {
        BuildAll(host, typeof(T).Name);
        return host.FindFirst<T>(static t => t is Component c && !Dropped(c.Node), includeInactive: true);
    }

    // A screen a carried slot dropped at its load's end waits for the end of a frame to be destroyed; it is no one's.
    private static bool Dropped(Node? n)
    {
        for (; n is not null; n = n.Parent)
            if (n.IsDestroyPending) return true;
        return false;
    }

    /// <summary>Builds every slot of <paramref name="name"/> in the host's loaded scenes.</summary>
    public static void BuildAll(GameHost host, string name)
    {
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                foreach (var slot in r.GetComponentsInChildren<PopupSlot>(includeInactive: true))
                    if (slot.ScreenName == name && !slot.IsBuilt) slot.Build();
    }
}
