using Engine;
using LumekGame.Data;

namespace Lumek.Tests.Support;

/// <summary>The shipped content read on a host of its own, for test data and checks outside a running game.</summary>
public static class Shipped
{
    /// <summary>Fresh copies of the shipped tables; the host that was current stays current.</summary>
    public static GameTables Tables() => OnScratchHost(GameTables.Load);

    /// <summary>Runs <paramref name="read"/> on a throw-away host over the shipped assets.</summary>
    public static T OnScratchHost<T>(Func<T> read)
    {
        var was = GameHost.CurrentOrNull;
        try
        {
            using var host = new HeadlessHost();
            host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
            return read();
        }
        finally { was?.MakeCurrent(); }
    }
}
