using Engine;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Game;

/// <summary>
/// The state machine of a running play scene. Gameplay sets Complete or GameOver, the screens move from their opening
/// status to Play, the stage flow reacts to Complete. Made afresh with every load of the scene; what must survive a
/// reload is the static <see cref="Transition"/>, kept once per host.
/// </summary>
/// <remarks>
/// Status subscribers run synchronously inside <see cref="SetStatus"/>, in subscription order; setting the current
/// value again notifies nobody; a new subscriber gets the current value at once.
/// </remarks>
public partial class GameController : Singleton<GameController>
{
    public enum TransitionType
    {
        None = 0,
        Top = 1,
        Startup = 2,
        Skip = 3,
    }

    public sealed class PlayerData
    {
        /// <summary>World x of the lane's runner when it registered.</summary>
        public float InitialPos;
        /// <summary>The runner's progress from 0 to 1.</summary>
        public Observable<float> RateStream = Observable.Empty<float>();
    }

    public int StageNo { get; set; }
    public int StageDisplayNo { get; set; }
    public GameMode Mode { get; set; } = GameMode.Normal;

    private readonly ReactiveProperty<GameStatus> _StatusStream = new(GameStatus.Init);

    // What outlives the play scene: the next transition, and the two questions the first status asks (replaceable
    // by tests).
    private sealed class Run
    {
        public TransitionType Transition = TransitionType.Top;
        public Func<int> StageRecordCount = () => SaveManager.Instance?.Game.Stages.Count ?? 0;
        public Func<int> GuideLevel = () => Engine.Storage.Prefs.GetInt("Level", 0);
    }

    private static Run R => HostState.Of<Run>();

    /// <summary>First status wanted after the next load of a play scene; reset to None when applied.</summary>
    public static TransitionType Transition { get => R.Transition; set => R.Transition = value; }

    public int CatsNum { get; set; }
    private readonly List<Node> _Cats = new();
    private readonly ReactiveProperty<int> _CatsGaugeStream = new(0);

    /// <summary>World x of the versus goal line, written by the versus goal.</summary>
    public float GoalPos { get; set; }

    private readonly PlayerData?[] _PlayerData = new PlayerData?[(int)ControllerType.Max];

    /// <summary>Versus running speed cap.</summary>
    public float MultipleSpeed { get; set; }
    /// <summary>Versus speed factor.</summary>
    public float MultipleSpeedRate { get; set; }

    /// <summary>How many stage records the save holds; decides whether a Top transition shows the title.</summary>
    public static Func<int> StageRecordCount { get => R.StageRecordCount; set => R.StageRecordCount = value; }

    /// <summary>The player preference "Level": 0 (or absent) until the first-run guide is done.</summary>
    public static Func<int> GuideLevel { get => R.GuideLevel; set => R.GuideLevel = value; }

    public GameStatus Status => _StatusStream.Value;
    public bool IsPlayable => _StatusStream.Value == GameStatus.Play;
    public IReadOnlyList<Node> Cats => _Cats;

    protected override void OnCreate()
    {
        if (Instance != this)
        {
            EngineObject.Destroy(Node);
            return;
        }
        // A layer name the engine does not know would silently become layer 0; stop here instead.
        Layer.Register();
        Layer.CheckRegistered();
        _StatusStream.AddTo(this);
        _CatsGaugeStream.AddTo(this);
    }

    protected override void OnStart()
    {
        _StatusStream.Take(1).Subscribe(_ =>
        {
            Log.Info("GameStatus Init");
            var first = FirstStatus(Transition);
            Transition = TransitionType.None;
            if (first is { } s) SetStatus(s);
        }).AddTo(this);

        _StatusStream.Subscribe(s =>
        {
            switch (s)
            {
                case GameStatus.Top: Log.Info("GameStatus Top"); break;
                case GameStatus.Startup: Log.Info("GameStatus Startup"); break;
                case GameStatus.Play: Log.Info("GameStatus Play"); break;
                case GameStatus.GameOver: Log.Info("GameStatus GameOver"); break;
                case GameStatus.Complete: Log.Info("GameStatus Complete"); break;
            }
        }).AddTo(this);

        _StatusStream.Where(s => s == GameStatus.Play).Subscribe(play =>
        {
            // The first stage's guide points at that stage's rope; a race has its own course.
            if (GuideLevel() == 0 && Mode != GameMode.Multiple) Host.GetService<IFirstRunGuide>()?.ShowLevelGuide();
        }).AddTo(this);
    }

    private static GameStatus? FirstStatus(TransitionType t) => t switch
    {
        TransitionType.None => UIManager.Instance is { IsShowModeUnlock: true } ? GameStatus.Startup : GameStatus.Play,
        TransitionType.Top => StageRecordCount() <= 1 ? GameStatus.Play : GameStatus.Top,
        TransitionType.Startup => GameStatus.Startup,
        TransitionType.Skip => GameStatus.Skip,
        _ => null,
    };

    /// <summary>Sets the status; subscribers run now, only when the value changes.</summary>
    public void SetStatus(GameStatus status) => _StatusStream.Value = status;

    /// <summary>The status: the current value at once, then every change.</summary>
    public Observable<GameStatus> OnStatusObservable() => _StatusStream;

    // ------------------------------------------------------------------ Cat mode

    public void AddCat(Node go)
    {
        Mode = GameMode.Cat;
        _Cats.Add(go);
        _CatsGaugeStream.Value = 0;
        CatsNum++;
    }

    /// <summary>An actor reached a goal; the last one (or the human, in a stage without cats) completes the stage.</summary>
    public void RemoveCat(Node go)
    {
        _Cats.Remove(go);
        _CatsGaugeStream.Value++;
        if (_Cats.Count == 0) SetStatus(GameStatus.Complete);
    }

    public Observable<int> OnCatsGauge() => _CatsGaugeStream;

    // ------------------------------------------------------------------ versus progress

    /// <summary>Registers the runner of one versus lane; its progress is sampled once per frame.</summary>
    public void SetActor(ControllerType type, Node trans)
    {
        var data = new PlayerData { InitialPos = trans.Position.X };
        float Rate()
        {
            var span = GoalPos - data.InitialPos;
            // A goal that lies at the start has no way to go: progress stays 0 rather than NaN or infinity.
            if (span == 0 || float.IsNaN(span)) return 0f;
            return Math.Clamp((trans.Position.X - data.InitialPos) / span, 0f, 1f);
        }
        data.RateStream = Observable.Defer(() =>
            this.UpdateAsObservable()
                .Where(_ => trans.IsAlive())
                .Select(_ => Rate())
                .Prepend(Rate)
                .DistinctUntilChanged());
        _PlayerData[(int)type] = data;
    }

    /// <summary>The progress of one lane; an empty stream when that lane registered no runner.</summary>
    public Observable<float> GetPlayerProgressObservable(ControllerType type)
    {
        var i = (int)type;
        if (i < 0 || i >= _PlayerData.Length || _PlayerData[i] is not { } d) return Observable.Empty<float>();
        return d.RateStream;
    }

    public PlayerData? GetPlayerData(ControllerType type)
    {
        var i = (int)type;
        return i >= 0 && i < _PlayerData.Length ? _PlayerData[i] : null;
    }
}
