/*
 * Keeps a table of integer switches for each host and puts a tappable overlay on top of them. The
 * static accessors reach that table directly, so switches can be read and set without an instance
 * of the menu. An instance that stays alive records the starting values, adjusts two switches,
 * subscribes the coin action and only then builds its canvas. A tap writes the next value into the
 * switch's stream, and the subscriptions on that stream redraw the label or run the action. The
 * per-frame update polls the FPS switch to fill or clear the readout.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.Develop;

/// <summary>
/// The developer's menu: a frame-rate and memory readout whose tap opens a list of switches (the game stops while it
/// is open). It exists only in a run started with the developer option "--dev debug=1": otherwise its object removes
/// itself as soon as it is made, and nothing of it takes effect. Only the readout and "Coin+10000" act; the other
/// switches are read by nothing.
/// </summary>
public class DevelopSystem : Singleton<DevelopSystem>
{
    public const float Interval = 0.5f;

    /// <summary>
    /// Each member's number is an index into the array built by Make, so a new switch must be
    /// inserted at the same position in both. Max stays last because it gives the count: 17
    /// switches, numbered 0 to 16.
    /// </summary>
    public enum ContentId
    {
        Fps, UnlockAllMode, UnlockAllSkins, ResetSkin, ShowDaily, ResetDaily, Coin, ResetCoin, MultipleCpu, Ads,
        NetworkError, ResetUnlock, ResetMultiple, Bg, Blood, Hud, ShowDebugInfo, Max,
    }

    public sealed class DebugSetting
    {
        public DebugSetting(string name, int initial)
        {
            Name = name;
            ValueStream = new ReactiveProperty<int>(initial);
        }

        public string Name;
        /// <summary>
        /// An exclusive limit for taps: 2 allows 0 and 1. SetValue does not apply it, so code can
        /// store a larger number.
        /// </summary>
        public int MaxValue = 2;
        public Func<int, string> GetText = v => v != 0 ? "ON" : "OFF";
        public ReactiveProperty<int> ValueStream;
    }

    /// <summary>The developer option that keeps the menu.</summary>
    public const string DevKey = "debug";

    public DataBg? _DataBg;
    public DataAvatar? _DataAvatar;

    private sealed class Table
    {
        public readonly DebugSetting[] Settings = Make();
    }

    /// <summary>
    /// Looked up through the current host on every use, so two hosts do not share switch values.
    /// </summary>
    private static DebugSetting[] _DebugSetting => HostState.Of<Table>().Settings;

    /// <summary>
    /// Values found when the menu started, not the initial ones from Make; a label turns yellow
    /// when its switch differs from these.
    /// </summary>
    private readonly int[] _DefaultValues = new int[(int)ContentId.Max];
    private Node? _UI;
    private Text? _TextFps;
    private Text? _TextMemory;
    private readonly List<(int Id, Text Value)> _rows = new();
    private double _OldTime;
    private int _Frame;
    private float _FrameRate;

    /// <summary>
    /// Rows are matched to ContentId by position alone. A row named "----" keeps its index and
    /// value but gets no button in Build.
    /// </summary>
    private static DebugSetting[] Make()
    {
        (string, int)[] rows =
        {
            ("FPS表示", 0), ("モード全解放", 0), ("スキン全開放", 0), ("スキンリセット", 0), ("デイリー表示", 0),
            ("デイリーリセット", 0), ("Coin+10000", 0), ("Coinリセット", 0), ("マルチCPU", 0), ("広告表示", 1),
            ("通信エラー判定", 1), ("アンロックリセット", 0), ("マルチプレイリセット", 0), ("背景変更", 0), ("血表示", 1),
            ("----", 1), ("----", 0),
        };
        return rows.Select(r => new DebugSetting(r.Item1, r.Item2)).ToArray();
    }

    public static Observable<int> OnValueObservable(ContentId id) => _DebugSetting[(int)id].ValueStream;
    public static void SetValue(ContentId id, int value) => _DebugSetting[(int)id].ValueStream.Value = value;
    public static int GetValue(ContentId id) => _DebugSetting[(int)id].ValueStream.Value;
    public static bool IsOn(ContentId id) => GetValue(id) != 0;
    public static void DisposeValueStream(ContentId id) => _DebugSetting[(int)id].ValueStream.Dispose();
    public void OnClose() { }

    /// <summary>Whether the menu is open (the game's time stands still then).</summary>
    public bool IsMenuOpen => _UI is { } ui && ui.ActiveSelf;

    protected override void OnCreate()
    {
        base.OnCreate();
        // An absent option yields null, which also differs from "1", so the menu is removed by
        // default.
        if (LaunchOptions.Of(Host).Dev.GetValueOrDefault(DevKey) == "1") return;
        EngineObject.Destroy(Node);
    }

    protected override void OnStart()
    {
        // Destruction requested in OnCreate may still be pending here; returning leaves the UI
        // fields null, which Toggle and Update check for.
        if (Node.IsDestroyPending) return;
        Log.Info("develop: the developer menu is on (tap the bottom-left corner)");
        _OldTime = Host.Time.RealtimeSinceStartup;
        for (int i = 0; i < _DefaultValues.Length; i++) _DefaultValues[i] = _DebugSetting[i].ValueStream.Value;

        var bg = _DebugSetting[(int)ContentId.Bg];
        var list = _DataBg?.BgList ?? new List<DataBg.BgData>();
        // One extra value for OFF. With 3 backgrounds the limit is 4: 0 is OFF and 1 to 3 show
        // entries 0 to 2. With no backgrounds the limit is 1, and (0 + 1) % 1 keeps it at OFF.
        bg.MaxValue = list.Count + 1;
        bg.GetText = v => v == 0 ? "OFF" : v - 1 < list.Count ? list[v - 1].Name : v.ToString(CultureInfo.InvariantCulture);
        _DebugSetting[(int)ContentId.MultipleCpu].MaxValue = 3;
        _DebugSetting[(int)ContentId.MultipleCpu].GetText = v => v switch { 1 => "SUCCESS", 2 => "FAILURE", _ => "NONE" };

        // The switch works as a push button: a tap makes it 1, the coins are added, and it returns
        // to 0 so the next tap counts again. The filter ignores that return to 0, which would
        // otherwise add coins too.
        OnValueObservable(ContentId.Coin).Where(v => v > 0).Subscribe(_ =>
        {
            if (SaveManager.Instance is { } save) save.Game.Coin += 10000;
            SetValue(ContentId.Coin, 0);
        }).AddTo(this);

        Build();
    }

    /// <summary>
    /// Must run after the limits, label functions and starting values are set, because subscribing
    /// to a stream draws its label immediately.
    /// </summary>
    private void Build()
    {
        var canvas = Ui.CreateCanvas(Host, "DevelopCanvas", sortOrder: 30000, scene: Node.Scene);
        canvas.Node.SetParent(Node, keepWorldPose: false);
        var root = canvas.Node;

        // The menu first, so the readout tab stays above it and closes it again.
        _UI = Ui.Child(root, "Menu");
        _UI.Rect().Stretch();
        Ui.AddImage(_UI, "Dim", new Color(0, 0, 0, 0.7f)).Rect().Stretch();
        int row = 0;
        for (int id = 0; id < (int)ContentId.Max; id++)
        {
            var setting = _DebugSetting[id];
            if (setting.Name == "----") continue;
            var button = Ui.AddButton(_UI, setting.Name, background: new Color(1, 1, 1, 0.12f), cornerRadius: 8);
            // Uses row rather than id so that skipped entries leave no gap: row 0 sits at -150,
            // row 2 at -270.
            button.Rect().Place(new Vector2(0, 1), new Vector2(60, -150 - row * 60), new Vector2(500, 56), new Vector2(0, 1));
            var name = Ui.AddText(button.Node, "Name", setting.Name, 26, Color.White, TextAnchor.MiddleLeft);
            name.Rect().Stretch(0, 0, 0, 0);
            var value = Ui.AddText(button.Node, "Value", "", 30, Color.White, TextAnchor.MiddleLeft);
            value.Rect().Stretch(300, 0, 0, 0);
            // A for loop shares one id variable among its closures; without this copy every button
            // would act on the final id.
            int at = id;
            button.OnClickAsObservable().Subscribe(_ => Advance(at)).AddTo(this);
            setting.ValueStream.Subscribe(_ => ShowValue(at, value)).AddTo(this);
            _rows.Add((id, value));
            row++;
        }
        var fps = Ui.AddButton(root, "Fps", background: new Color(0, 0, 0, 0.25f));
        // The bottom-left corner, over the banner: the HUD's buttons stay free.
        fps.Rect().Place(new Vector2(0, 0), new Vector2(8, 8), new Vector2(200, 44), new Vector2(0, 0));
        _TextFps = Ui.AddText(fps.Node, "Text", "", 24, Color.White, TextAnchor.MiddleLeft);
        _TextFps.Rect().Stretch(8, 0, 0, 0);
        fps.OnClickAsObservable().Subscribe(_ => Toggle()).AddTo(this);
        _TextMemory = Ui.AddText(root, "Memory", "", 20, Color.White, TextAnchor.UpperLeft);
        _TextMemory.Rect().Place(new Vector2(0, 0), new Vector2(8, 60), new Vector2(320, 80), new Vector2(0, 0));
        _TextMemory.Node.SetActive(false);

        _UI.SetActive(false);
    }

    private void ShowValue(int id, Text value)
    {
        var s = _DebugSetting[id];
        // Reads the stream's current value instead of the notified one, so a label stays right
        // when a subscriber changes the value during a notification, as the coin action does.
        int v = s.ValueStream.Value;
        value.Value = s.GetText(v);
        value.Color = v != _DefaultValues[id] ? new Color(1f, 0.92f, 0.016f) : Color.White;
    }

    /// <summary>One tap on a switch: the next value, wrapping at its maximum.</summary>
    internal static int Next(int value, int max) => max switch
    {
        0 => value + 1,
        -1 => 0,
        _ => (value + 1) % max,
    };

    private void Advance(int id)
    {
        var s = _DebugSetting[id];
        // MultipleCpu, with limit 3, goes 0, 1, 2, 0, shown as NONE, SUCCESS, FAILURE, NONE.
        s.ValueStream.Value = Next(s.ValueStream.Value, s.MaxValue);
    }

    /// <summary>Opens or closes the menu; the game's time stops while it is open.</summary>
    public void Toggle()
    {
        if (_UI is null) return;
        bool open = !_UI.ActiveSelf;
        _UI.SetActive(open);
        Host.Time.TimeScale = open ? 0f : 1f;
    }

    protected override void Update()
    {
        if (_TextFps is null || _TextMemory is null) return;
        if (IsOn(ContentId.Fps))
        {
            _Frame++;
            double now = Host.Time.RealtimeSinceStartup, elapsed = now - _OldTime;
            if (elapsed >= Interval)
            {
                // An average over the whole interval: 30 frames in 0.5 s give 60.00.
                _FrameRate = (float)(_Frame / elapsed);
                _TextFps.Value = string.Format(CultureInfo.InvariantCulture, "FPS:{0:f2}", _FrameRate);
                _Frame = 0;
                _OldTime = now;
            }
            _TextMemory.Node.SetActive(true);
            var info = GC.GetGCMemoryInfo();
            double mb = 1024 * 1024;
            string F(double bytes) => (bytes / mb).ToString("0.0", CultureInfo.InvariantCulture);
            long total = GC.GetTotalMemory(false), committed = info.TotalCommittedBytes;
            // Three lines: managed memory in use, committed but not in use, and committed. With 12
            // MB used of 16 MB they read 12.0, 4.0 and 16.0. The committed figure dates from the
            // last collection, so the difference can fall below zero and is held at 0.
            _TextMemory.Value = string.Join(" MB\n", F(total), F(Math.Max(0, committed - total)), F(committed)) + " MB";
        }
        else if (_TextFps.Value.Length > 0)
        {
            _TextFps.Value = "";
            _TextMemory.Node.SetActive(false);
        }
    }
}
