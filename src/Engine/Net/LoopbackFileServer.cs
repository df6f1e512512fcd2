using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>Settings of a <see cref="LoopbackFileServer"/>; every one has a safe default.</summary>
public sealed class LoopbackFileServerOptions
{
    /// <summary>The address to listen on; only a loopback address is accepted.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port, 0 for any free one (read the chosen one from <see cref="LoopbackFileServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>A path every request must start with ("/abc" serves "/abc/index.html" from the root's index.html); "" for none.</summary>
    public string PathPrefix { get; init; } = "";

    /// <summary>When set, a request must name this server in its Host header (127.0.0.1 or localhost, with the port).</summary>
    public bool CheckHost { get; init; }

    /// <summary>Headers added to every answer.</summary>
    public IReadOnlyDictionary<string, string> ExtraHeaders { get; init; } = new Dictionary<string, string>();

    /// <summary>Bodies are sent at about this many bytes a second; 0 for full speed.</summary>
    public long ThrottleBytesPerSecond { get; init; }

    /// <summary>Answers every request with the whole file, as a server without ranges does.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>The first body of each file that is longer than this is cut off after this many bytes; 0 for never.</summary>
    public long CutOnceAfterBytes { get; init; }

    /// <summary>Gives the bytes to serve in place of a file's own (its path relative to the root, a reader of its bytes), or null to serve it as it stands.</summary>
    public Func<string, Func<byte[]>, byte[]?>? Rewrite { get; init; }

    /// <summary>Receives one line per answered request.</summary>
    public Action<string>? AccessLog { get; init; }

    /// <summary>Longest wait for a request's headers.</summary>
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections served at once; more are answered 503.</summary>
    public int MaxConnections { get; init; } = 32;
}

