using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;
using MatchInfo = LumekGame.App.Game.Multiple.Info;

namespace LumekGame.App.Scene;

/// <summary>
/// The root of the race scene "Multiple": reads the difficulty and the saved level, lays the same course of segments in
/// both lanes, marks which of the rival's cut spots succeed, guards the race (network, stalls, a late start) and counts
/// the race when it ends. A retry or the next race reloads the scene and so builds a fresh course.
/// </summary>
public sealed partial class Multiple : StageBase
{
    public DataMultipleSystem? _DataMultipleSystem;
    /// <summary>One table per difficulty, in the order of <see cref="Game.Multiple.Mode"/>; the shipped ones when left empty.</summary>
    public List<DataMultiple> _DataMultiples = new();
    public Template? _BlueprintGoal;
    public Template? _BlueprintPhaseSpace;
    /// <summary>The lane roots of the player and of the rival.</summary>
    public Node? _Player1, _Player2;

    private sealed class Run
    {
        public int Lv = 1;
    }

    /// <summary>The level of the race being built; 1 until first set.</summary>
    public static int Lv { get => HostState.Of<Run>().Lv; set => HostState.Of<Run>().Lv = value; }

    private GameController? _game;
    private SceneManager? _scenes;
    private SaveManager? _save;
    private SaveManager.MultipleData? _record;
    private SaveManager.MultipleModeData? _modeRecord;
    private DataMultiple? _DataMultiple;
    private MultipleLevelData? _Level;
    private string _DebugString = "";
    private bool _built;

    /// <summary>The course as logged: the level, the segments in order and the CPU's marks.</summary>
    public string DebugString => _DebugString;
    public MultipleLevelData? Level => _Level;
    public DataMultiple? Table => _DataMultiple;

    private DataMultipleSystem System => _DataMultipleSystem ??= GameTables.Shipped.MultipleSystem;

    private readonly List<Node> _heldBack = new();

    /// <summary>The scene was loaded behind another play scene and waits, its parts not yet made, to be shown.</summary>
    public bool IsHeldBack => _heldBack.Count > 0;

    protected override void Init()
    {
        var game = GameController.Instance;
        if (OtherControllerStands()) HoldBack();
        else if (game is not null) game.Mode = GameMode.Multiple;
    }

    /// <summary>
    /// Loaded behind the versus splash while the play scene still stands, the race's managers would find the play
    /// scene's and remove themselves, and its lanes would run on the other scene's controller. So its parts are not
    /// made until the scene stack has switched to it and the other scenes are gone.
    /// </summary>
    private void HoldBack()
    {
        foreach (var c in Node.Children.ToArray())
            if (c.ActiveSelf)
            {
                _heldBack.Add(c);
                c.SetActive(false);
            }
        Log.Info("race: loaded behind another scene; it starts once it is shown");
        // The other scenes unload at the end of the switch; their managers must be gone before ours are made.
        _Stream?.Where(p => p.Event == SceneEvent.Hidden && p.Name == SceneName).Take(1)
            .Subscribe(_ => Host.Timers.When(() => !OtherControllerStands(), Release).AddTo(this)).AddTo(this);
    }

    // Another scene's managers count too: after a revenge the versus menu stands alone, with no play-scene controller,
    // and its popup manager and fader would still make the race's own remove themselves (with their node).
    private bool OtherControllerStands() =>
        OtherScene(GameController.Instance) || OtherScene(PopupSystem.Instance) || OtherScene(FadeManager.Instance);

    private bool OtherScene(Component? c) => c is not null && c.Node.Scene != Node.Scene;

    private void Release()
    {
        foreach (var c in _heldBack)
            if (c.IsAlive()) c.SetActive(true);
        _heldBack.Clear();
        // The managers' creation hooks run as their nodes come up; the course is built on the next frame.
        Host.Timers.AfterFrames(1, () => { if (this.IsAlive()) OnStart(); }).AddTo(this);
    }

    protected override void OnStart()
    {
        if (_built || IsHeldBack) return;
        _built = true;
        _game = GameController.Instance;
        _scenes = SceneManager.Instance;
        _save = SaveManager.Instance;
        if (_game is null)
        {
            Log.Warn("race: the scene lacks its game controller; no course is built");
            return;
        }
        _game.Mode = GameMode.Multiple;
        _record = _save?.Game.Multiple ?? new SaveManager.MultipleData();
        _modeRecord = ModeRecord(_record, MatchInfo.Mode);

        _Action.Where(a => a is Action.Reload or Action.Next)
            .ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time)
            .Subscribe(_ => _scenes?.Reload()).AddTo(this);

        Lv = _modeRecord.Lv;
        _DataMultiple = TableOf(MatchInfo.Mode);
        _game.MultipleSpeed = System.BaseSpeed * _DataMultiple.Speed;
        _game.MultipleSpeedRate = _DataMultiple.Speed;

        CreateStage(Lv);
        SetupWatchdog();
        _winCount = _record.WinCount;
        SetupRaceEnd();
    }

    private DataMultiple TableOf(Game.Multiple.Mode mode)
    {
        int i = (int)mode;
        if (i >= 0 && i < _DataMultiples.Count && _DataMultiples[i] is { } t) return t;
        var shipped = GameTables.Shipped.Multiple;
        return i >= 0 && i < shipped.Length ? shipped[i] : shipped[0];
    }

    /// <summary>The record of one difficulty, the list grown to one record per difficulty first.</summary>
    public static SaveManager.MultipleModeData ModeRecord(SaveManager.MultipleData data, Game.Multiple.Mode mode)
    {
        data.Modes ??= new List<SaveManager.MultipleModeData>();
        while (data.Modes.Count < SaveManager.MultipleModeCount) data.Modes.Add(new SaveManager.MultipleModeData());
        int i = Math.Clamp((int)mode, 0, data.Modes.Count - 1);
        return data.Modes[i] ??= new SaveManager.MultipleModeData();
    }
}
