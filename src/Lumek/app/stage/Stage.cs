using Engine;
using Engine.Rendering;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Game;

/// <summary>
/// The root of the play scene "Game". Each load builds one stage: it picks the mode and the stage number from the
/// static intent and the save, instantiates the stage's template from the stage tables, and wires the stage flow to
/// the scene's status and to its own actions (Reload, Next, Skip).
/// </summary>
/// <remarks>
/// Intent that must survive a reload lives in the statics <see cref="GameMode"/> and <see cref="_IsRetry"/>, kept once
/// per host.
/// </remarks>
public partial class Stage : StageBase
{
    public const int AnalyticsMaxStageNo = 300;
    public const string SkipVideo = "pass_mfzs";
    public const string BonusVideo = "gift_mfzs";
    public const float CameraFieldOfView = 42f;
    public const float ReloadDelaySec = 2f;
    /// <summary>
    /// From the decision to the first share of making the next stage ahead: past the clear's own busy second (its save,
    /// its screens), well before the reload.
    /// </summary>
    public const float AheadDelaySec = 1f;
    /// <summary>From a stage's first screen (the result over it, the title) to the first share of making the play scene's roots ahead for its next load.</summary>
    public const float PrepareDelaySec = 1f;

    /// <summary>The tables; the shipped ones when a template leaves them empty.</summary>
    public DataStage? _DataStage;
    public DataStage? _DataStageCat;
    public DataSystem? _DataSystem;
    public DataAvatar? _DataAvatar;

    private sealed class Intent
    {
        public GameMode GameMode = GameMode.Undefined;
        public bool IsRetry;
        public int LevelId;
        public bool LoadMsgAdSuppressed;
    }

    private static Intent Next => HostState.Of<Intent>();

    /// <summary>The mode chosen for the next load; survives reloads.</summary>
    public static GameMode GameMode { get => Next.GameMode; set => Next.GameMode = value; }
    /// <summary>The next load is a retry of the same stage; consumed by the next build.</summary>
    public static bool _IsRetry { get => Next.IsRetry; set => Next.IsRetry = value; }
    /// <summary>1-based index of the current main-mode row, -1 for bonus and Cat stages.</summary>
    public static int levelId { get => Next.LevelId; set => Next.LevelId = value; }

    private GameController? _game;
    private SceneManager? _scenes;
    private SaveManager? _save;
    private UIManager? _popup;
    private SaveManager.StageData? _data;
    private int _stageIndex = -1;
    private bool _isRetry;
    private bool _built;
    private Camera? _camera;

    /// <summary>The stage object built for this load, when there is one.</summary>
    public Node? StageObject { get; private set; }
    public int StageIndex => _stageIndex;

    private DataStage Stages => _DataStage ??= GameTables.Shipped.Stage;
    private DataStage StagesCat => _DataStageCat ??= GameTables.Shipped.StageCat;
    private DataSystem System => _DataSystem ??= GameTables.Shipped.System;
    private DataAvatar Avatar => _DataAvatar ??= GameTables.Shipped.Avatar;

    public static DataSystem? GetDataSystem() => Find()?.System;
    public static DataStage? DataStage() => Find()?.Stages;
    public static DataStage? DataStageCat() => Find()?.StagesCat;

    private static Stage? Find() => GameHost.CurrentOrNull?.FindFirst<Stage>();

    protected override void OnStart()
    {
        if (_built) return;
        _built = true;
        Build();
    }

    /// <summary>Makes every mode playable: in the tuning table in memory, and in the save.</summary>
    public void unlockAllModes()
    {
        System.UnlockCat = 0;
        System.UnlockMultiple = 0;
        if (_save is null) return;
        _save.Game.Unlock.Cat = true;
        _save.Game.Unlock.Multiple = true;
        _save.Save();
    }

