using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace LumekGame.Core;

/// <summary>
/// The save base: owns "game.bin" (the encrypted application record) and "system.bin" (its hash) in the persistent
/// data folder, loads them when its object is created and writes both on every <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The save runs forward: the game's save manager hands the base its record (<see cref="_AppData"/>, through the
/// constructor) and the host holds the cipher settings (<see cref="SaveCipherSettings.Of"/>); the base reads, checks
/// and writes, and tells the subclass when a record was read (<see cref="FixRecord"/>), loaded and saved.
/// Progress is never lost to a crash or a failed write: each file is written to a temporary file and renamed into
/// place, and the last consistent pair is kept as "game.prev.bin"/"system.prev.bin" until the new pair is complete.
/// A damaged or torn pair falls back to that previous pair before the defaults, and whatever is given up is moved
/// aside under a dated name instead of being overwritten. The two files keep their byte format exactly, so any
/// reader of that format still reads what is written here.
/// </remarks>
public abstract partial class SaveSystem : Singleton<SaveSystem>
{
    public const string SystemFile = "system.bin";
    public const string GameFile = "game.bin";
    public const string PrevGameFile = "game.prev.bin";
    public const string PrevSystemFile = "system.prev.bin";
    private const string TempSuffix = ".tmp";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // Names and texts stay readable in the file (versus names may be Chinese).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <param name="defaults">The application record with its defaults; a load replaces it by the record read, of the same type.</param>
    protected SaveSystem(SaveDataBase defaults) => _AppData = defaults;

    /// <summary>While true, <see cref="Save"/> writes nothing.</summary>
    public bool IsIgnoreSave { get; set; }

    protected SystemData _System = new();

    /// <summary>The application record that is written, and replaced by every load.</summary>
    protected SaveDataBase _AppData { get; private set; }

    /// <summary>Initialisation vector as 16 characters whose UTF-8 bytes are used as they stand (the host's settings).</summary>
    protected string AesIV => SaveCipherSettings.Of(Host).IV;

    /// <summary>Key as 16 characters whose UTF-8 bytes are used as they stand (the host's settings).</summary>
    protected string AesKey => SaveCipherSettings.Of(Host).Key;

    /// <summary>Reads the application record from the JSON text as the type of the current record, and hands it to <see cref="FixRecord"/>.</summary>
    protected void LoadJson(string json)
    {
        var read = JsonSerializer.Deserialize(json, _AppData.GetType(), JsonOptions) as SaveDataBase
                   ?? throw new JsonException("the save holds null");
        FixRecord(read);
        _AppData = read;
    }

    /// <summary>Repairs a record just read (explicit nulls in the file, for example) before it replaces the current one.</summary>
    protected virtual void FixRecord(SaveDataBase read) { }

    /// <summary>Called after both files were written.</summary>
    protected virtual void CompletedSave() { }

    /// <summary>Called at the end of every load.</summary>
    protected virtual void CompletedLoad() { }

    private sealed class Hooks
    {
        public Action<string>? SaveStep;
    }

    /// <summary>Test hook (per host): called at each step of a save with the step's name; throwing from it simulates a crash there.</summary>
    internal static Action<string>? SaveStepHook
    {
        get => HostState.Of<Hooks>().SaveStep;
        set => HostState.Of<Hooks>().SaveStep = value;
    }

    // ------------------------------------------------------------------ creation

    protected override void OnCreate()
    {
        if (!ReferenceEquals(Singleton<SaveSystem>.Instance, this))
        {
            EngineObject.Destroy(Node);
            return;
        }
        if (Node.Parent is null) Host.Persist(Node);
        CheckExistFile(SystemFile, () => Save());
        Load();
    }

    /// <summary>
    /// The first-run test: with no "system.bin" the defaults are written. A "game.bin" found without its hash is first
    /// moved aside, and a previous consistent pair, when there is one, is loaded instead of the defaults.
    /// </summary>
    protected void CheckExistFile(string path, Action act)
    {
        if (File.Exists(Utility.Utility.GetPath(path))) return;
        var game = Utility.Utility.GetPath(GameFile);
        if (File.Exists(game))
        {
            var aside = MoveAside(game);
            Log.Warn($"save: {SystemFile} is missing; kept the old {GameFile} as {Path.GetFileName(aside)}");
        }
        if (ReadPair(PrevGameFile, PrevSystemFile).Status == PairStatus.Ok) return; // Load takes the previous pair
        act();
    }

    // ------------------------------------------------------------------ AES layer

    public byte[] EnCrypt(byte[] plain) => SaveFileFormat.Encrypt(plain, KeyBytes(AesKey, "key"), KeyBytes(AesIV, "IV"));

    public byte[] Decrypt(byte[] cipher) => SaveFileFormat.Decrypt(cipher, KeyBytes(AesKey, "key"), KeyBytes(AesIV, "IV"));

    private static byte[] KeyBytes(string text, string what)
    {
        var b = Encoding.UTF8.GetBytes(text);
        if (b.Length != 16) throw new InvalidOperationException($"save {what} must be 16 bytes of UTF-8, not {b.Length}");
        return b;
    }

    /// <summary>The hash text of a whole open file; rewinds it before and after.</summary>
    public static string GetHash(Stream stream) => SaveFileFormat.HashText(stream);

    /// <summary>Reads system.bin into <see cref="_System"/>; swallows every error, keeping what was read before it.</summary>
    public void LoadSystemData()
    {
        try
        {
            using var fs = File.OpenRead(Utility.Utility.GetPath(SystemFile));
            using var reader = new BinaryReader(fs, Encoding.UTF8);
            _System.Load(reader);
        }
        catch (Exception) { }
    }
}
