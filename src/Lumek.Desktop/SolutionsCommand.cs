using LumekGame;
using Engine;
using LumekGame.App.Game;

namespace Lumek.Desktop;

/// <summary>
/// --solutions check|fix: replays every shipped stage's recorded solutions headless and says which stage no longer
/// wins (or loses); fix also looks for a nearby run that does and writes it back into the solutions folder.
/// </summary>
internal static class SolutionsCommand
{
    public static int Run(ProgramOptions options)
    {
        bool fix = options.Solutions == "fix";
        string? assets = null;
        var folder = options.SolutionsDir;
        if (folder is null)
        {
            // The shipped assets beside the program (a fix then changes the copy there, not the source files).
            using var probe = new HeadlessHost();
            assets = probe.Folders.AssetsPath;
            folder = Path.Combine(assets, StageScript.Folder);
            if (fix) Console.WriteLine($"note: writing into {folder}; pass --solutions-dir src/Lumek/assets/solutions to repair the source files");
        }
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"no solutions folder at {folder}");
            return 2;
        }
        // The games' own log goes to the log file only; the console carries the report.
        Log.ToConsole = false;
        Log.Info($"--solutions {options.Solutions}: {folder}");
        var failures = StageSolutions.Check(assets, folder, fix, line => { Console.WriteLine(line); Log.Info(line); });
        if (fix) StageSolutions.WriteRepairs(folder, failures, line => Console.WriteLine(line));
        if (failures.Count == 0)
        {
            Console.WriteLine("every stage is won by its solution and lost by its losing one");
            return 0;
        }
        Console.WriteLine();
        Console.WriteLine($"{failures.Count} run(s) no longer end as recorded:");
        foreach (var f in failures)
            Console.WriteLine($"  {f.Stage} {f.Which}: {f.Got}{(f.Repair is not null ? " (repaired)" : fix ? " (no repair found: record it again with --record)" : "")}");
        return failures.All(f => f.Repair is not null) && fix ? 0 : 1;
    }
}
