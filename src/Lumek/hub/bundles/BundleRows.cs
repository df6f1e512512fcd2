using H5;

/// <summary>
/// The nine sub-game bundle slots: our own sibling sub-games, each one bundle file ".lumek3d" on the configured pack
/// server under "/Bundles/". Slots 2 and 5 stay empty. Downloads are saved in the hub's folder "bundles".
/// </summary>
public static class BundleRows
{
    public const string Extension = ".lumek3d";

    /// <summary>The folder of the data folder that bundles are saved in, below the hub's own.</summary>
    public const string Folder = "bundles";

    /// <summary>The bundle folder of each slot ("" for an empty slot).</summary>
    public static readonly IReadOnlyList<string> Folders =
        new[] { "KitePark", "RaftRace", "", "LanternFly", "MossHop", "", "TidePool", "CloudHop", "PebbleRoll" };

    /// <summary>The bundle file of each slot, without its extension ("" for an empty slot).</summary>
    public static readonly IReadOnlyList<string> Files =
        new[] { "kitepark", "raftrace", "", "lanternfly", "mosshop", "", "tidepool", "cloudhop", "pebbleroll" };

    /// <summary>"/Android/" + folder + "/" + file, per slot.</summary>
    public static IReadOnlyList<string> PathF => Files.Select((f, i) => f.Length == 0 ? "" : "/Android/" + Folders[i] + "/" + f + Extension).ToArray();

    /// <summary>"/" + file, per slot.</summary>
    public static IReadOnlyList<string> PathF1 => Files.Select(f => f.Length == 0 ? "" : "/" + f + Extension).ToArray();

    /// <summary>The download address of each slot on the configured pack server; "" for an empty slot or without a server.</summary>
    public static IReadOnlyList<string> UrlPath
    {
        get
        {
            var origin = MiniGameController.PackHost?.Origin;
            return Files.Select(f => f.Length == 0 || origin is null ? "" : origin + "/Bundles/" + f + Extension).ToArray();
        }
    }

    /// <summary>The hub's bundle folder in the data folder.</summary>
    public static string SavePath => MiniGameController.PersistentPath + "/" + Folder;
}
