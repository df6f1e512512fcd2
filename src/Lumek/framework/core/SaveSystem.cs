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
/// Progress is never lost to a crash, a failed write or a file it cannot use. A save is captured on the game thread
/// and written by a background writer (<see cref="SaveWriter"/>): both files go to temporary files that are renamed
/// into place, and the pair before is kept as "game.prev.bin"/"system.prev.bin". A load takes the newest pair that
/// verifies, finishing a save that a crash cut short; a damaged pair is moved aside under a dated name (the last few
/// are kept), never overwritten. A pair that verifies but does not decrypt was written with another key, and a file
/// the system refuses to read may hold anything: in both cases nothing is moved and this run does not save. The two
/// files keep their byte format exactly, so any reader of that format still reads what is written here.
/// </remarks>
public abstract partial class SaveSystem : Singleton<SaveSystem>
{
    public const string SystemFile = "system.bin";
    public const string GameFile = "game.bin";
    public const string PrevGameFile = "game.prev.bin";
    public const string PrevSystemFile = "system.prev.bin";
    private const string TempSuffix = ".tmp";

    /// <summary>The pairs a load looks at, newest first: a save cut short before or between its renames, the main pair, the previous pair.</summary>
    internal static SavePair TempPair => new(GameFile + TempSuffix, SystemFile + TempSuffix);
    internal static SavePair TornPair => new(GameFile, SystemFile + TempSuffix);
    internal static SavePair MainPair => new(GameFile, SystemFile);
    internal static SavePair PrevPair => new(PrevGameFile, PrevSystemFile);

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // Names and texts stay readable in the file (versus names may be Chinese).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <param name="defaults">The application record with its defaults; a load replaces it by the record read, of the same type.</param>
    protected SaveSystem(SaveDataBase defaults) => _AppData = defaults;

    /// <summary>
    /// While true, <see cref="Save"/> writes nothing. The load sets it when the save on disk must not be written over
    /// (another key, a file the system refuses to read).
    /// </summary>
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

    /// <summary>
    /// Test hook (per host): called on the writer's thread at each step of a write with the step's name ("game.tmp",
    /// "system.tmp", "prev.game", "prev.system", "game.bin", "system.bin", "folder"). Throwing from it is a crash
    /// there: the files stay as they are and the writer writes nothing more in this run. It must not reach host state.
    /// </summary>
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
        Load();
    }

    /// <summary>The first-run test: with no "system.bin" in the folder, <paramref name="act"/> runs (the load writes the defaults).</summary>
    protected void CheckExistFile(string path, Action act)
    {
        if (!Files.Exists(Utility.Utility.GetPath(path))) act();
    }

    /// <summary>The data folder the two files live in.</summary>
    protected string Folder => Path.GetDirectoryName(Utility.Utility.GetPath(GameFile))!;

    private SaveFiles Files => SaveFiles.Of(Host);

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

    /// <summary>Reads system.bin into <see cref="_System"/> (strictly, and only a plain file of its size); swallows every error.</summary>
    public void LoadSystemData()
    {
        var read = Files.Read(Utility.Utility.GetPath(SystemFile), SystemData.FileSize, SystemData.FileSize);
        if (read.Status != Engine.Storage.RegularFileStatus.Read) return;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(read.Bytes!), Encoding.UTF8);
            _System.Load(reader);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { }
    }

    private (byte[] Key, byte[] IV) CipherBytes() => (KeyBytes(AesKey, "key"), KeyBytes(AesIV, "IV"));
}
