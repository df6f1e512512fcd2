using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A tiny scripted HTTP/1.1 server on 127.0.0.1 for the web and download tests. A <see cref="Script"/> decides each
/// answer (status, headers, how much of the body goes out and how the connection ends); without one, or when it
/// answers null, the built-in routes answer: "/file" (the served bytes, with "Range" support and a "Date" header),
/// "/cut" (announces the whole file but closes after <see cref="CutAfter"/> bytes), "/missing" (404), "/slow" (never
/// answers) and "/png" (image bytes). It stops when disposed, and by itself after a minute at the latest.
/// </summary>
/// <remarks>One source serves both test projects (linked into Lumek.Tests).</remarks>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    private readonly List<TcpClient> _held = new();
    private int _count;

    public LocalHttpServer(byte[] file)
    {
        File = file;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public byte[] File { get; }
    public byte[] Png { get; set; } = Array.Empty<byte>();
    public int CutAfter { get; set; } = 100_000;
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Request lines with their "Range" header, as received.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Every request received, in order (copy under lock before reading while requests may come).</summary>
    public List<ScriptRequest> Received { get; } = new();

    /// <summary>Decides the answer to a request; null falls back to the built-in routes.</summary>
    public Func<ScriptRequest, Reply?>? Script { get; set; }

    /// <summary>Requests received so far.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>One request as the server read it.</summary>
    public sealed record ScriptRequest(int Number, string Method, string Path, string Target, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Range => Headers.GetValueOrDefault("Range");

        /// <summary>The N of "Range: bytes=N-", or 0 without a range.</summary>
        public long RangeFrom => Range is { } r && r.StartsWith("bytes=") && r.EndsWith('-') ? long.Parse(r[6..^1]) : 0;
    }

    /// <summary>How a connection ends after the bytes of a reply went out.</summary>
    public enum Ending { Close, Reset, Stall }

    /// <summary>An answer: the status line and headers, the body, and how much of it goes out.</summary>
    public sealed record Reply(int Status, byte[] Body)
    {
        public List<(string Name, string Value)> Headers { get; init; } = new();

        /// <summary>The Content-Length sent; the body's length unless set (a lie makes a length mismatch); -1 sends none (the body ends with the connection).</summary>
        public long? ContentLength { get; init; }

        /// <summary>Bytes of the body sent before the ending; all unless set.</summary>
        public int? SendBytes { get; init; }

        public Ending Then { get; init; } = Ending.Close;

        /// <summary>Accept and read the request, then never answer.</summary>
        public bool StallBeforeHeaders { get; init; }

        public Reply With(string name, string value) => this with { Headers = new List<(string, string)>(Headers) { (name, value) } };

        public static Reply Stall() => new(0, Array.Empty<byte>()) { StallBeforeHeaders = true };

        public static Reply Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));

        /// <summary>
        /// A file server's answer: 206 from the asked offset (416 past the end), 200 without a range or when
        /// "If-Range" names another version than <paramref name="etag"/>/<paramref name="lastModified"/>.
        /// </summary>
        public static Reply Ranged(ScriptRequest req, byte[] data, string? etag = null, string? lastModified = null)
        {
            long from = req.RangeFrom;
            bool ranged = req.Range is not null;
            if (ranged && req.Headers.TryGetValue("If-Range", out var ifRange) && ifRange != etag && ifRange != lastModified)
                ranged = false;
            Reply r;
            if (!ranged) r = new Reply(200, data);
            else if (from >= data.Length)
                r = new Reply(416, Array.Empty<byte>()).With("Content-Range", $"bytes */{data.Length}");
            else
                r = new Reply(206, data.AsSpan((int)from).ToArray()).With("Content-Range", $"bytes {from}-{data.Length - 1}/{data.Length}");
            if (etag is not null) r = r.With("ETag", etag);
            if (lastModified is not null) r = r.With("Last-Modified", lastModified);
            return r;
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var line = await reader.ReadLineAsync(_stop.Token) ?? "";
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            string? h;
            while (!string.IsNullOrEmpty(h = await reader.ReadLineAsync(_stop.Token)))
            {
                int colon = h.IndexOf(':');
                if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
            }
            var parts = line.Split(' ');
            var target = parts.ElementAtOrDefault(1) ?? "/";
            var request = new ScriptRequest(Interlocked.Increment(ref _count), parts[0], target.Split('?')[0], target, headers);
            lock (Requests)
            {
                Requests.Add($"{line} | Range={request.Range}");
                Received.Add(request);
            }
            var reply = Script?.Invoke(request) ?? Route(request);
            if (reply is null || reply.StallBeforeHeaders)
            {
                lock (_held) _held.Add(client);
                return; // never answers; closed when the server stops
            }
            await Send(client, stream, request, reply);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }

    /// <summary>The built-in routes.</summary>
    private Reply? Route(ScriptRequest req)
    {
        switch (req.Path)
        {
            case "/slow": return null;
            case "/missing": return Reply.Text(404, "not here");
            case "/png": return new Reply(200, Png);
            case "/cut": return new Reply(200, File) { SendBytes = CutAfter };
            default:
                var r = req.RangeFrom >= File.Length && req.RangeFrom > 0
                    ? new Reply(416, Array.Empty<byte>())
                    : req.Range is not null
                        ? new Reply(206, File.AsSpan((int)req.RangeFrom).ToArray()).With("Content-Range", $"bytes {req.RangeFrom}-{File.Length - 1}/{File.Length}")
                        : new Reply(200, File);
                return r.With("Date", DateTime.UtcNow.ToString("R"));
        }
    }

    private async Task Send(TcpClient client, NetworkStream s, ScriptRequest req, Reply reply)
    {
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        if (reply.ContentLength != -1) head.Append($"Content-Length: {reply.ContentLength ?? reply.Body.Length}\r\n");
        foreach (var (k, v) in reply.Headers) head.Append($"{k}: {v}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
        if (req.Method != "HEAD")
        {
            int n = Math.Min(reply.SendBytes ?? reply.Body.Length, reply.Body.Length);
            await s.WriteAsync(reply.Body.AsMemory(0, n), _stop.Token);
        }
        await s.FlushAsync(_stop.Token);
        switch (reply.Then)
        {
            case Ending.Stall:
                lock (_held) _held.Add(client);
                return;
            case Ending.Reset:
                client.LingerState = new LingerOption(true, 0); // closing now sends a reset, not an orderly end
                client.Dispose();
                return;
            default:
                client.Dispose();
                return;
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 301 => "Moved Permanently", 302 => "Found", 304 => "Not Modified",
        404 => "Not Found", 416 => "Range Not Satisfiable", 500 => "Internal Server Error", 503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
