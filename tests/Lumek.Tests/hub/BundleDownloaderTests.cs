/*
 * Drives SaveDownload against a throttled loopback server that serves the samples folder, then
 * checks the rows, the flags and the bundle test screen built on top of it. The constructor starts
 * the server first and then writes its port into the shared MiniGameController settings, so the
 * addresses in BundleRows lead to it. Constructing a SaveDownload starts its worker; a test joins
 * that thread before it judges the saved file, and calls Report itself to bring the outcome to the
 * log. The server's access log fills _served from outside the test's thread, so the list is locked
 * for each read and write.
 */
using Engine;
using Engine.Content;
using Engine.Net;
using H5;
using Xunit;

namespace Lumek.Tests.Hub;

/// <summary>The sub-game bundle downloader on its worker threads, against the pack server serving the samples.</summary>
public sealed class BundleDownloaderTests : IDisposable
{
    private static string Samples => Path.GetFullPath(Path.Combine(ContentFilesTests.SourceAssets(), "..", "..", "..", "samples", "minigames"));

    private readonly HubRig _rig = new();
    private readonly List<string> _served = new();
    private readonly LoopbackFileServer _server;

    public BundleDownloaderTests()
    {
        // At 400,000 bytes a second, 50 ms carries about 20,000 bytes, which leaves the polling
        // tests time to catch a transfer half done.
        _server = new LoopbackFileServer(Samples, new LoopbackFileServerOptions
        {
            ThrottleBytesPerSecond = 400_000,
            AccessLog = line => { lock (_served) _served.Add(line); },
        });
        // The port is known only once the server is running, so this cannot move above its
        // construction.
        MiniGameController.Settings.PackServerHost = "127.0.0.1:" + _server.Port;
    }

    public void Dispose()
    {
        _server.Dispose();
        _rig.Dispose();
    }

    private static byte[] Sample(string file) => File.ReadAllBytes(Path.Combine(Samples, "Bundles", file + BundleRows.Extension));

    private string Saved(string file) => Path.Combine(BundleRows.SavePath, file + BundleRows.Extension);

    /// <summary>
    /// The time limit turns a hung worker into a failed assertion instead of a hung test run. A
    /// finished thread may still have failed, so callers check IsScuscess separately.
    /// </summary>
    private static void Finish(SaveDownload d) => Assert.True(d.http.Join(TimeSpan.FromSeconds(30)), "the worker did not end");

    [Fact]
    public void A_download_reports_rising_progress_to_1_and_its_completion_once_on_the_main_thread()
    {
        using var log = Log.Capture();
        var d = new SaveDownload(BundleRows.UrlPath[0], BundleRows.SavePath);
        // Join returns false when its 50 ms run out, so a sample is taken only after a wait in
        // which the worker did not end.
        var seen = new List<float>();
        while (!d.http.Join(TimeSpan.FromMilliseconds(50))) seen.Add(d.GetDownSize());
        Assert.True(d.IsScuscess);
        Assert.Equal(1f, d.GetDownSize());
        // Needs a sample strictly between 0 and 1, so the sample file must take longer than one
        // poll at the throttled speed.
        Assert.Contains(seen, p => p is > 0 and < 1);
        // A list equals its sorted copy only if it never falls; equal neighbours are allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(Sample("kitepark"), File.ReadAllBytes(Saved("kitepark")));
        // The second call must add nothing, since Assert.Single fails on two matching lines.
        d.Report();
        d.Report();
        Assert.Single(log.Lines, l => l.Message == "当前文件下载完成：kitepark");
    }

    [Fact]
    public void A_closed_download_keeps_its_bytes_and_the_next_one_resumes_from_the_file_length()
    {
        var first = new SaveDownload(BundleRows.UrlPath[1], BundleRows.SavePath);
        // Waits for a fifth of the file. The Join is also the way out if the worker ends early,
        // when progress might never reach 0.2.
        while (first.GetDownSize() < 0.2f && !first.http.Join(TimeSpan.FromMilliseconds(20))) { }
        first.CloseThread();
        // CloseThread only asks for the stop; the length below is steady once the worker has
        // ended.
        Finish(first);
        Assert.False(first.IsScuscess);
        Assert.Null(first.Failure); // a stop is not a failure
        var held = new FileInfo(Saved("raftrace")).Length;
        var whole = Sample("raftrace");
        // Both bounds are inclusive, so the file must hold at least one byte and lack at least
        // one. Otherwise the second download would have nothing to resume.
        Assert.InRange(held, 1, whole.Length - 1);

        var second = new SaveDownload(BundleRows.UrlPath[1], BundleRows.SavePath);
        Finish(second);
        Assert.True(second.IsScuscess);
        Assert.Equal(whole, File.ReadAllBytes(Saved("raftrace")));
        // The number after 206 is the bytes still missing: with 1,000 of 5,000 held, the log line
        // would show 4000.
        lock (_served) Assert.Contains(_served, l => l.StartsWith("GET /Bundles/raftrace.lumek3d 206 " + (whole.Length - held)));
    }

