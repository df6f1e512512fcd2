/*
 * Runs DownloadFile against a scripted local server that cuts, stalls, refuses or changes the
 * transfer of one 500,000-byte pack. Bytes gather in the target's name plus ".temp", with a
 * ".meta" file beside it, and the target appears only on completion; tests therefore plant or read
 * the temp file to steer and check a resume. Download attaches the callbacks and steps the host
 * until the address is no longer listed, which happens on success and on error alike. The server's
 * Script picks a reply for each request, and null leaves it to the default answer. Script numbers
 * requests from 1, while Request(n) counts from 0.
 */
using System.Text;
using Engine;
using Engine.Tests.Net;
using H5;
using Lumek.Tests.Support;
using Xunit;
using static Engine.Tests.Net.LocalHttpServer;

namespace Lumek.Tests.Hub;

/// <summary>Resumable downloads against a scripted server on 127.0.0.1: every way a transfer can break.</summary>
public sealed class DownloadTests : IDisposable
{
    private readonly SaveFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly byte[] _pack = HubKit.Bytes(500_000, 1); // a little over two receive buffers
    private readonly LocalHttpServer _server;

    public DownloadTests()
    {
        _host = _folder.Use(new HeadlessHost());
        _server = new LocalHttpServer(_pack);
        DownloadFile.inst.IdleTimeoutSeconds = 10;
    }

    /// <summary>
    /// The folder goes last, when neither the server nor the host is working with its files any
    /// more.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    private string Target => _folder.File("pack.zip");
    private string Temp => Target + ".temp";
    private string Url => _server.Url("/pack.zip");

    /// <summary>
    /// Both strings stay null until their callback fires, so a test can tell completed, failed and
    /// stopped downloads apart.
    /// </summary>
    private sealed class Outcome
    {
        public string? Completed;
        public string? Error;
        public readonly List<float> Progress = new();
        public readonly List<long> Totals = new();
    }

    private Outcome Download(Action<_DownloadHandler>? setUp = null)
    {
        var o = new Outcome();
        var h = DownloadFile.inst.StartDownload(Url, Target);
        Assert.NotNull(h);
        // The callbacks are attached after the start but before any frame is stepped, and setUp
        // runs in that same gap, in time to change the handler.
        h.OnCompleted(p => o.Completed = p).OnError(u => o.Error = u).OnProgress(o.Progress.Add).OnReceiveTotalLength(o.Totals.Add);
        setUp?.Invoke(h);
        Assert.True(HubKit.StepUntil(_host, () => !DownloadFile.inst.IsDownloading(Url)), "the download did not end");
        return o;
    }

    /// <summary>
    /// Plants a partial file without a .meta, so nothing records which version of the pack the
    /// bytes came from.
    /// </summary>
    private void Holds(byte[] bytes) => File.WriteAllBytes(Temp, bytes);

    private ScriptRequest Request(int n)
    {
        // The server records requests while the test runs, so the list is read under its lock.
        lock (_server.Requests) return _server.Received[n];
    }

