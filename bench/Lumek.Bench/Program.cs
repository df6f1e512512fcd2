using BenchmarkDotNet.Running;

namespace Lumek.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line, e.g. <c>-- --filter '*'</c> or <c>-- --filter '*Frame*'</c>.
/// Every benchmark class in this assembly is found by the switcher; add new ones as plain classes.
/// <c>-- physics-probe [rounds] [rope counts...]</c> prints a long raw-against-layer comparison of the physics step instead;
/// <c>-- physics-run raw|layer|build [ropes]</c> builds the scene and makes one run of one side (or none), for a cache
/// simulator to count (the build alone is the part to take off the two runs' counts).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics-probe")
        {
            int rounds = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 15;
            var sizes = args.Skip(2).Select(int.Parse).ToArray();
            PhysicsLayerProbe.Run(rounds, sizes.Length > 0 ? sizes : new[] { 5, 10, 20, 40 });
            return;
        }
        if (args.Length > 1 && args[0] == "physics-run")
        {
            PhysicsLayerProbe.RunOnce(args[1], args.Length > 2 ? int.Parse(args[2]) : 40);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
