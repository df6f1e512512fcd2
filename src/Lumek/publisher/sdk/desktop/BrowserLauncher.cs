using System.Diagnostics;
using Engine;

namespace Tesk.Desktop;

/// <summary>
/// Finds the system's web browser and starts it on one address: the program itself with the address as an argument,
/// never a shell and never a command line built from text.
/// </summary>
/// <remarks>
/// The browser is the "browser" setting (a path, or a name looked up on PATH), else the first usual browser on PATH,
/// else the desktop's opener ("xdg-open" on Linux, "open" on macOS, Explorer on Windows). On Linux and the BSDs a
/// browser needs a display ("DISPLAY" or "WAYLAND_DISPLAY"). The environment is read through
/// <see cref="Environment"/> so a test can give its own PATH and display.
/// </remarks>
public sealed class BrowserLauncher
{
    /// <summary>Browsers looked for on PATH, in this order, when the setting names none.</summary>
    public static readonly string[] Usual = { "chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "firefox" };

    public enum Outcome { Started, NoDisplay, NoBrowser, Failed }

    /// <summary>What a start gave: the outcome, the program started (or tried), the process and a reason for the log.</summary>
    public sealed record Result(Outcome Outcome, string? Program, Process? Process, string Reason);

    /// <summary>Reads an environment variable (null when unset).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Whether a window can be shown at all.</summary>
    public bool HasDisplay
    {
        get
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return true;
            return !string.IsNullOrEmpty(Environment("DISPLAY")) || !string.IsNullOrEmpty(Environment("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>The program to start: the setting's when it names a runnable one, else the usual ones, else the opener; null when none is found.</summary>
    public string? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var named = Resolve(setting.Trim());
            if (named is not null) return named;
            Log.Warn($"desktop SDK: the browser setting \"{setting}\" names no program that can run; looking for a usual browser");
        }
        foreach (var name in Usual)
            if (OnPath(name) is { } found) return found;
        if (OperatingSystem.IsWindows())
        {
            var windir = Environment("SystemRoot") ?? Environment("windir");
            var explorer = windir is null ? null : Path.Combine(windir, "explorer.exe");
            return explorer is not null && File.Exists(explorer) ? explorer : null;
        }
        return OnPath(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/> and then <paramref name="url"/>, each one argument.</summary>
    public Result Start(string? setting, IReadOnlyList<string> args, string url)
    {
        if (!HasDisplay) return new Result(Outcome.NoDisplay, null, null, "no display (DISPLAY and WAYLAND_DISPLAY are unset)");
        var program = Find(setting);
        if (program is null) return new Result(Outcome.NoBrowser, null, null, "no web browser found on PATH");
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
            if (a is not null) start.ArgumentList.Add(a);
        start.ArgumentList.Add(url);
        try
        {
            var p = new Process { StartInfo = start, EnableRaisingEvents = true };
            // The browser's chatter is not ours to print; it is read and dropped so its pipes never fill.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            if (!p.Start()) return new Result(Outcome.Failed, program, null, "the process did not start");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.Close();
            return new Result(Outcome.Started, program, p, "started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Result(Outcome.Failed, program, null, e.Message);
        }
    }

    /// <summary>A path that is a runnable file, or a name found on PATH.</summary>
    private string? Resolve(string setting)
    {
        bool isPath = setting.Contains('/') || setting.Contains('\\');
        if (!isPath) return OnPath(setting);
        return Runnable(Path.GetFullPath(setting)) ? Path.GetFullPath(setting) : null;
    }

    private string? OnPath(string name)
    {
        var path = Environment("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        var exts = OperatingSystem.IsWindows() ? (Environment("PATHEXT") ?? ".EXE").Split(';', StringSplitOptions.RemoveEmptyEntries) : new[] { "" };
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would find a program in whatever folder the game was started from.
            if (!Path.IsPathFullyQualified(dir)) continue;
            foreach (var ext in exts)
            {
                var candidate = Path.Combine(dir, name + ext);
                if (Runnable(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool Runnable(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(file);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
