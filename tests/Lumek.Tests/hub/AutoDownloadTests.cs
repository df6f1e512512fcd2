/*
 * Runs the game hub against a local pack server and steps its host until the background download
 * loop reaches a wanted state. Each test writes a catalogue to the server, may add a fault to its
 * replies, and then initialises the hub, which starts the loop. Results are read from game states,
 * files on disk, server hit counts and captured log lines. Tests of updates initialise twice, with
 * a restart and a changed catalogue in between, and rely on the files of the first run still being
 * there.
 */
using Engine;
using H5;
using Xunit;
using static Engine.Tests.Net.LocalHttpServer;

namespace Lumek.Tests.Hub;

/// <summary>The background loop: fetching and unpacking every game, backing off after failures, updates, opening a game.</summary>
public sealed class AutoDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither the server's hit counts
    /// nor the hub's files carry over from one to the next.
    /// </summary>
    private readonly PackSite _site = new();
    private readonly HubRig _rig = new();

    public void Dispose()
    {
        // The hub goes first, so that it is not left downloading from a server that has already
        // been closed.
        _rig.Dispose();
        _site.Dispose();
    }

    /// <summary>
    /// All is true for an empty list, so this says something only after Init has filled the list of
    /// games.
    /// </summary>
    private bool AllReady() => _rig.Hub.GameInfos.All(g => g.State == EMiniGameState.Ready);

    [Fact]
    public void A_full_pass_fetches_and_unpacks_every_game_one_at_a_time()
    {
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("bubble")), _site.Game("stars", "1", HubKit.GamePack("stars")));
        _rig.Init(_site.Host);
        Assert.Equal(new[] { "fenwa", "bubble", "stars" }, _rig.Hub.GameInfos.Select(g => g.GameName));
        int most = 0;
        var seen = new List<EMiniGameState>();
        var bubble = _rig.Game("bubble");
        // Subscribed after Init but before any step, early enough for the first change, to
        // DownLoading, to be recorded.
        bubble.OnStateChanged += g => seen.Add(g.State);
        Assert.True(_rig.StepUntil(() =>
        {
            // Counts the games being downloaded or unpacked at this step and keeps the highest
            // count. The final value must be exactly 1: 0 would mean the work was never observed,
            // 2 that games overlapped.
            most = Math.Max(most, _rig.Hub.GameInfos.Count(g => MiniGameController.IsDownloading(g.Url) || UnZipCtrl.inst.IsUnZipping(g.GamePath)));
            return AllReady() && !_rig.Hub.IsAutoDownloading;
        }));
        Assert.Equal(1, most);
        Assert.Equal(new[] { EMiniGameState.DownLoading, EMiniGameState.DownLoaded, EMiniGameState.UnZipping, EMiniGameState.Ready }, seen);
        foreach (var name in new[] { "bubble", "stars" })
        {
            var g = _rig.Game(name);
            Assert.Contains(name, File.ReadAllText(g.StartIndex));
            // A finished game leaves no archive behind, only its unpacked files and a record of
            // the version they came from.
            Assert.False(File.Exists(g.ZipPath));
            Assert.Equal("1", File.ReadAllText(g.RecordPath));
            Assert.Equal(1, _site.Hits($"/MiniPack/fenwa/{name}.zip"));
        }
    }

    [Fact]
    public void The_shipped_sample_games_come_ready_from_the_loopback_pack_server()
    {
        var samples = Path.GetFullPath(Path.Combine(ContentFilesTests.SourceAssets(), "..", "..", "..", "samples", "minigames"));
        // Filled in once the server exists, as its port is not known before. The Rewrite function
        // captures the variable and not its value, so requests made later see the real address.
        string baseUrl = "";
        using var server = new Engine.Net.LoopbackFileServer(samples, new Engine.Net.LoopbackFileServerOptions
        {
            // As tools/PackServer serves it: the catalogue names the server's own address.
            Rewrite = (path, read) => path.EndsWith(".json") ? System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(read()).Replace("{base}", baseUrl)) : null,
        });
        baseUrl = server.BaseUrl;
        _rig.Init("127.0.0.1:" + server.Port);
        Assert.Equal(new[] { "fenwa", "bubblepop", "starcatch" }, _rig.Hub.GameInfos.Select(g => g.GameName));
        Assert.True(_rig.StepUntil(() => AllReady() && !_rig.Hub.IsAutoDownloading));
        foreach (var name in new[] { "bubblepop", "starcatch" })
        {
            var g = _rig.Game(name);
            Assert.True(File.Exists(Path.Combine(g.GamePath, "game.js")));
            Assert.Contains("<canvas id=\"game\"", File.ReadAllText(g.StartIndex));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(samples, "MiniPack", "fenwa", "title_logo.png")), File.ReadAllBytes(_rig.HubFile("title_logo.png")));
    }

    [Fact]
    public void Failed_downloads_back_off_from_2_s_doubling_and_stop_after_8_tries_each_logged_once()
    {
        // Long frames keep the run short: the waits add up to 2 + 4 + ... + 128 = 254 s, about
        // 1,000 frames of a quarter second, far below the limit of 20,000.
        _rig.Host.FrameSeconds = 0.25f;
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("bubble")));
        // Only the pack fails. The catalogue still loads, so the hub knows the game and keeps
        // trying.
        _site.Fault = r => r.Path.EndsWith(".zip") ? Reply.Text(500, "broken") : null;
        using var log = Log.Capture();
        _rig.Init(_site.Host);
        // Each failure's wait is read from the back-off at the frame the failure is seen, and the next try must not
        // reach the server before it: a loaded machine may deliver the try late in host time (the host steps on
        // while the request travels), never early.
        var failedAt = new List<double>();
        // Holds the wait left at each failure, as given by the back-off itself. It stands beside
        // failedAt and hitAt, and index i in all three belongs to try i + 1.
        var scheduled = new List<double>();
        var hitAt = new List<double>();
        int hits = 0, failures = 0;
        _rig.StepUntil(() =>
        {
            double now = _rig.Host.Time.RealtimeSinceStartup;
            int h = _site.Hits("/MiniPack/fenwa/bubble.zip");
            if (h > hits) { hits = h; hitAt.Add(now); }
            int f = _rig.Hub.Retry.Failures("bubble");
            if (f > failures)
            {
                failures = f;
                failedAt.Add(now);
                scheduled.Add(_rig.Hub.Retry.NextTry("bubble", now) - now);
            }
            return !_rig.Hub.IsAutoDownloading;
        }, maxFrames: 20_000, maxSeconds: 60);
        Assert.Equal(HubRetry.MaxTries, hitAt.Count);
        Assert.Equal(HubRetry.MaxTries, failedAt.Count);
        // Eight tries have seven waits between them, each twice the one before: failure i + 1 is
        // followed by 2 to the power i + 1 seconds.
        var waits = new[] { 2.0, 4, 8, 16, 32, 64, 128 };
        for (int i = 0; i < waits.Length; i++)
        {
            // The failure may be noticed up to one frame of 0.25 s after it was noted, so the wait
            // left can be that much shorter; the extra 0.01 absorbs rounding. It can never be
            // longer.
            Assert.InRange(scheduled[i], waits[i] - 0.26, waits[i]);
            Assert.True(hitAt[i + 1] >= failedAt[i] + waits[i] - 0.26, $"try {i + 2} came {hitAt[i + 1] - failedAt[i]:0.##} s after failure {i + 1}, before its {waits[i]} s wait");
        }
        // After the eighth failure there is no next try, which the back-off expresses as an
        // infinite time.
        Assert.True(double.IsPositiveInfinity(scheduled[^1]));
        // Nothing more for a long while, and each failure was one line.
        _rig.Host.StepSeconds(600);
        Assert.Equal(HubRetry.MaxTries, _site.Hits("/MiniPack/fenwa/bubble.zip"));
        Assert.Equal(HubRetry.MaxTries, log.Lines.Count(l => l.Message.StartsWith("hub: bubble: the download")));
        Assert.True(log.Contains("gave up on bubble"));
        Assert.Equal(EMiniGameState.NotReady, _rig.Game("bubble").State);
    }

    [Fact]
    public void A_pack_that_does_not_match_its_hash_or_size_is_never_unpacked_and_is_fetched_afresh()
    {
        var pack = HubKit.GamePack("bubble");
        var entry = _site.Game("bubble", "1", pack);
        // Replaces the hash in the catalogue and leaves the pack as it is, so the download itself
        // succeeds and the rejection comes from the check that follows.
        entry["sha256"] = new string('0', 64);
        _site.Catalogue(_site.Host_(), entry);
        using var log = Log.Capture();
        _rig.Init(_site.Host);
        var g = _rig.Game("bubble");
        Assert.True(_rig.StepUntil(() => _rig.Hub.Retry.Failures("bubble") >= 1 && g.State == EMiniGameState.NotReady));
        // The folder may exist; what must not be there is a start page, which would make the game
        // look playable.
        Assert.False(Directory.Exists(g.GamePath) && File.Exists(g.StartIndex));
        Assert.False(File.Exists(g.ZipPath));
        Assert.True(log.Contains("its pack's SHA-256 is"));
        // The next try downloads again (the bad pack is gone, not unpacked again).
        Assert.True(_rig.StepUntil(() => _site.Hits("/MiniPack/fenwa/bubble.zip") >= 2, maxFrames: 600));
    }

    [Fact]
    public void A_new_ver_is_fetched_beside_the_ready_copy_which_stays_ready_until_the_new_one_stands()
    {
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("version one")));
        _rig.Init(_site.Host);
        Assert.True(_rig.StepUntil(AllReady));

        // The next start: the server has "2".
        _rig.Restart();
        // Same name, higher version and different content, so the text of the start page tells
        // which copy is on disk.
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "2", HubKit.GamePack("version two")));
        _rig.Init(_site.Host);
        var g = _rig.Game("bubble");
        Assert.Equal(EMiniGameState.Ready, g.State);
        // Ready and outdated at once: the old copy stays playable while the new one is on its way.
        Assert.True(g.IsOutdated);
        bool alwaysReady = true;
        Assert.True(_rig.StepUntil(() =>
        {
            // Once false, this stays false, so a single step without a playable copy fails the
            // test even if the game recovers later.
            alwaysReady &= g.State == EMiniGameState.Ready && File.Exists(g.StartIndex);
            return !g.IsOutdated && !_rig.Hub.IsAutoDownloading;
        }));
        Assert.True(alwaysReady);
        Assert.Contains("version two", File.ReadAllText(g.StartIndex));
        Assert.Equal("2", File.ReadAllText(g.RecordPath));
    }

    [Fact]
    public void A_damaged_update_leaves_the_ready_copy_as_it_was()
    {
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("version one")));
        _rig.Init(_site.Host);
        Assert.True(_rig.StepUntil(AllReady));
        var before = HubKit.Snapshot(_rig.Game("bubble").GamePath);

        var good = HubKit.GamePack("version two");
        // Cuts the last 30 bytes. A zip keeps its directory at the end, so the shortened pack
        // cannot be unpacked.
        var damaged = good[..(good.Length - 30)];
        _rig.Restart();
        // Sent without a hash, so that the damage has to be caught when unpacking and not by the
        // hash check.
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "2", damaged, withHash: false));
        _rig.Init(_site.Host);
        var g = _rig.Game("bubble");
        Assert.True(_rig.StepUntil(() => _rig.Hub.Retry.Failures("bubble") >= 1));
        Assert.Equal(EMiniGameState.Ready, g.State);
        // Compares the whole folder with its state before the update, so a partly overwritten copy
        // would show.
        Assert.Equal(before, HubKit.Snapshot(g.GamePath));
        Assert.Equal("1", File.ReadAllText(g.RecordPath));
    }

    [Fact]
    public void Opening_a_ready_game_hands_its_start_page_to_the_web_view_and_the_return_ends_its_record_once()
    {
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("bubble")), _site.Game("stars", "1", HubKit.GamePack("stars")));
        // Keeps the second game in the downloading state for the rest of the test by never
        // finishing its reply.
        _site.Fault = r => r.Path.EndsWith("stars.zip") ? Reply.Stall() : null;
        _rig.Init(_site.Host);
        var bubble = _rig.Game("bubble");
        Assert.True(_rig.StepUntil(() => bubble.State == EMiniGameState.Ready));
        using var log = Log.Capture();

        bool? opened = null;
        _rig.Hub.PlayMiniGame(bubble, ok => opened = ok);
        // The callback has run before PlayMiniGame returns, as no frame is stepped in between. A
        // null would fail here as well.
        Assert.True(opened);
        Assert.Same(bubble, _rig.Hub.CurrOpenedGame);
        Assert.True(log.Contains("Enter Sub Game: bubble, StartPath: file://" + bubble.StartIndex));
        Assert.Equal("bubble", H5.TJ.CurrSubGame);
        // The desktop web view takes the focus and gives it back on a later frame.
        Assert.True(_rig.StepUntil(() => _rig.Hub.CurrOpenedGame is null, maxFrames: 10));
        // Losing and regaining the focus once more must not end the record again, so the exit line
        // still appears only once.
        _rig.Host.SetFocus(false);
        _rig.Host.SetFocus(true);
        Assert.Single(log.Lines, l => l.Message.StartsWith("Exit Sub Game: bubble"));
        Assert.Equal("", H5.TJ.CurrSubGame);

        // A game still downloading is not opened and not downloaded twice.
        var stars = _rig.Game("stars");
        Assert.True(_rig.StepUntil(() => MiniGameController.IsDownloading(stars.Url)));
        // Cleared so that the answer from the first game cannot be taken for this one: the refusal
        // has to arrive as an explicit false.
        opened = null;
        _rig.Hub.PlayMiniGame(stars, ok => opened = ok);
        Assert.False(opened);
        Assert.Equal(EMiniGameState.DownLoading, stars.State);
        // The one request reaches the (stalling) server in its own time; a second one would follow it there.
        Assert.True(_rig.StepUntil(() => _site.Hits("/MiniPack/fenwa/stars.zip") >= 1));
        // The outcome is ignored on purpose: these 30 frames only give a second request time to
        // arrive, and the count below decides.
        _rig.StepUntil(() => _site.Hits("/MiniPack/fenwa/stars.zip") > 1, maxFrames: 30);
        Assert.Equal(1, _site.Hits("/MiniPack/fenwa/stars.zip"));
        Assert.Equal(EMiniGameState.DownLoading, stars.State);
    }
}
