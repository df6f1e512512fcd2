using Engine;
using LumekGame.Core;

namespace LumekGame.App.Manager;

/// <summary>
/// The game's popup manager: the framework's popup system plus the few flags the stage flow and the screens share.
/// </summary>
/// <remarks>
/// The mode-unlock and review flags and the result-popup count are kept across reloads of the play scene: the stage
/// flow reloads the scene while a mode unlock is being announced and the next load must still see it. The interstitial
/// flag is static as well.
/// </remarks>
public class UIManager : PopupSystem
{
    /// <summary>An interstitial is due after this stage clear.</summary>
    public static bool IsAds { get; set; }

    private static bool _isShowReview;
    private static bool _isShowModeUnlock;
    private static int _resultPopup;

    public new static UIManager? Instance => PopupSystem.Instance as UIManager;

    /// <summary>The review request is shown; suppresses the interstitial countdown.</summary>
    public bool IsShowReview { get => _isShowReview; set => _isShowReview = value; }

    /// <summary>A mode unlock is being announced; makes the first status Startup.</summary>
    public bool IsShowModeUnlock { get => _isShowModeUnlock; set => _isShowModeUnlock = value; }

    /// <summary>Result-type popups open.</summary>
    public int ResultPopup { get => _resultPopup; set => _resultPopup = value; }

    public bool IsResultPopup => _resultPopup > 0;

    /// <summary>Starts a fresh run of the shared flags (a new process, or a test).</summary>
    public static void ResetSharedFlags()
    {
        IsAds = false;
        _isShowReview = false;
        _isShowModeUnlock = false;
        _resultPopup = 0;
    }

    /// <summary>Opens the banner ad this long after the manager first becomes active.</summary>
    public const float BannerDelaySec = 5f;

    /// <summary>What opens the banner; the ad facade sets it when it starts.</summary>
    public static Action? OpenBanner { get; set; }

    protected override void OnStart()
    {
        base.OnStart();
        var timer = Host.Timers.After(BannerDelaySec, () => OpenBanner?.Invoke());
        timer.AddTo(this);
    }

    /// <summary>Shows the popup of that class name without a parameter (bound to buttons in templates).</summary>
    public void ShowFromInspector(string nameUI) => Show(nameUI, null);
}
