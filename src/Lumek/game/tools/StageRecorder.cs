using System.Numerics;
using Engine;
using LumekGame.App.Game.Rope;
using LumekGame.Touch;
using R3;

namespace LumekGame.App.Game;

/// <summary>
/// The designer's recorder (--record FILE): the strokes a player makes on a stage, written as that stage's solution
/// once the stage is decided (its win on Complete, its loss on GameOver), in the form the stage test replays. Times
/// count from the moment a replay starts (ten frames after Play) in frames of 1/60 s of game time, so a recording made
/// at any frame rate replays at the same moments. A curved stroke becomes a few straight ones that follow it.
/// </summary>
public sealed class StageRecorder
{
    /// <summary>How far a recorded stroke may stray from the straight pieces it is written as (metres).</summary>
    public const float PathTolerance = 0.04f;
    /// <summary>Frames the written run allows after its last stroke, beyond the ones the stage took to decide.</summary>
    public const int FramesMargin = 180;

    private readonly GameHost _host;
    private readonly string _target;
    private GameController? _game;
    private Cutter? _cutter;
    private double? _start;
    private bool _written;
    private readonly List<List<(double T, Vector3 P)>> _strokes = new();
    private List<(double T, Vector3 P)>? _current;

    private StageRecorder(GameHost host, string target)
    {
        _host = host;
        _target = target;
    }

    /// <summary>The file last written (null until a stage was decided).</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Starts recording on <paramref name="host"/> into <paramref name="target"/> (a file, or a folder).</summary>
    public static StageRecorder Install(GameHost host, string target)
    {
        var recorder = new StageRecorder(host, target);
        host.SetService(recorder);
        host.AddPhaseHandler(FramePhase.LateUpdate, recorder.Watch);
        Log.Info($"--record: strokes of the next decided stage go to {target}");
        return recorder;
    }

    private void Watch()
    {
        var game = GameController.Instance;
        if (game is null || !game.IsAlive()) return;
        if (game != _game)
        {
            // A new play scene: a new take.
            _game = game;
            _cutter = null;
            _start = null;
            _written = false;
            _strokes.Clear();
            _current = null;
        }
        if (_start is null && game.Status == GameStatus.Play) _start = _host.Time.GameSeconds + StageScript.SettleFrames / StageScript.FramesPerSecond;
        if (_cutter is null || !_cutter.IsAlive()) Attach();
        if (!_written && game.Status is GameStatus.Complete or GameStatus.GameOver)
        {
            _written = true;
            EndStroke();
            Write(game);
        }
    }

    private void Attach()
    {
        _cutter = _host.FindFirst<Cutter>();
        if (_cutter is null) return;
        var node = _cutter.Node;
        foreach (var s in node.GetComponents<IObservableDragStart>()) s.OnDragStart().Subscribe(p => { EndStroke(); Point(p); }).AddTo(_cutter);
        foreach (var d in node.GetComponents<IObservableDrag>()) d.OnDrag().Subscribe(Point).AddTo(_cutter);
        foreach (var e in node.GetComponents<IObservableDragEnd>()) e.OnDragEnd().Subscribe(_ => EndStroke()).AddTo(_cutter);
    }

    private void Point(Vector3 p)
    {
        if (_start is null || _written || _game is not { IsPlayable: true }) return;
        (_current ??= new()).Add((_host.Time.GameSeconds, new Vector3(p.X, p.Y, 0)));
    }

    private void EndStroke()
    {
        if (_current is { Count: > 0 }) _strokes.Add(_current);
        _current = null;
    }

    private void Write(GameController game)
    {
        var stage = _host.FindFirst<Stage>()?.StageObject?.Name;
        if (stage is null || _start is not { } start)
        {
            Log.Warn("--record: the stage was decided but no stage or start was seen; nothing written");
            return;
        }
        var run = ToRun(_strokes, start, _host.Time.GameSeconds);
        var path = Directory.Exists(_target) ? Path.Combine(_target, stage + ".json") : _target;
        var script = File.Exists(path) ? StageScript.LoadFile(path) ?? new StageScript() : new StageScript();
        bool won = game.Status == GameStatus.Complete;
        if (won) script.Win = run; else script.Lose = run;
        script.Comment ??= $"{stage}: recorded with --record";
        try
        {
            StageScript.Save(script, path);
            LastWritten = path;
            Log.Info($"--record: the {(won ? "win" : "loss")} of {stage} ({run.Strokes.Count} strokes) written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--record: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The strokes (points with their game times) as a run: straight pieces within <see cref="PathTolerance"/> of
    /// each stroke, timed in frames from <paramref name="start"/>, with room after the last one until
    /// <paramref name="decided"/> and a margin.
    /// </summary>
    public static StageScript.Run ToRun(IReadOnlyList<IReadOnlyList<(double T, Vector3 P)>> strokes, double start, double decided)
    {
        var run = new StageScript.Run();
        int cursor = 0;     // the frame the replay reaches next
        int Frame(double t) => Math.Max(0, (int)Math.Round((t - start) * StageScript.FramesPerSecond));
        foreach (var stroke in strokes)
        {
            var keep = Simplify(stroke.Select(s => s.P).ToList(), PathTolerance);
            var pieces = keep.Count == 1 ? new[] { (keep[0], keep[0]) } : keep.Zip(keep.Skip(1)).ToArray();
            foreach (var (ia, ib) in pieces)
            {
                var a = stroke[ia];
                var b = stroke[ib];
                int wait = Math.Max(0, Frame(a.T) - cursor);
                int frames = Math.Max(1, Frame(b.T) - Frame(a.T));
                run.Strokes.Add(new StageScript.Stroke
                {
                    Wait = wait,
                    From = new[] { Round(a.P.X), Round(a.P.Y) },
                    To = new[] { Round(b.P.X), Round(b.P.Y) },
                    Frames = frames,
                });
                // The replay holds the pointer for frames + 1 frames and then lifts it for one.
                cursor += wait + frames + 2;
            }
        }
        run.Frames = Math.Max(0, Frame(decided) - cursor) + FramesMargin;
        return run;
    }

    private static float Round(float v) => MathF.Round(v, 3);

    /// <summary>The indices of the points that keep a path within <paramref name="tolerance"/> (Douglas and Peucker).</summary>
    public static List<int> Simplify(IReadOnlyList<Vector3> points, float tolerance)
    {
        var keep = new List<int>();
        if (points.Count == 0) return keep;
        if (points.Count == 1) { keep.Add(0); return keep; }
        var marked = new bool[points.Count];
        marked[0] = marked[^1] = true;
        var stack = new Stack<(int A, int B)>();
        stack.Push((0, points.Count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            float worst = 0; int at = -1;
            for (int i = a + 1; i < b; i++)
            {
                float d = DistanceToSegment(points[i], points[a], points[b]);
                if (d > worst) { worst = d; at = i; }
            }
            if (at < 0 || worst <= tolerance) continue;
            marked[at] = true;
            stack.Push((a, at));
            stack.Push((at, b));
        }
        for (int i = 0; i < marked.Length; i++) if (marked[i]) keep.Add(i);
        return keep;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }
}
