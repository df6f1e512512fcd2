/*
 * Starts the built desktop program as a child process and judges it from outside, by its exit
 * code, its error text and the files in its data folder. The test process takes the folder's lock
 * itself, so one child is enough to play the second copy. RunProgram does the starting and
 * collecting, and the runtime configuration tests use it too.
 */
using System.Diagnostics;
using Engine.Storage;
using Lumek.Desktop;
using Xunit;

namespace Lumek.Tests.Desktop;

public class SecondInstanceTests
{
    [Fact]
    public void A_second_copy_on_a_held_data_folder_says_so_and_exits_without_touching_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumek-two-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, ProgramOptions.LogFileName), "the first copy's log\n");
            // This process holds the folder as a running game does.
            using var first = DataFolderLock.Take(folder, ProgramOptions.LockFileName);
            Assert.Equal(DataFolderLockStatus.Held, first.Status);

            var (code, error) = RunProgram("--headless", "--frames", "1", "--data", folder);
            Assert.Equal(Program.AlreadyRunningExitCode, code);
            Assert.Contains($"Lumek is already running with the data folder {folder}", error);
            Assert.Equal("the first copy's log\n", File.ReadAllText(Path.Combine(folder, ProgramOptions.LogFileName)));
            // The log is checked by content and by the absence of a ".1" file beside it, so a copy
            // that moved the log aside would be noticed as well.
            Assert.False(File.Exists(Path.Combine(folder, ProgramOptions.LogFileName + ".1")));
            Assert.False(File.Exists(Path.Combine(folder, "game.bin")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    internal static (int Code, string Error) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lumek.Desktop.dll");
        // An empty DOTNET_HOST_PATH counts as unset; dotnet is then found by its bare name.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is read in the background while standard output is drained: reading one
        // to its end first could leave the child blocked on the other's full pipe.
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        return (p.ExitCode, error.GetAwaiter().GetResult());
    }
}
