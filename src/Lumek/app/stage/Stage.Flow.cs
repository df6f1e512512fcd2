using Engine;
using Engine.Content;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Game;

// What a build wires to the status and the actions: completions, the interstitial countdown, the save of a clear,
// the reload into the result, level-start hooks, retries and the skip.
public partial class Stage
{
    private bool _skipTaken;

    private Observable<GameStatus> On(GameStatus status) => _game!.OnStatusObservable().Where(s => s == status);

    private void SubscribeCompletion()
    {
        var game = _game!;
        On(GameStatus.Complete).Where(_ => game.Mode == GameMode.Normal).Subscribe(_ =>
        {
            MainCompletion();
            if (!_data!.Analytics.IsGAComplete && game.StageDisplayNo <= AnalyticsMaxStageNo)
            {
                GAUtility.SendLevelComplete(game.StageDisplayNo, 0);
                _data.Analytics.IsGAComplete = true;
            }
        }).AddTo(this);
        On(GameStatus.Complete).Where(_ => game.Mode == GameMode.Bonus).Subscribe(_ => BonusCompletion()).AddTo(this);
        On(GameStatus.Complete).Where(_ => game.Mode == GameMode.Cat).Subscribe(_ => CatCompletion()).AddTo(this);
        On(GameStatus.Complete).Where(_ => _popup is not { IsQueue: true }).Subscribe(_ => InterstitialCountdown()).AddTo(this);
        // The only save of a clear, one frame later so that it carries every change made on Complete. It belongs to the
        // host, not to this stage: leaving the scene in that frame ends the stage but must not lose the clear.
        On(GameStatus.Complete).Subscribe(_ =>
        {
            var save = _save;
            if (save is not null) Host.Timers.AfterFrames(1, () => { if (save.IsAlive()) save.Save(); });
        }).AddTo(this);
        On(GameStatus.Complete).Delay(TimeSpan.FromSeconds(ReloadDelaySec), Host.Streams.Time)
            .Where(_ => _popup is not { IsQueue: true })
            .Subscribe(_ =>
            {
                GameController.Transition = GameController.TransitionType.Startup;
                OnNext();
            }).AddTo(this);
    }

    /// <summary>The main-mode completion: the clear, the next stage, bonus insertion, coins.</summary>
    private void MainCompletion()
    {
        var game = _game!;
        GameMode = NextStage.CompleteMain(new NextStage.Context
        {
            Save = _save!.Game,
            Stages = Stages,
            System = System,
            Avatar = Avatar,
            Data = _data!,
            StageNo = game.StageNo,
            StageDisplayNo = game.StageDisplayNo,
            StageIndex = _stageIndex,
            Pick = Utility.Utility.GetRandom,
            IsVideoReady = PublisherShell.Of(Host).IsVideoReady,
            RemoveQueue = name => _popup?.RemoveQueue(name),
            LevelSucc = () => PublisherShell.Of(Host).LevelSucc(),
        });
    }

    private void BonusCompletion()
    {
        var save = _save!.Game;
        _data!.IsClear = true;
        save.PlayingMode = GameMode.Normal;
        GameMode = GameMode.Normal;
        save.Coin += System.CoinGetNormal;
    }

    private void CatCompletion()
    {
        var save = _save!.Game;
        var order = StagesCat.Order;
        _data!.IsClear = true;
        if (order.Count > 0)
        {
            var next = _stageIndex + 1 < order.Count && _stageIndex >= 0 ? order[_stageIndex + 1] : order[0];
            if (_stageIndex >= save.CurrentStageIndex) save.CurrentStageIndex = _stageIndex + 1;
            save.CatStageNo = next.StageNo;
        }
        save.Coin += System.CoinGetCat;
        if (!_data.Analytics.IsGAComplete)
        {
            GAUtility.SendCatComplete(_game!.StageDisplayNo);
            _data.Analytics.IsGAComplete = true;
        }
    }

    /// <summary>
    /// Once the stage is decided and its screens stand, the stage the next build will play is made ahead, one share a
    /// frame (see <see cref="StageAhead"/>), then the play scene's own roots (<see cref="SceneDirector.Prepare"/>),
    /// so that the next start builds neither. Leaving the scene stops it; what is made waits for the next build,
    /// which takes or drops it.
    /// </summary>
    private void SubscribeAhead()
    {
        _game!.OnStatusObservable().Where(s => s is GameStatus.Complete or GameStatus.GameOver).Take(1)
            .Delay(TimeSpan.FromSeconds(AheadDelaySec), Host.Streams.Time)
            .Subscribe(_ =>
            {
                if (_save is null) return;
                var save = _save.Game;
                var (mode, no) = Intended(save, PublisherShell.Of(Host));
                if (PathOf(mode, no) is not { } path) return;
                var ahead = StageAhead.Of(Host);
                ahead.Begin(path, AlsoLoadedAtStart(save, mode).ToArray());
                StepAhead(ahead);
            }).AddTo(this);
    }

