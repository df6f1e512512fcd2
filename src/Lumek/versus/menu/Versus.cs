/*
 * Each opening fills in the participants, starts loading the race scene and checks every frame
 * until the load has reported and the least time has passed, then changes scene.
 */
using Engine;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>The versus splash: both participants, while the race loads behind it; it stays at least its time.</summary>
public class Versus : UIBase
{
    public const string RaceScene = "Multiple";

    public DataMultipleSystem? _DataMultipleSystem;
    public List<UserInfoUI> _UserInfoUI = new();

    private IDisposable? _watch;

    protected override void OnStart()
    {
        OnOpen().Subscribe(_ => Opened()).AddTo(this);
    }

    private void Opened()
    {
        UserInfoUI.Set(_UserInfoUI);
        bool loaded = false;
        var scenes = SceneManager.Instance;
        scenes?.Load(RaceScene, null).Subscribe(_ => loaded = true).AddTo(this);
        float timer = 0, least = _DataMultipleSystem?.VersusSec ?? 0;
        _watch?.Dispose();
        _watch = UpdateAsObservable().Subscribe(_ =>
        {
            timer += Host.Time.DeltaTime;
            // With least = 3, a load done at 1 s still waits until 3 s.
            if (timer < least || !loaded) return;
            // Ends the watch before the change, so later frames cannot ask for it again.
            _watch?.Dispose();
            _watch = null;
            scenes?.Change(RaceScene, true, null);
        });
        _watch.AddTo(this);
    }
}
