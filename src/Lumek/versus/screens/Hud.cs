using Engine;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The race HUD: each lane's progress on its slider, both participants' panels, and retry (the same race again, at
/// once and free) and home (back to the versus menu). Either button acts once, and both go dead when the race is
/// decided.
/// </summary>
public class Hud : Component
{
    public Button? _BtnRetry, _BtnHome;
    /// <summary>The player's and the rival's progress, 0 to 1.</summary>
    public Slider? _Gauge1P, _Gauge2P;
    /// <summary>The participants' panels; a panel's index is its lane.</summary>
    public List<UserInfoUI> _UserInfoUI = new();

    private bool _left;

    protected override void OnStart()
    {
        var gc = GameController.Instance;
        if (gc is null)
        {
            Log.Warn("race HUD: no play-scene controller");
            return;
        }

        // Both start a scene change: the first click of either is the only one.
        _BtnRetry?.OnClickAsObservable().Where(_ => Live(gc)).Subscribe(_ =>
        {
            _left = true;
            StageActions.Reload();
        }).AddTo(this);
        _BtnHome?.OnClickAsObservable().Where(_ => Live(gc)).Subscribe(_ =>
        {
            _left = true;
            SceneManager.Instance?.Change("MultipleMenu", true, null);
        }).AddTo(this);

        Follow(gc, ControllerType.Player, _Gauge1P);
        Follow(gc, ControllerType.Rival, _Gauge2P);

        gc.OnStatusObservable().Where(s => s is GameStatus.GameOver or GameStatus.Complete).Subscribe(_ =>
        {
            if (_BtnRetry is { } r) r.Interactable = false;
            if (_BtnHome is { } h) h.Interactable = false;
        }).AddTo(this);

        UserInfoUI.Set(_UserInfoUI);
    }

    private bool Live(GameController gc) => !_left && gc.Status is not (GameStatus.GameOver or GameStatus.Complete);

    /// <summary>The lane's progress on its slider, from the frame its runner is registered.</summary>
    private void Follow(GameController gc, ControllerType lane, Slider? gauge)
    {
        if (gauge is null) return;
        IDisposable? wait = null;
        void Watch() => gc.GetPlayerProgressObservable(lane).Subscribe(v => { if (gauge.IsAlive()) gauge.Value = v; }).AddTo(this);
        if (gc.GetPlayerData(lane) is not null) { Watch(); return; }
        // The racers may be made after the HUD starts.
        wait = UpdateAsObservable().Where(_ => gc.GetPlayerData(lane) is not null).Take(1).Subscribe(_ => Watch());
        wait.AddTo(this);
    }
}