    /// <summary>
    /// The templates the first frame of a stage of <paramref name="mode"/> loads besides the stage itself, as the save
    /// stands: the backdrop (its picture), the equipped skin (the human is dressed in its first frame) and, for a
    /// bonus stage, the caged skin; a bonus stage that waits for its video to be ready is compiled too.
    /// </summary>
    private IEnumerable<string> AlsoLoadedAtStart(SaveManager.GameData save, GameMode mode)
    {
        if (ResourceManager.Instance?._DataBg is { } table
            && ResourceManager.ChooseBg(table, mode == GameMode.Cat, DisplayNo(mode, save)) is { } bg) yield return bg.Path;
        if (Avatar.Skins.Find(s => s.No == save.AvatarSkin.EquipNo) is { } worn) yield return worn.Path;
        var asked = GameMode == GameMode.Undefined ? save.PlayingMode : GameMode;
        if (asked != GameMode.Bonus) yield break;
        if (Avatar.Skins.Find(s => s.No == save.AvatarSkin.BonusAvatarNo) is { } caged) yield return caged.Path;
        if (mode != GameMode.Bonus && PathOf(GameMode.Bonus, save.BonusStageNo) is { } bonus) yield return bonus;
    }

    private void StepAhead(StageAhead ahead)
    {
        if (CollectionPacer.Of(Host).Pace() || ahead.Step())
        {
            Host.Timers.AfterFrames(1, () => StepAhead(ahead)).AddTo(this);
            return;
        }
        // The scene's roots from the next frame on, so that no frame builds both.
        Host.Timers.AfterFrames(1, PrepareScene).AddTo(this);
    }

    /// <summary>
    /// While a screen stands over a stage that has just started (the result over the next stage, the title), the play
    /// scene's own roots are made ahead, a share a frame, for whichever load of the scene comes next: a retry in the
    /// middle of that stage takes them as the start after a clear or a failure does, so it builds no screens in the
    /// frame that asks for it. Never once the stage is played: the frames of play are the stage's, and what is made
    /// ahead has its collections paced where it is made. The making ahead after the decision finds them made.
    /// </summary>
    private void SubscribePrepareScene()
    {
        var game = _game!;
        game.OnStatusObservable().Where(s => s is GameStatus.Startup or GameStatus.Top).Take(1)
            .Delay(TimeSpan.FromSeconds(PrepareDelaySec), Host.Streams.Time)
            .Where(_ => game.Status is GameStatus.Startup or GameStatus.Top)
            .Subscribe(_ => PrepareScene()).AddTo(this);
    }

    private void PrepareScene()
    {
        if (Node.Scene is not { IsLoaded: true } scene) return;
        try { SceneDirector.Of(Host).Prepare(scene.Name); }
        catch (ContentException e) { Log.Warn($"stage: the play scene's roots are not made ahead: {e.Message}"); }
    }

    private void InterstitialCountdown()
    {
        UIManager.IsAds = false;
        if (_game!.StageDisplayNo < System.AdInterstitialStartStageNo || _popup is { IsShowReview: true }) return;
        var ad = _save!.Game.Ad;
        ad.InterstitialCount--;
        if (ad.InterstitialCount > 0) return;
        ad.InterstitialCount = System.AdInterstitialInterval;
        UIManager.IsAds = true;
    }

    private void SubscribeLevelStart()
    {
        if (_isRetry) return;
        var game = _game!;
        var data = _data!;
        On(GameStatus.Play).Subscribe(_ =>
        {
            if (data.Analytics.IsGAStart) return;
            switch (game.Mode)
            {
                case GameMode.Normal when game.StageDisplayNo <= AnalyticsMaxStageNo:
                    GAUtility.SendLevelStart(game.StageDisplayNo);
                    break;
                case GameMode.Cat:
                    GAUtility.SendCatStart(game.StageDisplayNo);
                    break;
                case GameMode.Bonus:
                    GAUtility.SendBonusStart(game.StageDisplayNo - 1, _save!.Game.AvatarSkin.BonusAvatarNo);
                    break;
                default:
                    return;
            }
            data.Analytics.IsGAStart = true;
            _save!.Save();
        }).AddTo(this);
    }

    private void SubscribeRetry(Observable<Action> actions)
    {
        var game = _game!;
        var save = _save!;
        actions.Where(a => a == Action.Reload && game.Mode == GameMode.Normal).Subscribe(_ =>
        {
            _IsRetry = true;
            if (game.StageDisplayNo <= AnalyticsMaxStageNo) GAUtility.SendLevelFail(game.StageDisplayNo);
            PublisherShell.Of(Host).LevelFail();
        }).AddTo(this);
        actions.Where(a => a == Action.Reload && game.Mode == GameMode.Cat).Subscribe(_ =>
        {
            _IsRetry = true;
            GAUtility.SendCatFail(game.StageDisplayNo);
        }).AddTo(this);
        actions.Where(a => a == Action.Skip && !_skipTaken).Subscribe(_ =>
        {
            _skipTaken = true;
            if (game.Mode == GameMode.Normal) MainCompletion();
            else BonusCompletion();
            save.Game.RetryCount = 0;
            save.Save();
            GameController.Transition = GameController.TransitionType.None;
            _scenes?.Reload();
        }).AddTo(this);
        actions.Where(a => a == Action.Reload && game.Mode is GameMode.Normal or GameMode.Bonus
                           && GameController.Transition == GameController.TransitionType.None).Subscribe(_ =>
        {
            save.Game.RetryCount++;
            save.Save();
            if (save.Game.RetryCount >= System.SkipRetryNum && PublisherShell.Of(Host).IsVideoReady(SkipVideo))
                GameController.Transition = GameController.TransitionType.Skip;
        }).AddTo(this);
    }
}
