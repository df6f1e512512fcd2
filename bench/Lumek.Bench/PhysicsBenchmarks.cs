using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Tests.Physics;

namespace Lumek.Bench;

/// <summary>
/// The heaviest scene the game meets (10 ropes of 20 links, 3 ragdolls of 11 bodies, 30 static and 20 dynamic
/// boxes), stepped single-threaded: each operation builds it, hangs it for 100 steps (not measured), then runs
/// 500 steps with every rope cut at step 100. The "Step" column is the operation time divided by 500, and
/// "Frame share" that step against the 16.7 ms frame of 60 frames a second.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class HeavyPhysicsBenchmarks
{
    public const int MeasuredSteps = 500;
    private HeavyScene _scene = null!;

    [Params(true, false)]
    public bool Sleeping { get; set; }

    /// <summary>Substeps: 4 with (6, 4) iterations is the setting in use; 8 with (4, 2) the stiffer alternative.</summary>
    [Params(4, 8)]
    public int Substeps { get; set; }

    [IterationSetup]
    public void Build()
    {
        _scene = new HeavyScene(42);
        _scene.World.Settings.AllowSleep = Sleeping;
        _scene.World.Settings.SubstepCount = Substeps;
        _scene.World.Settings.SolverIterations = Substeps == 8 ? (4, 2) : (6, 4);
        _scene.Step(100);
    }

    [IterationCleanup]
    public void TearDown() => _scene.Dispose();

    [Benchmark]
    public void Step500()
    {
        for (int i = 0; i < MeasuredSteps; i++)
        {
            if (i == 100) for (int r = 0; r < HeavyScene.Ropes; r++) _scene.Cut(r, 9);
            _scene.Step();
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new PerStepColumn("Step", share: false));
            AddColumn(new PerStepColumn("Frame share", share: true));
        }
    }

    private sealed class PerStepColumn(string name, bool share) : IColumn
    {
        public string Id => "HeavyPhysics." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => share ? "Median step time / 16.7 ms" : "Median operation time / 500 steps";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats) return "-";
            double stepMs = stats.Median / MeasuredSteps / 1e6;
            return share ? $"{stepMs / (1000.0 / 60.0):P1}" : $"{stepMs:F3} ms";
        }
    }
}
