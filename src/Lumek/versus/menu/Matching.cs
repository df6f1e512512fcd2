using Engine;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The search for a rival: after a random short wait it invents one (name, country, a skin of its group), charges the
/// fee (the revenge fee for a revenge) and saves at once, then opens the versus splash. Closing it before the wait
/// ends makes no match and charges nothing.
/// </summary>
public class Matching : UIBase
{
    public DataAvatar? _DataAvatar;
    public DataMultipleSystem? _DataMultipleSystem;
    public DataSystem? _DataSystem;
    /// <summary>Turns while the search runs.</summary>
    public Node? _Spinner;

    /// <summary>The spinner's turn, degrees a second.</summary>
    public const float SpinDegPerSec = 300f;

    private IDisposable? _wait;

    /// <summary>Whether the last opening made a match.</summary>
    public bool Matched { get; private set; }

    protected override void OnStart()
    {
        OnOpen().Subscribe(_ =>
        {
            Matched = false;
            var range = _DataMultipleSystem?.MatchingSec ?? new MinMaxDataFloat();
            float sec = Host.Random.Range(range.Min, range.Max);
            _wait?.Dispose();
            _wait = Host.Timers.After(sec, Match);
            _wait.AddTo(this);
        }).AddTo(this);
        UpdateAsObservable().Where(_ => IsShow && _Spinner is not null).Subscribe(_ =>
        {
            var e = _Spinner!.LocalEulerAngles;
            _Spinner.LocalEulerAngles = e with { Z = (e.Z - SpinDegPerSec * Host.Time.DeltaTime) % 360f };
        }).AddTo(this);
        OnPreClose().Subscribe(_ =>
        {
            _wait?.Dispose();
            _wait = null;
        }).AddTo(this);
    }

    private void Match()
    {
        _wait = null;
        var save = SaveManager.Instance;
        var game = save?.Game;
        Info.Player[(int)ControllerType.Player] = new PlayerInfo
        {
            AvatarNo = game?.AvatarSkin.EquipNo ?? 0,
            Name = LumekGame.App.Scene.MultipleMenu.DisplayName(),
            Country = 0,
        };
        var drawn = UserNameRes.GetUser();
        if (drawn is null) Log.Warn("matching: no rival table is loaded; the rival is nameless");
        int group = drawn?.Group ?? 0;
        var skins = _DataAvatar?.Skins.Where(s => s.Group == group) ?? Enumerable.Empty<DataAvatar.SkinData>();
        int skin = Host.Random.ShuffleByGuid(skins).FirstOrDefault()?.No ?? 0;
        var rival = new PlayerInfo { AvatarNo = skin, Name = drawn?.Name ?? "", Country = drawn?.Code ?? 0 };
        Info.Player[(int)ControllerType.Rival] = rival;

        // The fee is taken now and saved now; a revenge pays its lowered fee here, once.
        int fee = _DataSystem is null ? 0 : Info.IsRevenge ? Info.CostRevenge(_DataSystem) : Info.Cost(_DataSystem);
        int paid = Math.Min(game?.Coin ?? 0, fee);
        if (game is not null)
        {
            game.Coin -= paid;
            save!.Save();
        }
        Info.FeePaid = paid;
        Info.IsRevenge = false;
        Info.MatchingTime = (float)Host.Time.RealtimeSinceStartup;
        Log.Info($"rival: {rival}");
        Matched = true;
        Close();
        PopupSystem.Instance?.Show("Versus", null);
    }
}