    private void Build()
    {
        var shell = PublisherShell.Of(Host);
        shell.AppHomeShow();
        _game = GameController.Instance;
        _scenes = SceneManager.Instance;
        _save = SaveManager.Instance;
        _popup = UIManager.Instance;
        if (shell.AllUnlock) unlockAllModes();
        if (_game is null || _save is null)
        {
            Log.Warn($"stage: the play scene lacks its {(_game is null ? "game controller" : "save manager")}; no stage is built");
            return;
        }
        var save = _save.Game;

        (GameMode, _game.StageNo) = Intended(save, shell);
        _game.Mode = GameMode;
        _game.StageDisplayNo = DisplayNo(GameMode, save);

        if (GameMode != GameMode.Multiple) BuildStageObject();
        StageAhead.Of(Host).Drop();
        _data = _save.GetStageData(_game.Mode, _game.StageNo);

        var actions = _Action.ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time);
        actions.Where(a => a == Action.Reload).Subscribe(_ => _scenes?.Reload()).AddTo(this);
        actions.Where(a => a == Action.Next).Subscribe(_ => _scenes?.Reload()).AddTo(this);

        _game.OnStatusObservable().Where(s => s == GameStatus.GameOver)
            .Delay(TimeSpan.FromSeconds(1), Host.Streams.Time).Subscribe(_ => { }).AddTo(this);

        FadeManager.Instance?.BlackIn(0f, null);
        Log.Debug("当前解锁Cat ：" + (save.Unlock.Cat ? "True" : "False"));
        Log.Debug("当前解锁Multiple ：" + (save.Unlock.Multiple ? "True" : "False"));
        // Only a mode that is built is announced, so only then is its announcement due.
        var unlockDue = (!save.Unlock.Cat && _game.StageDisplayNo >= System.UnlockCat && BuiltScenes.ModeBuilt(Host, GameMode.Cat))
                        || (!save.Unlock.Multiple && _game.StageDisplayNo >= System.UnlockMultiple && BuiltScenes.ModeBuilt(Host, GameMode.Multiple));
        LoadMsgAdSuppressed = unlockDue;

        SubscribeCompletion();
        SubscribeAhead();
        SubscribePrepareScene();

