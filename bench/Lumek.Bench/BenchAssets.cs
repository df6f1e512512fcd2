namespace Lumek.Bench;

/// <summary>The game's assets folder: the source tree's when the benchmark runs inside it, else the copy beside the program.</summary>
internal static class BenchAssets
{
    public static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Lumek", "assets");
            if (Directory.Exists(p)) return p;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
