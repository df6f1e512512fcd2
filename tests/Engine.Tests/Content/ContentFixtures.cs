/*
 * Provides what the content tests share: a temporary assets folder with its own headless host, and
 * sample types for JSON files to fill. A test creates the folder, chains calls that write files,
 * then loads through the static resource API, which works on the current host. The sample
 * components and records cover many kinds of member, among them enums, nested records,
 * dictionaries, polymorphic lists and references to nodes, components and resources. One component
 * logs its lifecycle hooks to a static journal, which is shared state that tests must reset and
 * must not use in parallel.
 */
using System.Numerics;
using Engine.Content;
using Engine.Storage;

namespace Engine.Tests.Content;

/// <summary>
/// A throw-away assets folder and the host that reads it (current from the start); files are written by relative
/// path ("resources/A/B.json").
/// </summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets(float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        // Content files name components by type, so this assembly's types have to be registered
        // before a file mentions them.
        ContentTypes.Register(typeof(TempAssets).Assembly);
        // The GUID gives every instance a folder of its own, so two that are alive in one test
        // cannot overwrite each other's files.
        Root = Path.Combine(Path.GetTempPath(), "engine-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "resources"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Host = new HeadlessHost { FrameSeconds = frameSeconds };
        Host.Folders.UseAssetsFolder(Root);
    }

    public string Root { get; }

    /// <summary>The host whose assets folder this is.</summary>
    public HeadlessHost Host { get; }

    /// <summary>
    /// Writes or overwrites one text file, creating its folders. It then makes this host current
    /// and clears the cache, so the next load reads the new text and goes to this folder even if
    /// another instance was used in between.
    /// </summary>
    public TempAssets With(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        Host.MakeCurrent();
        Resources.ClearCache();
        return this;
    }

    public void Dispose()
    {
        // The host goes before the folder it reads. An IOException from the deletion is swallowed,
        // so a file still in use leaves the folder behind instead of failing the test.
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public enum Mood { Calm, Angry, Sleepy }

/// <summary>
/// Values are single bits so they combine, as Sight and Smell do to 5.
/// </summary>
[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

public interface IPokeable { int Pokes { get; set; } }

/// <summary>A plain record nested in component values.</summary>
public sealed class Detail
{
    public int Count;
    public string Label = "";
    public List<Vector2> Points = new();
}

/// <summary>
/// Abstract, so an entry in a list of shapes can only be one of the concrete types below.
/// </summary>
public abstract class Shape { public float Size; }
public sealed class Circle : Shape { public float Radius; }
public sealed class Square : Shape { public bool Rounded; }

/// <summary>A data table for the loader tests.</summary>
public sealed class LevelTable
{
    public List<LevelRow> Rows = new();
    public Template? Tally;
}

public sealed class LevelRow
{
    public int Coins;
    public Mood Mood;
}

/// <summary>Records every hook with what it saw.</summary>
public sealed class Loaded : Component, IPokeable
{
    public static List<string> Journal = new();

    public string Label = "";
    public int Number;
    public float Ratio;
    public bool Flag;
    public Mood Mood;
    public Senses Senses;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public List<int> Numbers = new();
    public int[] Fixed = Array.Empty<int>();
    public Detail? Detail;
    public List<Detail> Details = new();
    public Dictionary<string, float> Weights = new();
    public Dictionary<Mood, int> ByMood = new();
    public List<Shape> Shapes = new();
    public float? Maybe;
    public Node? Target;
    public Loaded? Other;
    public IPokeable? Pokee;
    public List<Node> Many = new();
    public Template? Spawn;
    public LevelTable? Table;
    public TextAsset? Notes;
    public int Pokes { get; set; }
    public string Title { get; set; } = "";
    /// <summary>
    /// Private but marked as serialized, unlike the field after it; the two read-only properties
    /// let a test tell which of them was filled.
    /// </summary>
    [Serialized] private int _secret = 0;
    private int _hidden = 0;

    public int Secret => _secret;
    public int Hidden => _hidden;

    /// <summary>
    /// Writes down the references as they stand when this hook runs, with "-" for null, so the
    /// journal shows whether they were set before creation.
    /// </summary>
    protected internal override void OnCreate() =>
        Journal.Add($"create {Node.PathFrom(null)} other={(Other is null ? "-" : Other.Label)} target={(Target?.Name ?? "-")}");
    protected internal override void OnEnable() => Journal.Add($"enable {Node.PathFrom(null)}");
    protected internal override void OnStart() => Journal.Add($"start {Node.PathFrom(null)}");
}

public sealed class Tally : Component { public int Value; }

/// <summary>Refuses a negative size when it is set, as an instance is built (its file compiles).</summary>
public sealed class Picky : Component
{
    private float _size;
    public float Size { get => _size; set => _size = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(Size), "no negative sizes"); }
    public PickyPart? Part;
    public List<PickyPart> Parts = new();
}

public sealed class PickyPart
{
    private int _count;
    /// <summary>
    /// Throws from inside a nested object, where the setter above throws on the component itself;
    /// zero is accepted by both.
    /// </summary>
    public int Count { get => _count; set => _count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(Count), "no negative counts"); }
}

public sealed class ReadOnlyLists : Component
{
    public IReadOnlyList<int> Steps = Array.Empty<int>();
    public IReadOnlyCollection<Mood> Moods = Array.Empty<Mood>();
    public IReadOnlyList<Detail> Details = Array.Empty<Detail>();
}

public sealed class SelfDestroyer : Component
{
    /// <summary>
    /// Destroys its own node while that node is still being created.
    /// </summary>
    protected internal override void OnCreate() => EngineObject.Destroy(Node);
}


/// <summary>Content tests share the component journal above and the process-wide layer names, so they run one at a time.</summary>
[Xunit.CollectionDefinition("Content", DisableParallelization = true)]
public sealed class ContentCollection { }
