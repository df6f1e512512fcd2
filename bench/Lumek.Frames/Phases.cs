using System.Globalization;

namespace Lumek.Frames;

/// <summary>
/// What a session's timed pass allocates on the game thread, by phase of each stage: the entry (the bench reloads the
/// play scene onto the stage), play, the clear (the second from the decision on: the result, the save), the making
/// ahead of the next stage (from then to the swap), the swap frame, the new stage's first frame, and the frames after
/// it while the result stands (the play scene's roots made ahead again). Each phase's allocation samples give its
/// types. Everything it keeps is made when it starts, as the probe's records are.
/// </summary>
internal sealed class Phases
{
    public static readonly string[] Names = ["entry", "play", "clear", "ahead", "swap", "first", "standing"];

    private readonly long[] _bytes = new long[Names.Length];
    private readonly int[] _frames = new int[Names.Length];
    private readonly List<(int Phase, int Name)> _samples = new(1 << 16);
    private readonly List<string> _lines = new(256);
    private int _stages;

    /// <summary>The phase of frame <paramref name="i"/> of a run decided at <paramref name="decided"/> and swapped at <paramref name="swapped"/>.</summary>
    private static int PhaseOf(int i, int decided, int swapped)
    {
        if (decided < 0 || i < decided) return 1;
        if (i < decided + 60) return 2;
        if (swapped < 0 || i < swapped) return swapped < 0 ? 6 : 3;
        if (i == swapped) return 4;
        if (i == swapped + 1) return 5;
        return 6;
    }

    public void Add(string stage, long entryBytes, long[] allocated, int decided, int swapped,
        DateTime entryStarted, DateTime entryEnded, DateTime[] started, DateTime[] ended, IReadOnlyList<GcProbe.Sample> samples, GcProbe gc)
    {
        var bytes = new long[Names.Length];
        bytes[0] = entryBytes;
        for (int i = 0; i < allocated.Length; i++) bytes[PhaseOf(i, decided, swapped)] += allocated[i];
        for (int p = 0; p < bytes.Length; p++) _bytes[p] += bytes[p];
        _frames[0]++;
        for (int i = 0; i < allocated.Length; i++) _frames[PhaseOf(i, decided, swapped)]++;
        _stages++;
        foreach (var s in samples)
        {
            int phase = -1;
            if (s.At >= entryStarted && s.At <= entryEnded) phase = 0;
            else
            {
                int f = Array.FindIndex(started, t => t > s.At) - 1;
                if (f == -2) f = s.At <= ended[^1] ? started.Length - 1 : -1;
                if (f >= 0 && s.At <= ended[f]) phase = PhaseOf(f, decided, swapped);
            }
            if (phase >= 0 && _samples.Count < _samples.Capacity) _samples.Add((phase, s.Name));
        }
        int play = decided < 0 ? allocated.Length : decided;
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"{stage,-16} {bytes[0] / 1024,7} {bytes[1] / 1024,7} {(play == 0 ? 0 : bytes[1] / play),7} {bytes[2] / 1024,7} {bytes[3] / 1024,7} {bytes[4] / 1024,7} {bytes[5] / 1024,7} {bytes[6] / 1024,7} {bytes.Sum() / 1024,7}"));
        _probe = gc;
    }

    private GcProbe? _probe;

    public void Print()
    {
        Console.WriteLine("Allocated on the game thread by phase, KB (entry = the bench's reload onto the stage; play B/f = play bytes per frame;");
        Console.WriteLine("clear = the second from the decision on; ahead = from then to the swap; standing = after the new stage's first frame):");
        Console.WriteLine($"{"stage",-16} {"entry",7} {"play",7} {"B/f",7} {"clear",7} {"ahead",7} {"swap",7} {"first",7} {"stand",7} {"total",7}");
        foreach (var l in _lines) Console.WriteLine(l);
        long total = _bytes.Sum();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"all stages",-16} {_bytes[0] / 1024,7} {_bytes[1] / 1024,7} {(_frames[1] == 0 ? 0 : _bytes[1] / _frames[1]),7} {_bytes[2] / 1024,7} {_bytes[3] / 1024,7} {_bytes[4] / 1024,7} {_bytes[5] / 1024,7} {_bytes[6] / 1024,7} {total / 1024,7}"));
        var shares = string.Join(", ", Names.Select((n, p) => string.Create(CultureInfo.InvariantCulture, $"{n} {_bytes[p] / 1024.0 / Math.Max(1, _stages):0} KB ({100.0 * _bytes[p] / Math.Max(1, total):0.0} %)")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"per stage (of {_stages}): {shares}; total {total / 1024.0 / Math.Max(1, _stages):0} KB"));
        if (_probe is null) return;
        for (int p = 0; p < Names.Length; p++)
        {
            var inside = _samples.Where(s => s.Phase == p).ToList();
            Console.WriteLine($"samples in {Names[p]} ({inside.Count}): " + string.Join(", ", inside.GroupBy(s => s.Name).OrderByDescending(g => g.Count()).Take(40).Select(g => $"{_probe.NameOf(g.Key)} x{g.Count()}")));
        }
    }
}
