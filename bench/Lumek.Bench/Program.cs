using BenchmarkDotNet.Running;

namespace Lumek.Bench;

/// <summary>
/// Runs the benchmarks picked on the command line, e.g. <c>-- --filter '*'</c> or <c>-- --filter '*Frame*'</c>.
/// Every benchmark class in this assembly is found by the switcher; add new ones as plain classes.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
