using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The banner over both lanes when the race is decided (Win on one, Lose on the other). It hands over to the result
/// after a few seconds, or at once when the player presses and releases the screen; a press held from before the
/// banner opened does not count.
/// </summary>
public class WinLose : UIBase
{
    /// <summary>One lane's banner pair.</summary>
    public sealed class Data
    {
        public Node? Win, Lose;

        public void Set(bool win)
        {
            Win?.SetActive(win);
            Lose?.SetActive(!win);
        }
    }

    [Serialized] public DataMultipleSystem? _DataMultipleSystem;
    public Data _1P = new(), _2P = new();

    public override bool IsEnableBg => false;

    private IDisposable? _watch;

    protected override void OnStart()
    {
        GameController.Instance?.OnStatusObservable().Where(s => s is GameStatus.GameOver or GameStatus.Complete).Subscribe(s =>
        {
            Open();
            _1P.Set(s == GameStatus.Complete);
            _2P.Set(s == GameStatus.GameOver);
        }).AddTo(this);
        OnOpen().Subscribe(_ => Watch()).AddTo(this);
    }

    private void Watch()
    {
        _watch?.Dispose();
        float timer = 0;
        bool tapped = false;
        float show = _DataMultipleSystem?.WinLoseShowSec ?? 0;
        var input = Host.Input;
        _watch = UpdateAsObservable().Subscribe(_ =>
        {
            if (input.PointerDown) tapped = true;
            timer += Host.Time.DeltaTime;
            if (timer >= show || (tapped && input.PointerUp))
            {
                _watch?.Dispose();
                _watch = null;
                PopupSystem.Instance?.Show("Result", null);
            }
        });
        _watch.AddTo(this);
    }
}
