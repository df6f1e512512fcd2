namespace Engine.Storage;

/// <summary>
/// Where the program keeps its files: the per-user data folder (saves, preferences, the log, downloaded games) and
/// the read-only assets folder shipped beside the program.
/// </summary>
/// <remarks>
/// The data folder is, in order of precedence: the command-line option <c>--data DIR</c>; the environment variable
/// <c>LUMEK_DATA</c>; <c>$XDG_DATA_HOME/lumek</c> when XDG_DATA_HOME is an absolute path; <c>~/.local/share/lumek</c>.
/// The program calls <see cref="Configure(string[], bool)"/> once at start-up; tests call <see cref="UseDataFolder"/>
/// with a folder of their own. Both also reset the preferences so that they are read from the new folder.
/// </remarks>
public static class Storage
{
    public const string AppFolderName = "lumek";
    public const string DataOption = "--data";
    public const string DataEnvironmentVariable = "LUMEK_DATA";
    public const string LogFileName = "lumek.log";

    private static readonly object Gate = new();
    private static string? _dataPath;
    private static string? _assetsPath;

    /// <summary>The per-user data folder (created when first asked for).</summary>
    public static string DataPath
    {
        get
        {
            lock (Gate)
            {
                _dataPath ??= ResolveDataPath(null, Environment.GetEnvironmentVariable);
                Directory.CreateDirectory(_dataPath);
                return _dataPath;
            }
        }
    }

    /// <summary>The read-only assets folder: "assets" beside the program unless set with <see cref="UseAssetsFolder"/>.</summary>
    public static string AssetsPath
    {
        get { lock (Gate) return _assetsPath ??= Path.Combine(AppContext.BaseDirectory, "assets"); }
    }

    /// <summary>Resources loaded by path ("Rope/Rope") live here.</summary>
    public static string ResourcesPath => Path.Combine(AssetsPath, "resources");

    /// <summary>Scene files and the build list live here.</summary>
    public static string ScenesPath => Path.Combine(AssetsPath, "scenes");

    /// <summary>
    /// Start-up entry point for the program: picks the data folder from <paramref name="args"/> ("--data DIR" or
    /// "--data=DIR"), the environment and the XDG rules, and, with <paramref name="logToFile"/>, appends the log to
    /// "lumek.log" in it. Returns the data folder.
    /// </summary>
    public static string Configure(string[] args, bool logToFile = true)
    {
        var dir = ResolveDataPath(DataOptionValue(args), Environment.GetEnvironmentVariable);
        UseDataFolder(dir);
        if (logToFile) Log.OpenFile(Path.Combine(dir, LogFileName));
        Log.Info($"data folder: {dir}");
        return dir;
    }

    /// <summary>The value of "--data DIR" or "--data=DIR", or null. A "--data" with nothing after it is an error.</summary>
    public static string? DataOptionValue(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == DataOption)
            {
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("--data needs a folder");
                return args[i + 1];
            }
            if (args[i].StartsWith(DataOption + "=", StringComparison.Ordinal))
            {
                var v = args[i][(DataOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("--data needs a folder");
                return v;
            }
        }
        return null;
    }

    /// <summary>The data folder from an explicit option, else from the environment (see the class remarks).</summary>
    public static string ResolveDataPath(string? option, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var fromEnv = env(DataEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Uses <paramref name="dir"/> as the data folder from now on (tests give each run a folder of its own).</summary>
    public static void UseDataFolder(string dir)
    {
        var full = Path.GetFullPath(dir);
        Directory.CreateDirectory(full);
        lock (Gate) _dataPath = full;
        Prefs.Reset();
    }

    /// <summary>Uses <paramref name="dir"/> as the assets folder (null: back to "assets" beside the program).</summary>
    public static void UseAssetsFolder(string? dir)
    {
        lock (Gate) _assetsPath = dir is null ? null : Path.GetFullPath(dir);
        Engine.Content.Resources.ClearCache();
        Engine.Content.SceneCatalog.ClearCache();
    }

    /// <summary>Switches the log file in the data folder on or off.</summary>
    public static void SetLogFile(bool on)
    {
        if (on) Log.OpenFile(Path.Combine(DataPath, LogFileName));
        else Log.CloseFile();
    }
}
