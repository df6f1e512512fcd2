namespace Engine.Storage;

/// <summary>
/// The two folders one host reads and writes: the data folder (saves, preferences, downloads) and the read-only
/// assets folder, with the player preferences kept in the data folder. One per host (<see cref="GameHost.Folders"/>).
/// </summary>
/// <remarks>
/// The program gives the host its folders before the game starts (<see cref="UseDataFolder"/>,
/// <see cref="UseAssetsFolder"/>). A host that was given no data folder gets a fresh temporary one on first use and
/// deletes it when it is disposed, so tests that run side by side never share a save or a preference. The assets
/// folder defaults to "assets" beside the program.
/// </remarks>
public sealed class HostFolders : IDisposable
{
    private readonly object _gate = new();
    private string? _dataPath;
    private string? _ownTemp;
    private string? _assetsPath;
    private PreferenceStore? _prefs;

    internal HostFolders() { }

    /// <summary>The data folder (created when first asked for).</summary>
    public string DataPath
    {
        get
        {
            lock (_gate)
            {
                if (_dataPath is null)
                {
                    _ownTemp = Path.Combine(Path.GetTempPath(), "host-data-" + Guid.NewGuid().ToString("N"));
                    _dataPath = _ownTemp;
                }
                Directory.CreateDirectory(_dataPath);
                return _dataPath;
            }
        }
    }

    /// <summary>The read-only assets folder: "assets" beside the program unless set with <see cref="UseAssetsFolder"/>.</summary>
    public string AssetsPath
    {
        get { lock (_gate) return _assetsPath ??= Path.Combine(AppContext.BaseDirectory, "assets"); }
    }

    /// <summary>Resources loaded by path ("Rope/Rope") live here.</summary>
    public string ResourcesPath => Path.Combine(AssetsPath, "resources");

    /// <summary>Scene files and the build list live here.</summary>
    public string ScenesPath => Path.Combine(AssetsPath, "scenes");

    /// <summary>The player preferences of the data folder, read when first asked for.</summary>
    public PreferenceStore Prefs
    {
        get
        {
            var dir = DataPath;
            lock (_gate) return _prefs ??= new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        }
    }

    /// <summary>Uses <paramref name="dir"/> as the data folder from now on; the preferences are read from it afresh.</summary>
    public void UseDataFolder(string dir)
    {
        var full = Path.GetFullPath(dir);
        Directory.CreateDirectory(full);
        lock (_gate)
        {
            _dataPath = full;
            _prefs = null;
        }
    }

    /// <summary>Uses <paramref name="dir"/> as the assets folder (null: back to "assets" beside the program).</summary>
    /// <remarks>What the host's resource cache read from the old folder is forgotten at its next use.</remarks>
    public void UseAssetsFolder(string? dir)
    {
        lock (_gate) _assetsPath = dir is null ? null : Path.GetFullPath(dir);
    }

    /// <summary>A path inside the data folder.</summary>
    public string InData(string relative) => Path.Combine(DataPath, relative);

    /// <summary>Deletes the temporary data folder this host made for itself, if it made one.</summary>
    public void Dispose()
    {
        string? temp;
        lock (_gate)
        {
            temp = _ownTemp;
            _ownTemp = null;
        }
        if (temp is null) return;
        try { Directory.Delete(temp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
