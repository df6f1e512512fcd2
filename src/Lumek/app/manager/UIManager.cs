using Engine;
using LumekGame.Core;

namespace LumekGame.App.Manager;

/// <summary>
/// The game's popup manager: the framework's popup system plus the few flags the stage flow and the screens share.
/// </summary>
/// <remarks>
/// The mode-unlock and review flags and the result-popup count are kept across reloads of the play scene: the stage
/// flow reloads the scene while a mode unlock is being announced and the next load must still see it. The interstitial
/// flag is static as well. All of them are kept once per host.
/// </remarks>
public class UIManager : PopupSystem
{
    private sealed class Shared
    {
        public bool IsAds;
        public bool IsShowReview;
        public bool IsShowModeUnlock;
        public int ResultPopup;
    }

    private static Shared Flags => HostState.Of<Shared>();

    // An instance's flags are its host's, also when another host is current.
    private Shared Mine => HostState.Of<Shared>(Host);

    /// <summary>An interstitial is due after this stage clear.</summary>
    public static bool IsAds { get => Flags.IsAds; set => Flags.IsAds = value; }

    public new static UIManager? Instance => PopupSystem.Instance as UIManager;

    /// <summary>The review request is shown; suppresses the interstitial countdown.</summary>
    public bool IsShowReview { get => Mine.IsShowReview; set => Mine.IsShowReview = value; }

    /// <summary>A mode unlock is being announced; makes the first status Startup.</summary>
    public bool IsShowModeUnlock { get => Mine.IsShowModeUnlock; set => Mine.IsShowModeUnlock = value; }

    /// <summary>Result-type popups open.</summary>
    public int ResultPopup { get => Mine.ResultPopup; set => Mine.ResultPopup = value; }

    public bool IsResultPopup => Mine.ResultPopup > 0;

    /// <summary>Opens the banner ad (through the publisher shell) this long after the manager first becomes active.</summary>
    public const float BannerDelaySec = 5f;

    protected override void OnStart()
    {
        base.OnStart();
        Host.Timers.After(BannerDelaySec, () => PublisherShell.Of(Host).OpenBanner()).AddTo(this);
    }

    /// <summary>Shows the popup of that class name without a parameter (bound to buttons in templates).</summary>
    public void ShowFromInspector(string nameUI) => Show(nameUI, null);
}