    private void AssertCompleteAndEqual(Outcome o, byte[] expected)
    {
        Assert.Null(o.Error);
        Assert.Equal(Target, o.Completed);
        Assert.Equal(expected, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Temp + ".meta"));
    }

    [Fact]
    public void A_fresh_download_asks_from_0_and_a_partial_one_resumes_from_its_length_with_its_progress_above_0()
    {
        var fresh = Download();
        AssertCompleteAndEqual(fresh, _pack);
        // Even a fresh start sends a Range header, from 0, so the server may answer it with a 206
        // as well.
        Assert.Equal("bytes=0-", Request(0).Range);
        Assert.Equal(new long[] { 500_000 }, fresh.Totals);
        Assert.Equal(1f, fresh.Progress[^1]);

        File.Delete(Target);
        Holds(_pack[..5000]);
        var resumed = Download();
        AssertCompleteAndEqual(resumed, _pack);
        Assert.Equal("bytes=5000-", Request(1).Range);
        Assert.Equal(new long[] { 500_000 }, resumed.Totals); // 5000 held + the 495000 announced
        // 5,000 of 500,000 is 0.01, and the first report must already lie above it; counting only
        // new bytes would start the bar from 0 again.
        Assert.True(resumed.Progress[0] > 5000f / 500_000);
    }

    [Fact]
    public void A_second_start_of_the_same_url_returns_null_and_leaves_the_first_running()
    {
        var first = DownloadFile.inst.StartDownload(Url, Target);
        using var log = Log.Capture();
        // The address is what counts as the duplicate: a different target file does not make it a
        // second download.
        Assert.Null(DownloadFile.inst.StartDownload(Url, _folder.File("other.zip")));
        Assert.True(log.Contains("下载列表已经存在路径=>" + Url));
        string? done = null;
        first!.OnCompleted(p => done = p);
        Assert.True(HubKit.StepUntil(_host, () => done is not null));
        Assert.Equal(_pack, File.ReadAllBytes(Target));
        Assert.False(File.Exists(_folder.File("other.zip")));
    }

    [Theory]
    [InlineData(300_000, false)]  // a cut connection
    [InlineData(300_000, true)]   // a reset
    [InlineData(1_000, false)]    // cut inside the first chunk
    [InlineData(0, true)]         // reset before any byte of the body
    public void A_broken_transfer_keeps_its_good_bytes_and_the_next_start_resumes_to_a_file_equal_to_the_pack(int sent, bool reset)
    {
        var how = reset ? Ending.Reset : Ending.Close;
        // Only the first request is broken; the retry gets null here and so the server's normal
        // answer.
        _server.Script = r => r.Number == 1 ? Reply.Ranged(r, _pack) with { SendBytes = sent, Then = how } : null;
        var broken = Download();
        Assert.NotNull(broken.Error);
        Assert.Null(broken.Completed);
        Assert.False(File.Exists(Target));
        var held = File.ReadAllBytes(Temp);
        // Fewer bytes than were sent may survive, as a reset can discard data in transit. What
        // matters is that those kept are the exact head of the pack.
        Assert.True(held.Length <= sent);
        Assert.Equal(_pack[..held.Length], held);

        var resumed = Download();
        AssertCompleteAndEqual(resumed, _pack);
        Assert.Equal($"bytes={held.Length}-", Request(1).Range);
    }

    [Fact]
    public void A_server_that_ignores_the_range_sends_the_whole_file_and_the_partial_bytes_are_dropped()
    {
        Holds(HubKit.Bytes(5000, 99)); // not the pack's head: they must not stay in front of it
        // A 200 carries the whole body although a range was asked for; appending it to the 5,000
        // held would give 505,000 bytes.
        _server.Script = _ => new Reply(200, _pack);
        AssertCompleteAndEqual(Download(), _pack);
    }

    [Fact]
    public void A_416_completes_a_file_that_is_whole_and_restarts_one_that_is_not()
    {
        // With all 500,000 bytes held, the request starts at 500000, one past the last byte, and
        // draws a 416. The count of 1 shows that the file is then taken as whole without another
        // request.
        Holds(_pack);
        _server.Script = r => Reply.Ranged(r, _pack);
        AssertCompleteAndEqual(Download(), _pack);
        Assert.Equal(1, _server.Count);

        File.Delete(Target);
        Holds(HubKit.Bytes(600_000, 7)); // longer than the pack: it cannot be its head
        AssertCompleteAndEqual(Download(), _pack);
        // Index 0 was the first download. This one asks from 600000, is refused, and asks again
        // from 0.
        Assert.Equal("bytes=600000-", Request(1).Range);
        Assert.Equal("bytes=0-", Request(2).Range);
    }

    [Theory]
    [InlineData(404, "not here")]
    [InlineData(500, "oops, the server broke")]
    [InlineData(503, "busy")]
    public void Error_statuses_end_as_errors_and_their_bodies_never_reach_the_file(int status, string body)
    {
        Holds(_pack[..5000]);
        _server.Script = _ => Reply.Text(status, body);
        var o = Download();
        Assert.Equal(Url, o.Error);
        Assert.Null(o.Completed);
        Assert.False(File.Exists(Target));
        // The error text must not be appended, or the next resume would build on it.
        Assert.Equal(_pack[..5000], File.ReadAllBytes(Temp));
    }

    [Fact]
    public void A_206_that_does_not_start_at_the_bytes_held_restarts_from_0()
    {
        Holds(_pack[..5000]);
        // The reply starts at 0 although 5000 was asked for, so appending it would repeat the
        // pack's head. Only the first request is answered this way; the restart gets the normal
        // reply.
        _server.Script = r => r.Number == 1
            ? new Reply(206, _pack).With("Content-Range", $"bytes 0-{_pack.Length - 1}/{_pack.Length}")
            : null;
        AssertCompleteAndEqual(Download(), _pack);
        Assert.Equal("bytes=5000-", Request(0).Range);
        Assert.Equal("bytes=0-", Request(1).Range);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pack_changed_between_attempts_comes_whole_because_if_range_names_the_old_one(bool byEtag)
    {
        var v2 = HubKit.Bytes(450_000, 2);
        var current = _pack;
        // Tag and Date read current when they are called, so assigning v2 later changes both the
        // body and its validator. Each case sends just one of the two, an ETag or a date.
        string? Tag() => byEtag ? (current == _pack ? "\"v1\"" : "\"v2\"") : null;
        string? Date() => byEtag ? null : current == _pack ? "Mon, 01 Dec 2025 10:00:00 GMT" : "Tue, 02 Dec 2025 10:00:00 GMT";
        _server.Script = r => r.Number == 1
            ? Reply.Ranged(r, current, Tag(), Date()) with { SendBytes = 250_000 }
            : Reply.Ranged(r, current, Tag(), Date());
        Assert.NotNull(Download().Error);

        current = v2;
        AssertCompleteAndEqual(Download(), v2);
        var second = Request(1);
        Assert.StartsWith("bytes=", second.Range);
        // If-Range must carry the validator saved with the first attempt. It no longer matches, so
        // the server sends all of v2 instead of a tail to join to old bytes.
        Assert.Equal(byEtag ? "\"v1\"" : "Mon, 01 Dec 2025 10:00:00 GMT", second.Headers["If-Range"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_server_is_an_error_within_the_idle_time_never_a_completion(bool midBody)
    {
        // Replaces the 10 seconds set in the constructor, so the stall ends quickly; the 20-second
        // check below is only a loose ceiling.
        DownloadFile.inst.IdleTimeoutSeconds = 0.5f;
        _server.Script = r => midBody ? Reply.Ranged(r, _pack) with { SendBytes = 100_000, Then = Ending.Stall } : Reply.Stall();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var o = Download();
        Assert.NotNull(o.Error);
        Assert.Null(o.Completed);
        Assert.False(File.Exists(Target));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20));
        var held = File.ReadAllBytes(Temp);
        Assert.Equal(_pack[..held.Length], held);
        // The connection stays open here, so all 100,000 bytes sent must have been written.
        if (midBody) Assert.Equal(100_000, held.Length);
    }

    [Fact]
    public void A_full_disk_ends_the_download_as_an_error_with_the_file_cut_back_to_its_last_good_length()
    {
        // The buffer size of 1 switches off FileStream's own buffering, so the length on disk is
        // what was really written when the limit of 300,000 is hit.
        DownloadFile.inst.OpenTemp = p => new FullDisk(new FileStream(p, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1), 300_000);
        var o = Download();
        Assert.NotNull(o.Error);
        Assert.Null(o.Completed);
        var held = File.ReadAllBytes(Temp);
        Assert.True(held.Length < 300_000);
        Assert.Equal(_pack[..held.Length], held);
        // The last progress value must match the file after it was cut back, so the next start
        // resumes from the figure last shown.
        Assert.Equal(held.Length / 500_000f, o.Progress[^1], 5); // nothing of the failed chunk stayed

        DownloadFile.inst.OpenTemp = null; // room again: it resumes
        AssertCompleteAndEqual(Download(), _pack);
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        using var elsewhere = new LocalHttpServer(Encoding.UTF8.GetBytes("elsewhere"));
        _server.Script = _ => Reply.Text(302, "moved").With("Location", elsewhere.Url("/pack.zip"));
        var o = Download();
        Assert.NotNull(o.Error);
        Assert.False(File.Exists(Target));
        Assert.Equal(0, elsewhere.Count);
        // The temp file exists but is empty: the body "moved" was not saved.
        Assert.Equal(0, new FileInfo(Temp).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_announced_length_the_file_completes_only_when_it_is_accepted(bool accepted)
    {
        // A ContentLength of -1 leaves the header out, so a cut body could not be told from a
        // whole one; AcceptWithoutLength makes the decision instead.
        _server.Script = _ => new Reply(200, _pack) { ContentLength = -1 };
        var o = Download(h => h.AcceptWithoutLength = _ => accepted);
        if (accepted) AssertCompleteAndEqual(o, _pack);
        else
        {
            Assert.NotNull(o.Error);
            Assert.False(File.Exists(Target));
            Assert.False(File.Exists(Temp)); // bytes that could not be checked are not resumed
        }
    }

    [Fact]
    public void A_stopped_download_raises_nothing_and_keeps_its_bytes_and_quitting_releases_every_download()
    {
        // The stall holds the transfer at 250,000 bytes, so the stop is sure to meet a download
        // still under way.
        _server.Script = r => r.Number == 1 ? Reply.Ranged(r, _pack) with { SendBytes = 250_000, Then = Ending.Stall } : null;
        var o = new Outcome();
        var h = DownloadFile.inst.StartDownload(Url, Target)!;
        h.OnCompleted(p => o.Completed = p).OnError(u => o.Error = u);
        Assert.True(HubKit.StepUntil(_host, () => h.DownedLength >= 250_000));
        DownloadFile.inst.StopDownload(Url);
        Assert.False(DownloadFile.inst.IsDownloading(Url));
        // A few more frames give a late callback the chance to show itself before both strings are
        // checked for null.
        _host.StepFrames(3);
        Assert.Null(o.Error);
        Assert.Null(o.Completed);
        Assert.Equal(_pack[..250_000], File.ReadAllBytes(Temp));
        using (var log = Log.Capture())
        {
            DownloadFile.inst.StopDownload(Url);
            Assert.True(log.Contains("不存在下载的请求=>" + Url));
        }

        // A download under way at quit is released with its file closed (it can be opened for writing at once).
        _server.Script = r => Reply.Ranged(r, _pack) with { SendBytes = 20_000, Then = Ending.Stall };
        DownloadFile.inst.StartDownload(Url, Target);
        // This download resumes at 250,000 and gets at most 20,000 more, so a length above 250,000
        // proves that it has written something itself.
        Assert.True(HubKit.StepUntil(_host, () => new FileInfo(Temp).Length > 250_000));
        _host.Quit();
        _host.StepFrames(1);
        // After quitting the instance may be gone or may remain with an empty list; either passes.
        Assert.Empty(DownloadFile.InstanceOrNull?.listRequest ?? new Dictionary<string, Engine.Net.WebRequest>());
        byte[] held;
        using (var reopen = new FileStream(Temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            held = new byte[reopen.Length];
            reopen.ReadExactly(held);
        }
        Assert.Equal(_pack[..held.Length], held);
    }

    /// <summary>
    /// The stamp joins with "?" or, where a query exists, with "&amp;"; a blank address stays empty
    /// and gets none.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("https://h/a.zip", "https://h/a.zip?t=")]
    [InlineData("https://h/a.zip?x=1", "https://h/a.zip?x=1&t=")]
    public void Addresses_get_a_local_time_stamp(string url, string prefix)
    {
        var before = DateTime.Now.Ticks;
        var stamped = DownloadFile.UrlWithTimestampParam(url);
        if (prefix.Length == 0)
        {
            Assert.Equal("", stamped);
            return;
        }
        Assert.StartsWith(prefix, stamped);
        // Everything after the prefix must parse as one number, and it has to fall between the
        // local ticks read before and after the call.
        var ticks = long.Parse(stamped[prefix.Length..]);
        Assert.InRange(ticks, before, DateTime.Now.Ticks);
    }
}
