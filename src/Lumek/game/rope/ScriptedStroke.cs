using System.Globalization;
using System.Numerics;
using Engine;
using LumekGame.Core;
using LumekGame.Touch;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// A developer's stand-in for the finger, so a cut can be shown in a screenshot: with the option
/// <c>--dev cut=FRAME:X,Y&gt;X,Y;...</c> it draws each stroke from the first world point to the second over
/// <see cref="StrokeFrames"/> frames, starting at that frame after the scene started. With --replay FILE it plays that
/// stage solution instead of the finger. Without either it does nothing.
/// </summary>
public sealed class ScriptedStroke : Component, IObservableDragStart, IObservableDrag, IObservableDragEnd
{
    public const string OptionKey = "cut";
    public int StrokeFrames = 12;

    private readonly Subject<Vector3> _start = new(), _drag = new(), _end = new();
    private readonly List<(int Frame, Vector3 From, Vector3 To)> _strokes = new();
    private int _frame;

    public Observable<Vector3> OnDragStart() => _start;
    public Observable<Vector3> OnDrag() => _drag;
    public Observable<Vector3> OnDragEnd() => _end;

    /// <summary>The developer option that picks the run a --replay plays ("win", the default, or "lose").</summary>
    public const string ReplayKey = "replay";

    private List<(bool Pressed, Vector3 At)>? _replay;
    private double? _replayStart;
    private int _replayAt = -1;
    private bool _replayPressed;

    protected override void OnCreate()
    {
        var options = LaunchOptions.Of(Host);
        if (options.ReplayFile is { } file)
        {
            // Played once, on the stage it opened; the stages after it are the player's.
            options.ReplayFile = null;
            LoadReplay(file, options.Dev.GetValueOrDefault(ReplayKey, "win"));
        }
        if (!options.Dev.TryGetValue(OptionKey, out var script)) return;
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Parse(part) is { } s) _strokes.Add(s);
            else Log.Warn($"--dev {OptionKey}: \"{part}\" is not FRAME:X,Y>X,Y; skipped");
        }
    }

    private static (int, Vector3, Vector3)? Parse(string part)
    {
        var colon = part.Split(':');
        if (colon.Length != 2 || !int.TryParse(colon[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame)) return null;
        var ends = colon[1].Split('>');
        if (ends.Length != 2 || Point(ends[0]) is not { } a || Point(ends[1]) is not { } b) return null;
        return (frame, a, b);
    }

    private static Vector3? Point(string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return null;
        return new Vector3(x, y, 0);
    }

    private void LoadReplay(string file, string which)
    {
        var script = App.Game.StageScript.LoadFile(file);
        if (script?.Named(which) is not { } run)
        {
            Log.Warn($"--replay: {file} holds no \"{which}\" run; nothing is played");
            return;
        }
        _replay = App.Game.StageScript.Pointer(run).ToList();
        Log.Info($"--replay: playing the {which} of {file} ({run.Strokes.Count} strokes) once the stage is in play");
    }

    /// <summary>
    /// The replayed run, by game time: its frames count at 60 a second from ten frames after Play, as the stage
    /// test plays it, whatever the window's frame rate.
    /// </summary>
    private void StepReplay()
    {
        if (_replay is null) return;
        if (_replayStart is null)
        {
            if (App.Game.GameController.Instance is not { Status: App.Game.GameStatus.Play }) return;
            _replayStart = Host.Time.GameSeconds + App.Game.StageScript.SettleFrames / App.Game.StageScript.FramesPerSecond;
        }
        int k = (int)Math.Floor((Host.Time.GameSeconds - _replayStart.Value) * App.Game.StageScript.FramesPerSecond);
        if (k < 0 || k == _replayAt) return;
        if (k >= _replay.Count)
        {
            if (_replayPressed) _end.OnNext(_replay[^1].At);
            _replay = null;
            return;
        }
        _replayAt = k;
        var (pressed, at) = _replay[k];
        if (pressed && !_replayPressed) _start.OnNext(at);
        else if (pressed) _drag.OnNext(at);
        else if (_replayPressed) _end.OnNext(at);
        _replayPressed = pressed;
    }

    protected override void Update()
    {
        StepReplay();
        if (_strokes.Count == 0) return;
        _frame++;
        foreach (var (frame, from, to) in _strokes)
        {
            int k = _frame - frame;
            if (k < 0 || k > StrokeFrames + 1) continue;
            var p = Vector3.Lerp(from, to, Math.Min(k, StrokeFrames) / (float)StrokeFrames);
            if (k == 0) _start.OnNext(p);
            else if (k <= StrokeFrames) _drag.OnNext(p);
            else _end.OnNext(p);
        }
    }
}
