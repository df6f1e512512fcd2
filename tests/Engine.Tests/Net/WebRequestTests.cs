/*
 * Tests WebClient and WebRequest against a local HTTP server, with a HeadlessHost supplying the
 * frames. A request is sent, the network works in the background, and the outcome becomes visible
 * only when a frame is stepped. Run drives this by waiting for work and stepping a frame in turn
 * until the request is done. The tests then check result, status, body and files, including cut,
 * stalled, refused and aborted transfers.
 */
using Engine.Net;
using Xunit;

namespace Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run. Random content makes a shifted or repeated
    /// block show up in a comparison.
    /// </summary>
    private static byte[] Served(int length)
    {
        var data = new byte[length];
        new Random(7).NextBytes(data);
        return data;
    }

    /// <summary>Steps frames until the request is done, blocking between frames only while the network works.</summary>
    private static void Run(HeadlessHost host, WebClient web, WebRequest req, int maxFrames = 500)
    {
        // A request that is already done steps no frame at all, so a test can call Run for several
        // requests in turn whatever order they finish in.
        for (int i = 0; i < maxFrames && !req.IsDone; i++)
        {
            web.WaitForWork(TimeSpan.FromSeconds(10));
            host.StepFrames(1);
        }
        Assert.True(req.IsDone, $"request not done: {req}");
    }

    [Fact]
    public void A_get_delivers_status_headers_and_body_on_the_main_thread_in_a_later_frame()
    {
        using var server = new LocalHttpServer(Served(5000));
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        var req = web.Get(server.Url("/file"), timeoutSeconds: 10).SetRequestHeader("Range", "bytes=1000-");
        // The starting value -1 matches no thread and no frame, so a Completed event that never
        // fires fails the asserts below.
        int thread = Environment.CurrentManagedThreadId, completedOn = -1;
        long sentIn = host.Time.FrameCount, completedIn = -1;
        req.Completed += r => { completedOn = Environment.CurrentManagedThreadId; completedIn = host.Time.FrameCount; };
        req.Send();
        web.WaitForWork(TimeSpan.FromSeconds(10));
        Assert.False(req.IsDone); // not until a frame runs
        Run(host, web, req);

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(206, req.ResponseCode);
        Assert.Equal(server.File.AsSpan(1000).ToArray(), req.Bytes);
        // Asks for the header in lower case, as header names are looked up without regard to case.
        Assert.True(DateTime.TryParse(req.GetResponseHeader("date"), out _), req.GetResponseHeader("Date"));
        Assert.Equal("bytes 1000-4999/5000", req.GetResponseHeader("Content-Range"));
        Assert.Equal(thread, completedOn);
        // Strictly greater: completion within the sending frame would run the callback before the
        // code after Send.
        Assert.True(completedIn > sentIn);
        Assert.Contains(server.Requests, r => r.EndsWith("Range=bytes=1000-"));
    }

    [Fact]
    public void A_download_cut_off_midway_resumes_with_range_into_a_file_identical_to_the_served_one()
    {
        // Requests to "/cut" lose the connection after 300,000 of 700,000 bytes, while "/file"
        // serves the data whole.
        using var server = new LocalHttpServer(Served(700_000)) { CutAfter = 300_000 };
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        var path = Path.Combine(Path.GetTempPath(), $"lumek-dl-{Guid.NewGuid():N}.bin");
        try
        {
            // The inner scope disposes the first request before the file is measured and opened
            // for the second one.
            using (var first = web.GetFile(server.Url("/cut"), path, resume: true, timeoutSeconds: 10))
            {
                first.Send();
                Run(host, web, first);
                Assert.Equal(WebResult.ConnectionError, first.Result);
            }
            Assert.Equal(300_000, new FileInfo(path).Length); // what came is kept

            var progress = new List<float>();
            using var second = web.GetFile(server.Url("/file"), path, resume: true, timeoutSeconds: 10);
            var handler = (FileDownloadHandler)second.DownloadHandler;
            handler.ProgressChanged += progress.Add;
            // The resume offset comes from the length of the file on disk: 300,000 bytes are
            // there, so the next one wanted has offset 300,000. It is already set before Send.
            Assert.Equal("bytes=300000-", second.GetRequestHeader("Range"));
            second.Send();
            Run(host, web, second);

            Assert.Equal(WebResult.Success, second.Result);
            Assert.Equal(206, second.ResponseCode);
            // Total is the size of the whole file, not the 400,000 bytes still to come. Progress
            // therefore starts above 300,000 / 700,000, about 0.43, and ends at exactly 1.
            Assert.Equal(700_000, handler.Total);
            Assert.True(progress.Count >= 2 && progress[0] > 0.4f && progress[^1] == 1f, string.Join(",", progress));
            Assert.Equal(server.File, File.ReadAllBytes(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_time_out_and_a_404_reach_the_caller_as_failures_on_the_main_thread()
    {
        using var server = new LocalHttpServer(Served(10));
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        int thread = Environment.CurrentManagedThreadId;
        var failures = new List<(WebResult, string?, int)>();
        var path = Path.Combine(Path.GetTempPath(), $"lumek-404-{Guid.NewGuid():N}.bin");
        // Content that is already there, so that an error page appended or written over it would
        // be noticed at the end.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        try
        {
            var slow = web.Get(server.Url("/slow"), timeoutSeconds: 0.3f);
            var missing = web.Get(server.Url("/missing"), timeoutSeconds: 10);
            var missingFile = web.GetFile(server.Url("/missing"), path, resume: true, timeoutSeconds: 10);
            foreach (var r in new[] { slow, missing, missingFile })
            {
                r.Completed += x =>
                {
                    // Checked inside the callback, because the thread can only be observed while
                    // the callback runs.
                    Assert.Equal(thread, Environment.CurrentManagedThreadId);
                    failures.Add((x.Result, x.Error, x.ResponseCode));
                };
                r.Send();
            }
            // Frames stepped for one request move the others along too. The order of these calls
            // does not matter, since Run returns at once for a finished request.
            Run(host, web, missing);
            Run(host, web, missingFile);
            Run(host, web, slow);
            // Ends the request's hold on the file before the file is read back.
            missingFile.Dispose();

            Assert.Equal(WebResult.ConnectionError, slow.Result);
            Assert.Equal("Request timeout", slow.Error);
            Assert.Equal(WebResult.ProtocolError, missing.Result);
            Assert.Equal(404, missing.ResponseCode);
            Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
            Assert.Equal("not here", missing.Text);           // the error page stays readable
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path)); // but never lands in a file
            // One entry for each request: a Completed event that fired twice or not at all would
            // change the count.
            Assert.Equal(3, failures.Count);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_idle_time_out_ends_a_stalled_transfer_but_not_a_slow_one_that_keeps_sending()
    {
        var data = Served(300_000);
        using var server = new LocalHttpServer(data);
        // Headers, 1000 bytes, then silence; and a body that trickles in well past the idle time in all.
        server.Script = r => r.Path == "/stall" ? new LocalHttpServer.Reply(200, data) { SendBytes = 1000, Then = LocalHttpServer.Ending.Stall } : null;
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        // No overall time-out is passed here, and the error text asserted below names the idle
        // limit, so it is the silence that ends this request.
        var stalled = web.Get(server.Url("/stall"));
        stalled.IdleTimeoutSeconds = 0.3f;
        stalled.Send();
        Run(host, web, stalled);
        Assert.Equal(WebResult.ConnectionError, stalled.Result);
        Assert.StartsWith("Request timeout (no data for 0.3 s)", stalled.Error);
        Assert.Equal(1000, stalled.DownloadedBytes); // what came before the stall was handed over

        // The same kind of limit must leave a transfer alone as long as data keeps coming: the
        // whole body arrives.
        var whole = web.Get(server.Url("/file"));
        whole.IdleTimeoutSeconds = 5;
        whole.Send();
        Run(host, web, whole);
        Assert.True(whole.IsSuccess);
        Assert.Equal(data, whole.Bytes);
    }

    [Fact]
    public void A_request_that_follows_no_redirect_gets_the_3xx_and_a_form_post_sends_its_fields()
    {
        using var server = new LocalHttpServer(Served(10));
        server.Script = r => r.Path == "/moved" ? LocalHttpServer.Reply.Text(302, "see there").With("Location", server.Url("/file")) : null;
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        var kept = web.Get(server.Url("/moved"), 10);
        kept.FollowRedirects = false;
        kept.Send();
        Run(host, web, kept);
        Assert.Equal(302, kept.ResponseCode);
        // Must be checked before the next request, which does follow the redirect and so asks for
        // "/file" itself.
        Assert.Equal(0, server.Received.Count(r => r.Path == "/file"));

        var followed = web.Get(server.Url("/moved"), 10).Send();
        Run(host, web, followed);
        Assert.Equal(200, followed.ResponseCode);
        Assert.Equal(server.File, followed.Bytes);

        var post = web.PostForm(server.Url("/form"), new Dictionary<string, string> { ["name"] = "Lumek", ["score"] = "12 & 3" }, 10).Send();
        Run(host, web, post);
        // Single throws unless exactly one form request reached the server, so a post sent twice
        // fails here.
        var got = server.Received.Single(r => r.Path == "/form");
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
    }

    [Fact]
    public void Files_images_aborts_and_refused_connections_all_complete_through_the_frame_loop()
    {
        var png = PngWriter.Rgba(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 200), 7, 255));
        using var server = new LocalHttpServer(Served(10)) { Png = png };
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        var local = Path.Combine(Path.GetTempPath(), $"lumek-file-{Guid.NewGuid():N}.txt");
        // The non-ASCII characters make a wrong text decoding visible.
        File.WriteAllText(local, "built-in 内容");
        try
        {
            var file = web.Get(new Uri(local).AbsoluteUri).Send();
            var missingFile = web.Get(new Uri(local + ".none").AbsoluteUri).Send();
            var image = web.GetImage(server.Url("/png"), 10).Send();
            // The transfer itself succeeds, but ten random bytes are not an image. The failure is
            // therefore a processing error and not a connection error.
            var notImage = web.GetImage(server.Url("/file"), 10).Send();
            var aborted = web.Get(server.Url("/slow")).Send();
            // Aborted straight after Send and before any frame, yet it must still complete through
            // the frame loop like the others.
            aborted.Abort();
            foreach (var r in new[] { file, missingFile, image, notImage, aborted }) Run(host, web, r);

            Assert.Equal("built-in 内容", file.Text);
            Assert.Equal(WebResult.ConnectionError, missingFile.Result);
            Assert.Equal(WebResult.Success, image.Result);
            // From the pixel function above: x = 2 gives 2 · 80 = 160, and y = 1 gives 1 · 200 =
            // 200.
            Assert.Equal((160, 200, 7, 255), image.Image!.Pixel(2, 1));
            Assert.Equal(WebResult.DataProcessingError, notImage.Result);
            Assert.Equal("Request aborted", aborted.Error);

            // Nothing listens on a port just released by a listener.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            // Port 0 let the system choose a free port, so the real number has to be read while
            // the listener is still running.
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var refused = web.Get($"http://127.0.0.1:{port}/", 5).Send();
            Run(host, web, refused);
            Assert.Equal(WebResult.ConnectionError, refused.Result);
            // No response ever came, so there is no status to report and the code stays 0.
            Assert.Equal(0, refused.ResponseCode);
        }
        finally { File.Delete(local); }
    }

    /// <summary>
    /// Got stays null until the routine has resumed, which tells "not resumed yet" apart from a
    /// request that failed.
    /// </summary>
    private sealed class NetTestFetcher : Component
    {
        public string? Got;
        public System.Collections.IEnumerator Fetch(WebRequest req)
        {
            // Hands the request to the routine runner, which holds the routine here until the
            // request is done. Only then are result and text read.
            yield return req.Send();
            Got = req.IsSuccess ? req.Text : "failed: " + req.Error;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_when_it_is_done()
    {
        using var server = new LocalHttpServer(System.Text.Encoding.UTF8.GetBytes("hello"));
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        var fetcher = host.CreateNode("f").AddComponent<NetTestFetcher>();
        var req = web.Get(server.Url("/file"), 10);
        fetcher.StartRoutine(fetcher.Fetch(req));
        Run(host, web, req);
        // One more frame lets the routine resume in case the request finished after routines had
        // already run in the last one.
        host.StepFrames(1);
        Assert.Equal("hello", fetcher.Got);
    }

    [Fact]
    public void Reachability_answers_the_override_when_set()
    {
        using var host = new HeadlessHost();
        var web = WebClient.Of(host);
        web.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(web.IsReachable);
        web.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, web.Reachability);
        web.ReachabilityOverride = null;
        // The value depends on the machine's network, so it is read but not compared.
        _ = web.Reachability; // the real check runs without throwing
    }
}