    [Theory]
    [InlineData(100)]   // longer than the server's: fetched again
    [InlineData(0)]     // exactly as long: nothing fetched, done at once
    public void A_file_as_long_as_the_servers_is_done_at_once_and_a_longer_one_starts_again(int extra)
    {
        var whole = Sample("mosshop");
        Directory.CreateDirectory(BundleRows.SavePath);
        File.WriteAllBytes(Saved("mosshop"), extra > 0 ? HubKit.Bytes(whole.Length + extra, 4) : whole);
        using var log = Log.Capture();
        var d = new SaveDownload(BundleRows.UrlPath[4], BundleRows.SavePath);
        Finish(d);
        d.Report();
        Assert.True(d.IsScuscess);
        Assert.Equal(whole, File.ReadAllBytes(Saved("mosshop")));
        // Counts GET lines only, so asking for the length with HEAD does not disturb the expected
        // 0.
        lock (_served) Assert.Equal(extra > 0 ? 1 : 0, _served.Count(l => l.StartsWith("GET /Bundles/mosshop")));
        Assert.Equal(extra > 0, log.Contains("more than the server's"));
    }

    [Fact]
    public void Failures_end_the_worker_and_are_logged_once_on_the_main_thread()
    {
        using var log = Log.Capture();
        var missing = new SaveDownload($"http://127.0.0.1:{_server.Port}/Bundles/nothere{BundleRows.Extension}", BundleRows.SavePath);
        // %2F is an encoded slash, so the last segment decodes to ../../save plus the extension.
        // The final assertion looks at the very place that name would reach from SavePath.
        var odd = new SaveDownload($"http://127.0.0.1:{_server.Port}/Bundles/..%2F..%2Fsave{BundleRows.Extension}", BundleRows.SavePath);
        Finish(missing);
        missing.Report();
        missing.Report();
        odd.Report();
        Assert.False(missing.IsScuscess);
        Assert.Single(log.Lines, l => l.Message.StartsWith("bundle: nothere: HEAD"));
        Assert.True(log.Contains("does not end in a plain file name"));
        Assert.False(File.Exists(Path.Combine(BundleRows.SavePath, "..", "..", "save" + BundleRows.Extension)));
    }

    [Fact]
    public void The_rows_the_flags_and_the_game_index()
    {
        var copy = new Engine.Node("Bundles").AddComponent<CopyFile>();
        copy.haveKitePark = copy.haveRaftRace = copy.haveMossHop = copy.haveCloudHop = copy.haveTidePool = copy.havePebbleRoll = copy.haveLanternFly = true;
        _rig.Host.Spawn(copy.Node);
        // Rows 2 and 5 are absent because their PathF entries are empty, and the order is
        // LocalPath's own, not ascending.
        Assert.Equal(new[] { 0, 1, 4, 7, 6, 8, 3 }, copy.LocalPath);
        copy.AllPathState();
        Assert.Empty(copy.GetDownPath());
        Assert.Equal(new int[9], CopyFile.Inspect); // the seven filled slots zeroed, the two empty ones were 0
        Assert.Equal("", BundleRows.PathF[2]);
        Assert.Equal("", BundleRows.PathF[5]);
        Assert.Equal("/Android/KitePark/kitepark.lumek3d", BundleRows.PathF[0]);
        Assert.All(new[] { 0, 1, 3, 4, 6, 7, 8 }, i => Assert.True(File.Exists(Path.Combine(Samples, "Bundles", BundleRows.Files[i] + BundleRows.Extension))));

        var first = new SaveDownload(BundleRows.UrlPath[0], BundleRows.SavePath);
        var other = new SaveDownload($"http://127.0.0.1:{_server.Port}/Bundles/elsewhere{BundleRows.Extension}", BundleRows.SavePath);
        // Row 0 answers "1" and a file found in no row answers "0", so the index is one above the
        // row.
        Assert.Equal("1", first.GetGameIndex);
        Assert.Equal("0", other.GetGameIndex);
        first.CloseThread();
        other.CloseThread();
        Finish(first);
        Finish(other);
    }

    [Fact]
    public void The_bundle_test_screen_fills_its_three_bars_and_reads_each_bundle_back()
    {
        using var run = new Lumek.Tests.Support.GameRun();
        run.Start(new LumekGame.Core.LaunchOptions { Scene = "BundleTest", Dev = { ["pack"] = "127.0.0.1:" + _server.Port } });
        // Frames are stepped until every slot holds a download, because Finish would fail on a
        // null one.
        Assert.True(HubKit.StepUntil(run.Host, () => run.Host.FindFirst<Test>() is { } t && t.Downloads.All(d => d is not null)));
        var screen = run.Host.FindFirst<Test>()!;
        foreach (var d in screen.Downloads) Finish(d!);
        // The workers' end is not enough: Loaded fills while frames run, so the host has to be
        // stepped further.
        Assert.True(HubKit.StepUntil(run.Host, () => screen.Loaded.Count == 3));
        foreach (var name in new[] { "Text", "Text (1)", "Text (2)" })
            Assert.Equal("资源加载中100.00%", run.Host.FindNode(name)!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(1f, run.Host.FindNode("Slider (2)")!.GetComponent<Engine.UI.Slider>()!.Value);
        // This run has its own data folder, so the file is looked up there and not through Saved.
        Assert.Equal(Sample("lanternfly"), File.ReadAllBytes(run.Data.File("hub/bundles/lanternfly" + BundleRows.Extension)));
    }
}
