using System.Text.Json;
using System.Xml.Linq;
using Xunit;

namespace Lumek.Tests.Desktop;

/// <summary>
/// The program runs with the collector and compilation settings its frame figures were measured with: they reach the
/// runtime configuration it is built with (a misspelt or dropped property changes nothing and says nothing), and the
/// frame bench takes them from the same file.
/// </summary>
public class RuntimeConfigurationTests
{
    private static JsonElement ProgramConfiguration()
    {
        var path = Path.ChangeExtension(typeof(Lumek.Desktop.Program).Assembly.Location, ".runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").Clone();
    }

    [Theory]
    [InlineData("System.GC.Server", false)]
    [InlineData("System.GC.Concurrent", true)]
    [InlineData("System.Runtime.TieredPGO", false)]
    [InlineData("System.Runtime.TieredCompilation.QuickJit", false)]
    public void The_program_is_built_with_the_runtime_settings_it_was_measured_with(string setting, bool value)
    {
        Assert.True(ProgramConfiguration().TryGetProperty(setting, out var set), $"{setting} is not in the program's runtime configuration");
        Assert.Equal(value, set.GetBoolean());
    }

    [Fact]
    public void The_young_budget_is_capped_where_the_placed_collections_were_measured()
    {
        Assert.True(ProgramConfiguration().TryGetProperty("System.GC.Gen0MaxBudget", out var set), "the young budget's cap is not in the program's runtime configuration");
        Assert.Equal(YoungBudget, set.GetInt64());
    }

    /// <summary>The cap on the young budget (6 MB): the placed collections keep about the scene just loaded within it.</summary>
    private const long YoungBudget = 6L * 1024 * 1024;

    [Fact]
    public void The_program_runs_the_collector_its_settings_ask_for()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumek-collector-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _) = SecondInstanceTests.RunProgram("--headless", "--frames", "1", "--data", folder);
            Assert.Equal(0, code);
            var line = File.ReadLines(Path.Combine(folder, Lumek.Desktop.ProgramOptions.LogFileName)).Single(l => l.Contains("collector: ", StringComparison.Ordinal));
            Assert.Contains(ExpectedCollector, line);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>What the runtime reports back when it took the collector settings above.</summary>
    private const string ExpectedCollector = "collector: workstation, background old collections; young budget at most 6 MB a heap;";

    [Fact]
    public void The_frame_bench_takes_its_runtime_settings_from_the_programs_file()
    {
        var root = RepositoryRoot();
        static IEnumerable<string> Imports(string project) => XDocument.Load(project).Root!.Elements("Import")
            .Select(i => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, i.Attribute("Project")!.Value)));
        var program = Imports(Path.Combine(root, "src", "Lumek.Desktop", "Lumek.Desktop.csproj")).ToList();
        var bench = Imports(Path.Combine(root, "bench", "Lumek.Frames", "Lumek.Frames.csproj")).ToList();
        var shared = Path.Combine(root, "src", "Lumek.Desktop", "Runtime.props");
        Assert.Contains(shared, program);
        Assert.Contains(shared, bench);
        var settings = XDocument.Load(shared).Descendants().Select(e => e.Name.LocalName).ToHashSet();
        Assert.Contains("ServerGarbageCollection", settings);
        Assert.Contains("ConcurrentGarbageCollection", settings);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumek.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository is not above " + AppContext.BaseDirectory);
    }
}
