/*
 * Exercises LoopbackFileServer over real TCP connections: byte ranges, validators, path mapping,
 * host checks, rewriting and slow clients. xUnit builds a new instance for each test case, so the
 * constructor lays out a fresh temporary tree and Dispose removes it again. A test starts a server
 * on that tree's root, sends a literal request through Raw and asserts on the parsed Answer. Raw
 * reads until the server closes the connection, so one call is one connection and one answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using Xunit;

namespace Engine.Tests.Net;

public sealed class LoopbackFileServerTests : IDisposable
{
    /// <summary>
    /// Parent of the served root. Files placed here exist on disk but lie outside the root, which
    /// gives the path tests something real to fail to reach.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lumek-lfs-").FullName;
    private readonly string _root;
    /// <summary>
    /// The byte at offset i has the value i, so a body cut at the wrong offset shows up by its
    /// content: a correct answer to bytes=10-19 starts with the value 10.
    /// </summary>
    private readonly byte[] _data = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Runs before each test case, so a test may change files freely. It creates symbolic links,
    /// which on Windows needs a privilege or developer mode; if that throws, the test case fails
    /// here.
    /// </summary>
    public LoopbackFileServerTests()
    {
        _root = Path.Combine(_dir, "root");
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        Directory.CreateDirectory(Path.Combine(_root, "game"));
        File.WriteAllBytes(Path.Combine(_root, "data.bin"), _data);
        File.WriteAllText(Path.Combine(_root, "sub", "page.html"), "<p>hi</p>");
        // Only this folder gets an index.html. That is why "/game/" answers 200 while "/sub"
        // answers 404.
        File.WriteAllText(Path.Combine(_root, "game", "index.html"), "<p>game</p>");
        // The words "secret" here and "outside" below are searched for in the answers, so they
        // must not appear in files that may be served.
        File.WriteAllText(Path.Combine(_root, ".hidden"), "secret");
        File.WriteAllText(Path.Combine(_root, "cat.json"), "{\"at\":\"{base}\"}");
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(_dir, "outdir"));
        File.WriteAllText(Path.Combine(_dir, "outdir", "x.txt"), "outside");
        // Both the file link and the folder link lead out of the root, to targets that really
        // exist; a 404 for them therefore cannot come from a dangling link.
        File.CreateSymbolicLink(Path.Combine(_root, "link.txt"), Path.Combine(_dir, "outside.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "linkdir"), Path.Combine(_dir, "outdir"));
        // The target lies inside the root, which separates the rule "no links at all" from the
        // weaker "no links that lead outside".
        File.CreateSymbolicLink(Path.Combine(_root, "inner.txt"), Path.Combine(_root, "data.bin"));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Answer(int Status, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
        /// <summary>
        /// Gives null for a header that was not sent. The range test relies on this when it expects
        /// no Content-Range.
        /// </summary>
        public string? this[string name] => Headers.GetValueOrDefault(name);
    }

    /// <summary>Sends a request exactly as written (no client tidies the path) and reads the whole answer.</summary>
    private static Answer Raw(LoopbackFileServer server, string method, string target, params string[] headers)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        var s = client.GetStream();
        // Bounds each read, so a server that neither sends nor closes fails the test after 10 s
        // instead of hanging the run.
        s.ReadTimeout = 10_000;
        var head = new StringBuilder($"{method} {target} HTTP/1.1\r\n");
        // HTTP/1.1 requires a Host header. The default names this server, and a test that passes
        // its own Host replaces it instead of sending two.
        if (!headers.Any(h => h.StartsWith("Host:", StringComparison.OrdinalIgnoreCase)))
            head.Append($"Host: 127.0.0.1:{server.Port}\r\n");
        // An empty entry is skipped because a bare line break would end the header block early.
        // The range test passes "" when it wants no Range header.
        foreach (var h in headers) if (h.Length > 0) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        s.Write(Encoding.Latin1.GetBytes(head.ToString()));
        var all = new MemoryStream();
        // Returns only when the server closes its side, so the answer's end is found without
        // trusting Content-Length. That lets a test see a body shorter than announced.
        s.CopyTo(all);
        var bytes = all.ToArray();
        // The first blank line parts headers from body. Without one the index is -1 and the
        // GetString call below throws, failing the test.
        int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var lines = Encoding.Latin1.GetString(bytes, 0, end).Split("\r\n");
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Splits at the first colon only, since values such as dates contain colons too. A
        // repeated header keeps its last value.
        foreach (var line in lines.Skip(1)) map[line[..line.IndexOf(':')]] = line[(line.IndexOf(':') + 1)..].Trim();
        return new Answer(int.Parse(lines[0].Split(' ')[1]), map, bytes[(end + 4)..]);
    }

    /// <summary>
    /// Here from and to are inclusive offsets, as in the Range header. "bytes=-5" means the last
    /// five bytes, 95 to 99 of 100, and "bytes=90-500" is clamped to 99. The 416 rows use to = -1
    /// for "no bytes expected".
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 99, null)]
    [InlineData("bytes=0-", 206, 0, 99, "bytes 0-99/100")]
    [InlineData("bytes=10-19", 206, 10, 19, "bytes 10-19/100")]
    [InlineData("bytes=-5", 206, 95, 99, "bytes 95-99/100")]
    [InlineData("bytes=90-500", 206, 90, 99, "bytes 90-99/100")]
    [InlineData("bytes=100-", 416, 0, -1, "bytes */100")]
    [InlineData("bytes=-0", 416, 0, -1, "bytes */100")]
    [InlineData("bytes=5-2", 200, 0, 99, null)]        // backwards: ignored
    [InlineData("bytes=0-1,5-6", 200, 0, 99, null)]    // several ranges: the whole file
    [InlineData("lines=1-2", 200, 0, 99, null)]        // other units: ignored
    public void Ranges_answer_206_with_the_bytes_asked_416_past_the_end_and_the_whole_file_otherwise(
        string? range, int status, int from, int to, string? contentRange)
    {
        using var server = new LoopbackFileServer(_root);
        var a = Raw(server, "GET", "/data.bin", range is null ? "" : "Range: " + range);
        Assert.Equal(status, a.Status);
        Assert.Equal(contentRange, a["Content-Range"]);
        // C# ranges exclude their end, hence to + 1: bytes 10-19 become _data[10..20], ten bytes.
        var expected = to < 0 ? Array.Empty<byte>() : _data[from..(to + 1)];
        // A 416 may carry an error text, so its body is not compared.
        if (status != 416) Assert.Equal(expected, a.Body);
        Assert.Equal("bytes", a["Accept-Ranges"]);
        Assert.NotNull(a["ETag"]);
    }

    [Fact]
    public void If_range_keeps_the_range_only_while_the_file_is_unchanged_and_head_sends_no_body()
    {
        using var server = new LoopbackFileServer(_root);
        var first = Raw(server, "HEAD", "/data.bin");
        Assert.Equal(200, first.Status);
        Assert.Equal("100", first["Content-Length"]);
        Assert.Empty(first.Body);
        var etag = first["ETag"]!;
        var modified = first["Last-Modified"]!;

        // Either validator, the ETag or the Last-Modified date, keeps the range while it matches.
        // A validator that does not match gives 200 and the whole file.
        Assert.Equal(206, Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: " + etag).Status);
        Assert.Equal(206, Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: " + modified).Status);
        Assert.Equal(200, Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: \"other\"").Status);
        Assert.Equal(200, Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: Mon, 01 Jan 2024 00:00:00 GMT").Status);

        // The pack changes on the server: the old validators no longer hold, the whole new file comes.
        File.WriteAllBytes(Path.Combine(_root, "data.bin"), _data.Reverse().Concat(new byte[] { 7 }).ToArray());
        // HTTP dates count whole seconds, so a rewrite within the same second could keep the old
        // Last-Modified. Moving the time a minute ahead makes the two dates differ.
        File.SetLastWriteTimeUtc(Path.Combine(_root, "data.bin"), DateTime.UtcNow.AddMinutes(1));
        var changed = Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: " + etag);
        Assert.Equal(200, changed.Status);
        Assert.Equal(101, changed.Body.Length);
        Assert.NotEqual(etag, changed["ETag"]);
        Assert.Equal(200, Raw(server, "GET", "/data.bin", "Range: bytes=50-", "If-Range: " + modified).Status);
    }

    /// <summary>
    /// Targets that are malformed get 400: backslashes, a NUL, bad escapes, invalid UTF-8, or a
    /// form other than an absolute path. Well-formed targets that name nothing servable get 404,
    /// whether the file is missing, hidden, linked or outside.
    /// </summary>
    [Theory]
    [InlineData("/data.bin", 200)]
    [InlineData("/sub/page.html", 200)]
    [InlineData("/sub/page.html?t=123", 200)]
    [InlineData("/game/", 200)]                 // a folder answers its index.html
    [InlineData("//sub//page.html", 200)]       // empty names are dropped, still inside
    [InlineData("/%73ub/page.html", 200)]       // plain percent-encoding is read
    [InlineData("/../outside.txt", 404)]
    [InlineData("/sub/../../outside.txt", 404)]
    [InlineData("/%2e%2e/outside.txt", 404)]
    [InlineData("/sub/%2E%2E%2F%2E%2E%2Foutside.txt", 404)]
    [InlineData("/sub\\..\\..\\outside.txt", 400)]
    [InlineData("/sub%5c..%5coutside.txt", 400)]
    [InlineData("/data.bin%00.txt", 400)]
    [InlineData("/%zz", 400)]
    [InlineData("/%c0%ae%c0%ae/outside.txt", 400)] // overlong UTF-8 is not UTF-8
    [InlineData("/.hidden", 404)]
    [InlineData("/link.txt", 404)]             // a link out of the root
    [InlineData("/linkdir/x.txt", 404)]
    [InlineData("/inner.txt", 404)]            // any link, even one that stays inside
    [InlineData("/sub", 404)]                  // a folder without index.html
    [InlineData("/missing.png", 404)]
    [InlineData("http://127.0.0.1/data.bin", 400)]
    [InlineData("*", 400)]
    public void Paths_map_only_to_regular_files_inside_the_root(string target, int status)
    {
        using var server = new LoopbackFileServer(_root);
        var a = Raw(server, "GET", target);
        Assert.Equal(status, a.Status);
        // The status alone would not show file contents leaking into an error body. This also
        // fails if a 404 page echoes the requested path, as several of the targets contain the
        // word.
        Assert.DoesNotContain("outside", a.Text);
        Assert.DoesNotContain("secret", a.Text);
    }

    [Fact]
    public void Only_get_and_head_are_served_and_a_checked_host_must_name_the_server()
    {
        using var server = new LoopbackFileServer(_root, new LoopbackFileServerOptions
        {
            CheckHost = true,
            PathPrefix = "/k3y",
            ExtraHeaders = new Dictionary<string, string> { ["X-Content-Type-Options"] = "nosniff" },
        });
        var post = Raw(server, "POST", "/k3y/data.bin");
        Assert.Equal(405, post.Status);
        Assert.Equal("GET, HEAD", post["Allow"]);
        // A foreign name and the right address with a wrong port are both refused with 421. The
        // name localhost with the right port is accepted further down.
        Assert.Equal(421, Raw(server, "GET", "/k3y/data.bin", "Host: evil.example:80").Status);
        Assert.Equal(421, Raw(server, "GET", "/k3y/data.bin", $"Host: 127.0.0.1:{server.Port + 1}").Status);
        Assert.Equal(404, Raw(server, "GET", "/data.bin").Status); // without the prefix
        var ok = Raw(server, "GET", "/k3y/data.bin", $"Host: localhost:{server.Port}");
        Assert.Equal(200, ok.Status);
        Assert.Equal("nosniff", ok["X-Content-Type-Options"]);
        Assert.Equal("text/html; charset=utf-8", Raw(server, "GET", "/k3y/game/index.html")["Content-Type"]);
        Assert.Equal($"http://127.0.0.1:{server.Port}/k3y", server.BaseUrl);
    }

    [Fact]
    public void It_listens_on_loopback_only()
    {
        Assert.Throws<ArgumentException>(() => new LoopbackFileServer(_root, new LoopbackFileServerOptions { Address = IPAddress.Any }));
        Assert.Throws<ArgumentException>(() => new LoopbackFileServer(_root, new LoopbackFileServerOptions { Address = IPAddress.Parse("192.168.1.2") }));
        using var v6 = new LoopbackFileServer(_root, new LoopbackFileServerOptions { Address = IPAddress.IPv6Loopback });
        // An IPv6 address needs brackets in a URL, or its colons would run into the port.
        Assert.StartsWith("http://[::1]:", v6.BaseUrl);
        using var server = new LoopbackFileServer(_root);
        Assert.True(server.Port > 0);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
    }

    [Fact]
    public void A_rewritten_file_is_served_with_its_own_length_and_validator_and_a_cut_comes_once_per_file()
    {
        using var server = new LoopbackFileServer(_root, new LoopbackFileServerOptions
        {
            Rewrite = (path, read) => path.EndsWith(".json") ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(read()).Replace("{base}", "http://here")) : null,
            CutOnceAfterBytes = 30,
        });
        // The rewritten text is 20 bytes, below the cut at 30, so the cut leaves this answer
        // whole.
        var json = Raw(server, "GET", "/cat.json");
        Assert.Equal("{\"at\":\"http://here\"}", json.Text);
        Assert.Equal(json.Body.Length.ToString(), json["Content-Length"]);

        // The headers promise 100 bytes but the connection ends after 30, as a dropped download
        // would. The second request for the same file gets all of it.
        var cut = Raw(server, "GET", "/data.bin");
        Assert.Equal("100", cut["Content-Length"]);
        Assert.Equal(_data[..30], cut.Body);
        Assert.Equal(_data, Raw(server, "GET", "/data.bin").Body);
    }

    [Fact]
    public void A_client_that_never_finishes_its_request_is_dropped_and_others_are_still_served()
    {
        using var server = new LoopbackFileServer(_root, new LoopbackFileServerOptions { HeaderTimeout = TimeSpan.FromMilliseconds(200) });
        using var idle = new TcpClient();
        idle.Connect(IPAddress.Loopback, server.Port);
        // Sends the request line without the closing blank line, so the server is left waiting for
        // more headers.
        idle.GetStream().Write("GET /data.bin HTTP/1.1\r\n"u8);
        Assert.Equal(200, Raw(server, "GET", "/data.bin").Status);
        idle.GetStream().ReadTimeout = 10_000;
        // A read of 0 means the other side closed the connection without sending anything. The
        // read time-out set above turns a connection left open into a failure.
        Assert.Equal(0, idle.GetStream().Read(new byte[16])); // closed without an answer
    }
}
