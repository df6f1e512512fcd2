/*
 * Checks how the log file moves through its numbered older copies, both when a new run opens it
 * and when one run outgrows the limit. Log is static, so each test silences the console, then
 * restores that setting and closes the file in a finally block.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Persistence;

[Collection("Log file")]
public class LogRotationTests
{
    private static void Run(string file, string line)
    {
        Log.OpenFile(file);
        Log.Info(line);
        Log.CloseFile();
    }

    [Fact]
    public void Each_start_begins_a_new_log_and_keeps_the_last_two_runs()
    {
        using var data = new TempData();
        var file = Path.Combine(data.Root, "app.log");
        var was = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            // Each opening shifts the files by one: run four stays in app.log, three is in .1, two
            // in .2, and run one is dropped.
            foreach (var run in new[] { "run one", "run two", "run three", "run four" }) Run(file, run);
            Assert.Equal(["run four"], Lines(file));
            Assert.Equal(["run three"], Lines(file + ".1"));
            Assert.Equal(["run two"], Lines(file + ".2"));
            Assert.False(File.Exists(file + ".3"));
        }
        finally { Log.ToConsole = was; Log.CloseFile(); }
    }

    [Fact]
    public void A_run_whose_log_grows_past_the_limit_moves_it_on()
    {
        using var data = new TempData();
        var file = Path.Combine(data.Root, "app.log");
        var was = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Run(file, "the run before");
            Log.OpenFile(file);
            var line = new string('x', 1000);
            // Opening already moved the earlier run to .1, so .2 appears just when this run's log
            // is moved on. The count bounds the loop should that never happen.
            for (int i = 0; i < 10_000 && !File.Exists(file + ".2"); i++) Log.Info(line);
            Log.Info("after the limit");
            Log.CloseFile();
            Assert.Equal(["after the limit"], Lines(file));
            Assert.True(new FileInfo(file + ".1").Length > Log.RotateBytes);
            Assert.Equal(["the run before"], Lines(file + ".2"));
        }
        finally { Log.ToConsole = was; Log.CloseFile(); }
    }

    // The messages of a log file, without their time and level.
    private static string[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => l[(l.IndexOf(']') + 2)..]).ToArray();
}
