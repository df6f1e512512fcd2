using System.Globalization;
using System.Runtime;

namespace Engine;

/// <summary>
/// The runtime's collector as this process runs it, read back from the runtime (what it took of the program's runtime
/// settings or of the environment), not from what the program asked for: a setting the runtime did not take shows.
/// </summary>
public static class CollectorMode
{
    /// <summary>One line: the kind of collector and its heaps, the young budget, the old generation's collections.</summary>
    public static string Describe()
    {
        var settings = GC.GetConfigurationVariables();
        string Get(string key) => settings.TryGetValue(key, out var o) ? Convert.ToString(o, CultureInfo.InvariantCulture) ?? "" : "";
        var mode = "workstation";
        if (GCSettings.IsServerGC)
        {
            var heaps = Get("HeapCount");
            mode = $"server, {heaps} heap{(heaps == "1" ? "" : "s")}";
            if (Get("NoAffinitize") == "True") mode += " not bound to cores";
            mode += Get("GCDynamicAdaptationMode") == "1" ? ", heaps adapted to the load" : ", fixed heaps";
        }
        mode += Get("ConcurrentGC") == "True" ? ", background old collections" : ", blocking old collections";
        long.TryParse(Get("GCGen0MaxBudget"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var budget);
        return string.Create(CultureInfo.InvariantCulture,
            $"collector: {mode}; young budget at most {budget / 1048576.0:0.#} MB a heap; latency {GCSettings.LatencyMode}; conserve memory {Get("GCConserveMem")}, retain memory {Get("RetainVM")}; {Environment.ProcessorCount} processors");
    }
}
