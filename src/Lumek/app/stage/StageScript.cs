using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace LumekGame.App.Game;

/// <summary>
/// A recorded way through one stage: strokes of the pointer in stage coordinates (x and y on the plane z = 0 that the
/// ropes hang in), each after a wait in frames. Every stage ships one that wins it, and one that loses it when the
/// stage can be lost; they live in "assets/solutions/{StageName}.json".
/// </summary>
public sealed class StageScript
{
    public const string Folder = "solutions";

    /// <summary>The frame rate the waits and frames of a run count in (the headless host's).</summary>
    public const double FramesPerSecond = 60;

    /// <summary>Frames a stage settles in Play (ropes made, human caught) before a run's first frame.</summary>
    public const int SettleFrames = 10;

    public sealed class Stroke
    {
        /// <summary>Frames to wait (pointer up) before this stroke.</summary>
        public int Wait { get; set; }
        public float[] From { get; set; } = { 0, 0 };
        public float[] To { get; set; } = { 0, 0 };
        /// <summary>Frames the pointer is held while it moves from <see cref="From"/> to <see cref="To"/>.</summary>
        public int Frames { get; set; } = 8;
    }

    public sealed class Run
    {
        public List<Stroke> Strokes { get; set; } = new();
        /// <summary>Frames after the last stroke within which the stage must be decided.</summary>
        public int Frames { get; set; } = 900;
    }

    public string? Comment { get; set; }
    public Run? Win { get; set; }
    public Run? Lose { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions Written = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The script in the file at <paramref name="path"/>, or null when there is none or it is not one.</summary>
    public static StageScript? LoadFile(string path)
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<StageScript>(File.ReadAllText(path), Json); }
        catch (JsonException e)
        {
            Log.Warn($"{path} is not a stage solution: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the script as a solution file (through a temporary file, so a failed write leaves the old one).</summary>
    public static void Save(StageScript script, string path)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(script, Written) + "\n");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The run named "win" or "lose" (null when the script has none of that name).</summary>
    public Run? Named(string which) => which.Equals("lose", StringComparison.OrdinalIgnoreCase) ? Lose : Win;

    /// <summary>The script file of a stage in the current host's assets folder.</summary>
    public static string PathOf(string stageName) => PathOf(Engine.Storage.Storage.AssetsPath, stageName);

    public static string PathOf(string assetsFolder, string stageName) => Path.Combine(assetsFolder, Folder, stageName + ".json");

    /// <summary>The script of the stage named <paramref name="stageName"/>, or null when it has none.</summary>
    public static StageScript? Load(string stageName) => Load(Engine.Storage.Storage.AssetsPath, stageName);

    /// <summary>The script of a stage in the assets folder <paramref name="assetsFolder"/>, or null when it has none.</summary>
    public static StageScript? Load(string assetsFolder, string stageName)
    {
        var path = PathOf(assetsFolder, stageName);
        if (!File.Exists(path)) return null;
        return JsonSerializer.Deserialize<StageScript>(File.ReadAllText(path), Json);
    }

    /// <summary>The pointer of every frame of a run, in stage coordinates: pressed or not, and where.</summary>
    public static IEnumerable<(bool Pressed, Vector3 At)> Pointer(Run run)
    {
        var last = Vector3.Zero;
        foreach (var s in run.Strokes)
        {
            var from = new Vector3(s.From[0], s.From[1], 0);
            var to = new Vector3(s.To[0], s.To[1], 0);
            for (int i = 0; i < s.Wait; i++) yield return (false, last);
            var n = Math.Max(1, s.Frames);
            for (int i = 0; i <= n; i++) yield return (true, Vector3.Lerp(from, to, i / (float)n));
            yield return (false, to);
            last = to;
        }
        for (int i = 0; i < run.Frames; i++) yield return (false, last);
    }

    /// <summary>The screen point of a stage point through <paramref name="camera"/>.</summary>
    public static Vector2 Screen(Camera camera, Vector3 at)
    {
        var s = camera.WorldToScreenPoint(at);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Plays a run on a headless host until <paramref name="decided"/> holds or the run ends; returns the frames used,
    /// or -1 when the run ended undecided.
    /// </summary>
    public static int Play(HeadlessHost host, Run run, Func<bool> decided, Action? eachFrame = null)
    {
        int frames = 0;
        foreach (var (pressed, at) in Pointer(run))
        {
            var cam = Camera.GetMain(host);
            if (cam is not null) host.Input.SetPointer(pressed, Screen(cam, at));
            host.StepFrames(1);
            eachFrame?.Invoke();
            frames++;
            if (decided()) return frames;
        }
        return -1;
    }
}
