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
public class PopupSlot : Component, PopupListener.IOwner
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
    private bool _failed;
    private bool _aheadAsked;

    public string ScreenName => Screen.Length > 0 ? Screen : Template is { } t ? t.Path[(t.Path.LastIndexOf('/') + 1)..] : "";

    public bool IsBuilt => _screen is not null;

    /// <summary>The screen once built (null before, and when its template failed).</summary>
    public UIBase? Built => _screen;

    /// <summary>Raised once the screen is built and started (and has opened, when what built it opens it).</summary>
    public event Action<UIBase>? ScreenBuilt;

    protected override void OnCreate()
    {
        if (PopupSystem.Instance is not { } popups)
        {
            Log.Warn($"popup slot for {ScreenName} was created with no popup system in the loaded scenes; it will not answer Show");
            return;
        }
        _popups = popups;
        popups.AddSlot(this);
        PopupListener.Listen(this, popups, ScreenName).AddTo(this);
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
        if (_screen is not null || _failed || _aheadAsked || !this.IsAlive()) return;
        _aheadAsked = true;
        Host.Timers.After(BuildAheadSec, () => { if (this.IsAlive()) Build(); }, unscaled: true).AddTo(this);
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
        return host.FindFirst<T>(includeInactive: true);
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
