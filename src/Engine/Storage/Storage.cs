namespace Engine.Storage;

/// <summary>
/// The folders of the current host (<see cref="GameHost.Folders"/>), for code that has no host at hand, and the rule
/// by which a program picks its per-user data folder.
/// </summary>
/// <remarks>
/// Every folder belongs to a host: two hosts in one process (two tests side by side) never share one. The program
/// names its own folder and environment variable (<see cref="ResolveDataPath"/>); the engine knows no product name.
/// </remarks>
public static class Storage
{
    private static HostFolders Folders => GameHost.Current.Folders;

    /// <summary>The current host's data folder (created when first asked for).</summary>
    public static string DataPath => Folders.DataPath;

    /// <summary>The current host's read-only assets folder.</summary>
    public static string AssetsPath => Folders.AssetsPath;

    /// <summary>Resources loaded by path ("Rope/Rope") live here.</summary>
    public static string ResourcesPath => Folders.ResourcesPath;

    /// <summary>Scene files and the build list live here.</summary>
    public static string ScenesPath => Folders.ScenesPath;

    /// <summary>
    /// A program's per-user data folder, in order of precedence: an explicit <paramref name="option"/>; the
    /// environment variable <paramref name="environmentVariable"/>; <c>$XDG_DATA_HOME/</c><paramref name="appFolderName"/>
    /// when XDG_DATA_HOME is an absolute path; <c>~/.local/share/</c><paramref name="appFolderName"/>.
    /// </summary>
    public static string ResolveDataPath(string appFolderName, string environmentVariable, string? option, Func<string, string?> env)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var fromEnv = env(environmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolderName);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", appFolderName);
    }
}