        if (GameMode == GameMode.Normal && !_IsRetry && _data.Round != save.Round)
        {
            _data.Analytics.Reset();
            _data.Round = save.Round;
            save.RetryCount = 0;
        }
        _isRetry = _IsRetry;
        SubscribeLevelStart();
        _IsRetry = false;
        SubscribeRetry(actions);
    }

    /// <summary>The stage screens' native-ad slot is suppressed while a mode unlock is due (read by the screens).</summary>
    public static bool LoadMsgAdSuppressed { get => Next.LoadMsgAdSuppressed; set => Next.LoadMsgAdSuppressed = value; }

    /// <summary>The mode and stage number a build plays, with the intent and the save as they stand now.</summary>
    private (GameMode Mode, int StageNo) Intended(SaveManager.GameData save, IPublisherShell shell)
    {
        var mode = GameMode == GameMode.Undefined ? save.PlayingMode : GameMode;
        if (mode == GameMode.Bonus && !shell.IsVideoReady(BonusVideo)) mode = GameMode.Normal;
        return (mode, mode switch
        {
            GameMode.Cat => save.CatStageNo,
            GameMode.Bonus => save.BonusStageNo,
            _ => save.PlayingStageNo,
        });
    }

    /// <summary>The stage number shown for a build of <paramref name="mode"/>.</summary>
    private int DisplayNo(GameMode mode, SaveManager.GameData save) =>
        mode == GameMode.Cat ? 1 + StagesCat.Order.FindIndex(o => o.StageNo == save.CatStageNo) : save.StageDisplayNo;

    /// <summary>The template path of the stage a build of <paramref name="mode"/> and number <paramref name="no"/> loads, or null (none, or no row of it).</summary>
    private string? PathOf(GameMode mode, int no) => mode switch
    {
        GameMode.Cat => StagesCat.Order.Find(r => r.StageNo == no) is { } c ? StagesCat.StagePath(c) : null,
        GameMode.Bonus => Stages.Bonus.Find(r => r.StageNo == no) is { } b ? Stages.BonusPath(b) : null,
        GameMode.Multiple => null,
        _ => Stages.Order.Find(r => r.StageNo == no) is { } o ? Stages.StagePath(o) : null,
    };

    private void BuildStageObject()
    {
        var save = _save!.Game;
        var ahead = StageAhead.Of(Host);
        Node? obj = null;
        switch (GameMode)
        {
            case GameMode.Cat:
            {
                var row = Row(StagesCat.Order, o => o.StageNo, "Cat");
                if (row is not null)
                {
                    obj = LoadOrFallBack(StagesCat.Order, row, o => o.StageNo, r => ahead.Take(StagesCat.StagePath(r)), StagesCat.LoadStage, "Cat", out row);
                    save.CatStageNo = _game!.StageNo = row.StageNo;
                    _game.StageDisplayNo = _stageIndex + 1;
                }
                break;
            }
            case GameMode.Bonus:
            {
                var row = Row(Stages.Bonus, o => o.StageNo, "bonus");
                if (row is not null)
                {
                    obj = LoadOrFallBack(Stages.Bonus, row, o => o.StageNo, r => ahead.Take(Stages.BonusPath(r)), Stages.LoadBonus, "bonus", out row);
                    save.BonusStageNo = _game!.StageNo = row.StageNo;
                }
                break;
            }
            default:
            {
                var row = Row(Stages.Order, o => o.StageNo, "main");
                if (row is not null)
                {
                    obj = LoadOrFallBack(Stages.Order, row, o => o.StageNo, r => ahead.Take(Stages.StagePath(r)), Stages.LoadStage, "main", out row);
                    save.PlayingStageNo = _game!.StageNo = row.StageNo;
                }
                break;
            }
        }
        PublisherShell.Of(Host).LevelEnter(_stageIndex + 1, GameMode);
        levelId = GameMode == GameMode.Normal ? _stageIndex + 1 : -1;
        if (obj is null)
        {
            Log.Error($"stage: no stage object for {GameMode} stage {_game!.StageNo}");
            return;
        }
        foreach (var problem in StageCheck.Run(obj)) Log.Error($"stage {obj.Name}: {problem}");
        obj.SetParent(Node, false);
        StageObject = obj;
    }

    /// <summary>
    /// The stage object of <paramref name="row"/>: the one made ahead for it when there is one, else loaded now. A
    /// template that does not load would open a stage that can never be cleared, so, as for a number no row matches,
    /// the first row whose template loads is played instead, and said so.
    /// </summary>
    private Node? LoadOrFallBack<T>(List<T> rows, T row, Func<T, int> no, Func<T, Node?> madeAhead, Func<T, Node?> load, string table, out T played) where T : class
    {
        played = row;
        if ((madeAhead(row) ?? TryLoad(row, load)) is { } obj) return obj;
        for (int i = 0; i < rows.Count; i++)
        {
            if (ReferenceEquals(rows[i], row) || TryLoad(rows[i], load) is not { } other) continue;
            Log.Error($"stage: the template of {table} stage {no(row)} does not load; playing the first row that does ({no(rows[i])}) instead");
            _stageIndex = i;
            played = rows[i];
            return other;
        }
        Log.Error($"stage: no template of the {table} stage table loads");
        return null;
    }

    private static Node? TryLoad<T>(T row, Func<T, Node?> load)
    {
        try { return load(row); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"stage: its template threw while it was built ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The row of the controller's stage number. A number no row matches (a damaged save or a changed table) would
    /// build an empty stage that cannot be won, so it falls back to the first row, and says so.
    /// </summary>
    private T? Row<T>(List<T> rows, Func<T, int> no, string table) where T : class
    {
        var want = _game!.StageNo;
        _stageIndex = rows.FindIndex(r => no(r) == want);
        if (_stageIndex >= 0) return rows[_stageIndex];
        if (rows.Count == 0)
        {
            Log.Error($"stage: the {table} stage table has no rows");
            return null;
        }
        Log.Error($"stage: no {table} stage row has number {want}; playing the first row ({no(rows[0])}) instead");
        _stageIndex = 0;
        return rows[0];
    }

    protected override void Update()
    {
        base.Update();
        _camera ??= Node.Find("Main Camera")?.GetComponent<Camera>();
        if (_camera is not null) _camera.FieldOfView = CameraFieldOfView;
    }
}
