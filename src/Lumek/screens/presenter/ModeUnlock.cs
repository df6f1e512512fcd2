using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Announces newly unlocked modes: found on a Normal clear, shown one page per mode at the next Normal or Bonus
/// Startup; a mode whose menu is not built yet is not announced. While an announcement is pending it holds the result's rain back (one hold, however often it opens).
/// The play scene builds it only when an announcement opens: <see cref="ModeUnlockWatch"/> in its slot finds the modes
/// at each clear.
/// </summary>
public class ModeUnlock : UIBase
{
    public DataSystem? _DataSystem;
    public List<Node?> _Roots = new();
    public Text? _TextMain;
    public Button? _BtnBg;

    // The announcements pending, and the hold on the result-popup count, taken once per announcement and given back
    // once: both across scene loads, once per host.
    private sealed class Pending
    {
        public readonly List<GameMode> Modes = new();
        public bool Holding;
    }

    private static Pending P => HostState.Of<Pending>();

    public static List<GameMode> _ListUnlockMode => P.Modes;

    private static bool _holding { get => P.Holding; set => P.Holding = value; }

    private GameMode _shown = GameMode.Undefined;

    /// <summary>Forgets pending announcements (a fresh run, or a test).</summary>
    public static void ResetForRun()
    {
        _ListUnlockMode.Clear();
        _holding = false;
    }

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        if (gc is null) return;
        var mode = gc.Mode;

        // Wired before the status stream, which replay the current status and may open the screen at once.
        OnPreOpen().Subscribe(_ => ShowNext()).AddTo(this);
        _BtnBg?.OnClickAsObservable().Where(_ => IsShow && !IsFading).Subscribe(_ => Close()).AddTo(this);
        OnClose().Subscribe(_ => Closing()).AddTo(this);

        gc.OnStatusObservable().Where(s => s == GameStatus.Startup && OpensAtStartup(mode)).Subscribe(_ => Open()).AddTo(this);

    }

    /// <summary>
    /// At a Normal clear: the modes the clear unlocks join the pending announcements, and the first announcement of
    /// the scene takes the hold on the result (<paramref name="raised"/> is the scene's own "taken already").
    /// </summary>
    internal static void NoteClear(GameHost host, GameController gc, DataSystem? data, ref bool raised)
    {
        var save = SaveManager.Instance?.Game;
        if (save is null || data is null) return;
        // A mode is announced only once it can be played: until its menu lands it stays locked in the save, and
        // the first clear past its stage after that announces it.
        if (!save.Unlock.Cat && gc.StageDisplayNo >= data.UnlockCat && !_ListUnlockMode.Contains(GameMode.Cat) && BuiltScenes.ModeBuilt(host, GameMode.Cat))
            _ListUnlockMode.Add(GameMode.Cat);
        if (!save.Unlock.Multiple && gc.StageDisplayNo >= data.UnlockMultiple && !_ListUnlockMode.Contains(GameMode.Multiple) && BuiltScenes.ModeBuilt(host, GameMode.Multiple))
            _ListUnlockMode.Add(GameMode.Multiple);
        if (raised || _ListUnlockMode.Count == 0) return;
        raised = true;
        if (UIManager.Instance is not { } ui) return;
        ui.IsShowModeUnlock = true;
        if (_holding) return;
        _holding = true;
        ui.ResultPopup += 1;
    }

    /// <summary>Whether an announcement would open at a Startup of a scene in <paramref name="mode"/>.</summary>
    internal static bool OpensAtStartup(GameMode mode) => _ListUnlockMode.Count > 0 && mode is GameMode.Normal or GameMode.Bonus;

    private void ShowNext()
    {
        foreach (var r in _Roots) r?.SetActive(false);
        if (_ListUnlockMode.Count == 0) return;
        _shown = _ListUnlockMode[0];
        _ListUnlockMode.RemoveAt(0);
        var i = (int)_shown;
        if (i >= 0 && i < _Roots.Count) _Roots[i]?.SetActive(true);
        var save = SaveManager.Instance?.Game;
        if (_shown == GameMode.Cat)
        {
            if (save is not null) save.Unlock.Cat = true;
            if (_TextMain is not null) _TextMain.Value = TextData.Get("ModeUnlock_Cat");
        }
        else if (_shown == GameMode.Multiple)
        {
            if (save is not null) save.Unlock.Multiple = true;
            if (_TextMain is not null) _TextMain.Value = TextData.Get("ModeUnlock_Multiple");
        }
    }

    private void Closing()
    {
        if (_ListUnlockMode.Count > 0)
        {
            // The next page opens once this one's fade is over, so its own fade is not cut short.
            Host.Timers.After(AnimSec, () => { if (this.IsAlive()) Open(); }, unscaled: true).AddTo(this);
            return;
        }
        if (UIManager.Instance is { } ui)
        {
            ui.IsShowModeUnlock = false;
            if (_holding)
            {
                _holding = false;
                ui.ResultPopup = Math.Max(0, ui.ResultPopup - 1);
            }
        }
        SaveManager.Instance?.Save();
        if (_shown == GameMode.Multiple) Utility.GAUtility.SendMultipleUnlock(0);
    }
}

/// <summary>
/// Beside the mode unlock's popup slot: at each Normal clear it finds the modes the clear unlocks (and takes the
/// result's hold, as the screen did), and at a Startup with an announcement pending it builds the screen, which hears
/// the Startup as its own listener would and opens. Most stages announce nothing and never build it.
/// </summary>
public class ModeUnlockWatch : BuildOnStatus
{
    public DataSystem? _DataSystem;

    private bool _raisedThisScene;
    private GameMode _mode;

    protected override void Watch(GameController gc)
    {
        var mode = _mode = gc.Mode;
        var data = _DataSystem;
        gc.OnStatusObservable().Where(s => s == GameStatus.Complete && mode == GameMode.Normal)
            .Subscribe(_ => ModeUnlock.NoteClear(Host, gc, data, ref _raisedThisScene)).AddTo(this);
    }

    protected override bool Due(GameStatus status) => status == GameStatus.Startup && ModeUnlock.OpensAtStartup(_mode);
}
