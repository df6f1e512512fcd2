using BenchmarkDotNet.Running;

namespace Lumek.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line, e.g. <c>-- --filter '*'</c> or <c>-- --filter '*Frame*'</c>.
/// Every benchmark class in this assembly is found by the switcher; add new ones as plain classes.
/// <c>-- physics-probe [rounds]</c> prints a quick raw-against-layer comparison of the physics step instead.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics-probe")
        {
            PhysicsLayerProbe.Run(args.Length > 1 && int.TryParse(args[1], out int rounds) ? rounds : 7);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