/// <summary>
/// A small HTTP/1.1 file server on the loopback address: GET and HEAD of the regular files under one folder, one
/// byte range per request (206, 416 with Content-Range), ETag, Last-Modified and If-Range. Paths are mapped
/// strictly: no "..", no hidden names, no backslash, no NUL and no symbolic link anywhere below the root, so
/// nothing outside the folder can be read. Each connection carries one request and is closed after the answer.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly string _root;
    private readonly LoopbackFileServerOptions _o;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<TcpClient> _open = new();
    private readonly HashSet<string> _cutDone = new(StringComparer.Ordinal);
    private int _active;

    public LoopbackFileServer(string root, LoopbackFileServerOptions? options = null)
    {
        _o = options ?? new LoopbackFileServerOptions();
        if (!IPAddress.IsLoopback(_o.Address))
            throw new ArgumentException($"the file server listens on a loopback address only, not {_o.Address}");
        var prefix = _o.PathPrefix;
        if (prefix.Length > 0 && (!prefix.StartsWith('/') || prefix.EndsWith('/') || prefix.Contains("..")))
            throw new ArgumentException($"a path prefix starts with '/' and does not end with one: \"{prefix}\"");
        _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException($"no folder to serve at {_root}");
        _listener = new TcpListener(_o.Address, _o.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The folder served.</summary>
    public string Root => _root;

    public int Port { get; }

    /// <summary>The server's address with its path prefix, e.g. "http://127.0.0.1:8787/abc".</summary>
    public string BaseUrl => $"http://{HostText}:{Port}{_o.PathPrefix}";

    private string HostText => _o.Address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{_o.Address}]" : _o.Address.ToString();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        bool counted = Interlocked.Increment(ref _active) <= _o.MaxConnections;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            if (!counted)
            {
                await Answer(stream, null, 503, "Service Unavailable", null).ConfigureAwait(false);
                return;
            }
            var req = await ReadRequest(stream).ConfigureAwait(false);
            if (req is null) return;
            await Handle(stream, req).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops: nothing to answer.
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _o.AccessLog?.Invoke($"request failed: {e.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref _active);
            lock (_open) _open.Remove(client);
            client.Dispose();
        }
    }

    private sealed class Request
    {
        public string Method = "";
        public string Target = "";
        public string Version = "";
        public readonly Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Reads the request line and headers; answers 400/431 itself and gives null for a bad or missing request.</summary>
    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(_o.HeaderTimeout);
        var buf = new byte[MaxHeaderBytes];
        int n = 0, end = -1;
        try
        {
            while (end < 0)
            {
                if (n == buf.Length)
                {
                    await Answer(stream, null, 431, "Request Header Fields Too Large", null).ConfigureAwait(false);
                    return null;
                }
                int got = await stream.ReadAsync(buf.AsMemory(n), timeout.Token).ConfigureAwait(false);
                if (got == 0) return null;
                int from = Math.Max(0, n - 3);
                n += got;
                for (int i = from; i + 3 < n; i++)
                    if (buf[i] == '\r' && buf[i + 1] == '\n' && buf[i + 2] == '\r' && buf[i + 3] == '\n') { end = i; break; }
            }
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return null; // no complete request in time
        }
        var lines = Encoding.Latin1.GetString(buf, 0, end).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Answer(stream, null, 400, "Bad Request", null).ConfigureAwait(false);
            return null;
        }
        var req = new Request { Method = first[0], Target = first[1], Version = first[2] };
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0)
            {
                await Answer(stream, null, 400, "Bad Request", null).ConfigureAwait(false);
                return null;
            }
            req.Headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        return req;
    }

    private async Task Handle(NetworkStream stream, Request req)
    {
        if (req.Method is not ("GET" or "HEAD"))
        {
            await Answer(stream, req, 405, "Method Not Allowed", null, ("Allow", "GET, HEAD")).ConfigureAwait(false);
            return;
        }
        bool head = req.Method == "HEAD";
        req.Headers.TryGetValue("Host", out var host);
        if (host is null && req.Version == "HTTP/1.1")
        {
            await Answer(stream, req, 400, "Bad Request", null).ConfigureAwait(false);
            return;
        }
        if (_o.CheckHost && !IsOwnHost(host))
        {
            await Answer(stream, req, 421, "Misdirected Request", null).ConfigureAwait(false);
            return;
        }
        var (status, relative) = MapPath(req.Target);
        if (status != 200)
        {
            await Answer(stream, req, status, status == 400 ? "Bad Request" : "Not Found", null).ConfigureAwait(false);
            return;
        }
        var full = Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));
        var info = new FileInfo(full);
        byte[]? rewritten = _o.Rewrite?.Invoke(relative, () => File.ReadAllBytes(full));
        long length = rewritten?.LongLength ?? info.Length;
        var modified = info.LastWriteTimeUtc;
        var lastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        var etag = rewritten is not null
            ? "\"" + Convert.ToHexStringLower(SHA256.HashData(rewritten))[..24] + "\""
            : $"\"{length:x}-{modified.Ticks:x}\"";

        long from = 0, to = length - 1;
        bool partial = false;
        if (!_o.IgnoreRange && req.Headers.TryGetValue("Range", out var range) && RangeApplies(req, etag, lastModified))
        {
            var r = ParseRange(range, length);
            if (r is { Satisfiable: false })
            {
                await Answer(stream, req, 416, "Range Not Satisfiable", null, ("Content-Range", $"bytes */{length}"),
                    ("Accept-Ranges", "bytes"), ("ETag", etag), ("Last-Modified", lastModified)).ConfigureAwait(false);
                return;
            }
            if (r is { } ok)
            {
                (from, to, partial) = (ok.From, ok.To, true);
            }
        }
        long count = length == 0 ? 0 : to - from + 1;
        var headers = new List<(string, string)>
        {
            ("Content-Type", ContentType(relative)), ("Accept-Ranges", "bytes"), ("ETag", etag), ("Last-Modified", lastModified),
        };
        if (partial) headers.Add(("Content-Range", $"bytes {from}-{to}/{length}"));
        await WriteHead(stream, req, partial ? 206 : 200, partial ? "Partial Content" : "OK", count, headers).ConfigureAwait(false);
        if (head || count == 0) return;

        long cutAt = long.MaxValue;
        if (_o.CutOnceAfterBytes > 0 && count > _o.CutOnceAfterBytes)
            lock (_cutDone)
                if (_cutDone.Add(relative)) cutAt = _o.CutOnceAfterBytes;
        if (rewritten is not null)
            await SendBody(stream, new MemoryStream(rewritten), from, count, cutAt).ConfigureAwait(false);
        else
        {
            await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            await SendBody(stream, fs, from, count, cutAt).ConfigureAwait(false);
        }
    }

    private bool IsOwnHost(string? host) =>
        host is not null && (host == $"127.0.0.1:{Port}" || host == $"localhost:{Port}" || host == $"{HostText}:{Port}");

    /// <summary>If-Range: the range holds only while the file is the one the client's copy came from.</summary>
    private static bool RangeApplies(Request req, string etag, string lastModified)
    {
        if (!req.Headers.TryGetValue("If-Range", out var ifRange)) return true;
        return ifRange.StartsWith('"') ? ifRange == etag : ifRange == lastModified;
    }

    internal readonly record struct ByteRange(long From, long To, bool Satisfiable);

    /// <summary>One "bytes=" range against a file of <paramref name="length"/> bytes; null when the header does not apply (ignored).</summary>
    internal static ByteRange? ParseRange(string header, long length)
    {
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var ranges = header[6..].Trim();
        if (ranges.Contains(',')) return null; // several ranges: answered with the whole file
        int dash = ranges.IndexOf('-');
        if (dash < 0) return null;
        var a = ranges[..dash].Trim();
        var b = ranges[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out var suffix)) return null;
            if (suffix == 0 || length == 0) return new ByteRange(0, 0, false);
            return new ByteRange(Math.Max(0, length - suffix), length - 1, true);
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out var from)) return null;
        long to = length - 1;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out to)) return null;
            if (to < from) return null;
        }
        if (from >= length) return new ByteRange(0, 0, false);
        return new ByteRange(from, Math.Min(to, length - 1), true);
    }

    /// <summary>
    /// The request target as a path relative to the root (with "/" between names), 200 when it names a regular file;
    /// 400 for a target that is not a plain path, 404 for anything missing, hidden, linked or outside.
    /// </summary>
    internal (int Status, string Relative) MapPath(string target)
    {
        if (!target.StartsWith('/')) return (400, "");
        int cut = target.IndexOfAny(['?', '#']);
        var path = cut >= 0 ? target[..cut] : target;
        var prefix = _o.PathPrefix;
        if (prefix.Length > 0)
        {
            if (path == prefix) path = "/";
            else if (path.StartsWith(prefix + "/", StringComparison.Ordinal)) path = path[prefix.Length..];
            else return (404, "");
        }
        string decoded;
        try { decoded = PercentDecode(path); }
        catch (FormatException) { return (400, ""); }
        foreach (var ch in decoded)
            if (ch == '\\' || char.IsControl(ch)) return (400, "");
        var names = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in names)
            if (name.StartsWith('.')) return (404, ""); // ".", "..", and hidden files
        var current = _root;
        foreach (var name in names)
        {
            current = Path.Combine(current, name);
            FileSystemInfo step = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!step.Exists || step.LinkTarget is not null) return (404, "");
        }
        var relative = string.Join('/', names);
        if (Directory.Exists(current))
        {
            var index = Path.Combine(current, "index.html");
            var fi = new FileInfo(index);
            if (!fi.Exists || fi.LinkTarget is not null) return (404, "");
            relative = relative.Length == 0 ? "index.html" : relative + "/index.html";
        }
        return (200, relative);
    }

    /// <summary>%XX sequences as UTF-8; a broken sequence or broken UTF-8 is a <see cref="FormatException"/>.</summary>
    private static string PercentDecode(string s)
    {
        if (!s.Contains('%')) return s;
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !byte.TryParse(s.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
                    throw new FormatException("broken percent sequence");
                bytes.Add(b);
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else throw new FormatException("raw non-ASCII in a request target");
        }
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException e) { throw new FormatException("a request target that is not UTF-8", e); }
    }

    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8", [".htm"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8", [".css"] = "text/css; charset=utf-8",
        [".json"] = "application/json; charset=utf-8", [".txt"] = "text/plain; charset=utf-8",
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".gif"] = "image/gif",
        [".webp"] = "image/webp", [".wav"] = "audio/wav", [".ogg"] = "audio/ogg", [".mp3"] = "audio/mpeg",
        [".wasm"] = "application/wasm", [".zip"] = "application/zip",
    };

    private static string ContentType(string relative) =>
        Types.GetValueOrDefault(Path.GetExtension(relative), "application/octet-stream");

    private Task Answer(NetworkStream s, Request? req, int status, string reason, byte[]? body, params (string, string)[] extra)
    {
        body ??= Encoding.UTF8.GetBytes($"{status} {reason}\n");
        var headers = new List<(string, string)>(extra) { ("Content-Type", "text/plain; charset=utf-8") };
        return WriteHeadAndBody(s, req, status, reason, body, headers);
    }

    private async Task WriteHeadAndBody(NetworkStream s, Request? req, int status, string reason, byte[] body, List<(string, string)> headers)
    {
        await WriteHead(s, req, status, reason, body.Length, headers).ConfigureAwait(false);
        if (req?.Method != "HEAD") await s.WriteAsync(body, _stop.Token).ConfigureAwait(false);
    }

    private async Task WriteHead(NetworkStream s, Request? req, int status, string reason, long length, List<(string, string)> headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        sb.Append("Date: ").Append(DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Content-Length: ").Append(length).Append("\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        foreach (var (k, v) in _o.ExtraHeaders) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        await s.WriteAsync(Encoding.Latin1.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
        _o.AccessLog?.Invoke($"{req?.Method ?? "-"} {req?.Target ?? "-"} {status} {length}");
    }

    private async Task SendBody(NetworkStream s, Stream source, long from, long count, long cutAt)
    {
        source.Seek(from, SeekOrigin.Begin);
        long rate = _o.ThrottleBytesPerSecond;
        int slice = rate > 0 ? (int)Math.Clamp(rate / 20, 256, 64 * 1024) : 64 * 1024;
        var buf = new byte[slice];
        long sent = 0, limit = Math.Min(count, cutAt);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (sent < limit)
        {
            int want = (int)Math.Min(buf.Length, limit - sent);
            int got = await source.ReadAsync(buf.AsMemory(0, want), _stop.Token).ConfigureAwait(false);
            if (got == 0) break; // the file shrank under us: the client sees a short body
            await s.WriteAsync(buf.AsMemory(0, got), _stop.Token).ConfigureAwait(false);
            sent += got;
            if (rate > 0)
            {
                var due = TimeSpan.FromSeconds(sent / (double)rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token).ConfigureAwait(false);
            }
        }
        if (sent < count) _o.AccessLog?.Invoke($"cut the body after {sent} of {count} bytes");
    }
}
