using Engine;

namespace H5;

/// <summary>State of one hub game, derived from its files.</summary>
public enum EMiniGameState { NotReady = 0, DownLoading = 1, DownLoaded = 2, UnZipping = 3, Ready = 4 }

/// <summary>The catalogue file: the id under which the pack server keeps this app's catalogue, and its games.</summary>
public sealed class MiniGameConfig
{
    public string gameId = "fenwa";
    public List<GameConfig> games = new();
}

/// <summary>
/// One game of a catalogue file: in the built-in file "zip" and "image" are paths under "minigames", in the
/// server's file URLs on the pack server. "sha256" (hex) and "size" (bytes) of the zip are optional; when given,
/// a pack is unpacked only when it matches them.
/// </summary>
public sealed class GameConfig
{
    public string name = "";
    public string ver = "";
    public string zip = "";
    public string image = "";
    public string? sha256;
    public long? size;
}

/// <summary>One catalogue entry with its files in the hub's folder and its state.</summary>
public sealed class MiniGameInfo
{
    private EMiniGameState _state = EMiniGameState.NotReady;

    /// <summary>Raised after <see cref="State"/> changed to a different value.</summary>
    public event Action<MiniGameInfo>? OnStateChanged;

    public EMiniGameState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            var handlers = OnStateChanged;
            if (handlers is null) return;
            foreach (Action<MiniGameInfo> h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { Log.Error($"OnStateChanged handler of {GameName} threw: {e}"); }
            }
        }
    }

    public bool isLocal;
    public string GameName = "";
    public string Ver = "";
    public string Url = "";
    public string ImageUrl = "";
    public string ZipPath = "";
    public string ImagePath = "";
    public string BasePath = "";
    public string GamePath = "";
    public string StartIndex = "";
    public string VerPath = "";
    public string RecordPath = "";

    /// <summary>The pack's SHA-256 (lower-case hex) and length from the catalogue, when it gives them.</summary>
    public string? Sha256;
    public long? Size;

    public MiniGameInfo(bool isLocal, GameConfig config)
    {
        this.isLocal = isLocal;
        GameName = config.name;
        Ver = config.ver;
        Url = isLocal ? MiniGameController.GetStreamingAssetLocalUrl(config.zip) : config.zip;
        ImageUrl = isLocal ? MiniGameController.GetStreamingAssetLocalUrl(config.image) : config.image;
        var p = MiniGameController.PersistentPath;
        BasePath = p;
        ZipPath = p + "/" + GameName + ".zip";
        ImagePath = p + "/" + GameName + ".png";
        GamePath = p + "/" + GameName;
        StartIndex = GamePath + "/index.html";
        VerPath = p + "/" + GameName + "_ver.txt";
        RecordPath = p + "/" + GameName + ".txt";
        Sha256 = string.IsNullOrWhiteSpace(config.sha256) ? null : config.sha256.Trim().ToLowerInvariant();
        Size = config.size;
        CheckGameState();
    }

    public bool IsHostGame => GameName == MiniGameController.MasterGameID;

    /// <summary>The "ver" of the unpacked copy (its record file), or null when there is none.</summary>
    public string? InstalledVer => ReadText(RecordPath);

    /// <summary>The "ver" of the zip in place (its version file), or null when there is none.</summary>
    public string? PackVer => ReadText(VerPath);

    /// <summary>A ready copy of another "ver" than the catalogue's stands: a new one is fetched while it stays playable.</summary>
    public bool IsOutdated => !IsHostGame && State == EMiniGameState.Ready && InstalledVer is { } v && v != Ver;

    private static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Whether the tile icon is in place.</summary>
    public bool IsValidToShow => File.Exists(ImagePath);

    /// <summary>Derives the state from the files in place (and from a download under way).</summary>
    public void CheckGameState()
    {
        if (IsHostGame)
        {
            State = File.Exists(ImagePath) ? EMiniGameState.Ready : EMiniGameState.NotReady;
            return;
        }
        // An unpacked copy with its record stays ready while a newer pack downloads or unpacks beside it.
        bool unpacked = File.Exists(StartIndex);
        if (unpacked && File.Exists(RecordPath))
        {
            State = EMiniGameState.Ready;
            return;
        }
        if (MiniGameController.IsDownloading(Url))
        {
            State = EMiniGameState.DownLoading;
            return;
        }
        if (unpacked)
        {
            if (State != EMiniGameState.UnZipping) State = EMiniGameState.DownLoaded;
            return;
        }
        if (File.Exists(ImagePath) && File.Exists(ZipPath) && File.Exists(VerPath))
        {
            if (State != EMiniGameState.UnZipping) State = EMiniGameState.DownLoaded;
        }
        else State = EMiniGameState.NotReady;
    }

    public override string ToString() => $"MiniGameInfo({GameName} {Ver}, {State})";
}
