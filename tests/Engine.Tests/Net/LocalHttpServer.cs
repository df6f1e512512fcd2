using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the web tests. Routes: "/file" (the served bytes, with "Range"
/// support and a "Date" header), "/cut" (announces the whole file but closes after <see cref="CutAfter"/> bytes),
/// "/missing" (404), "/slow" (never answers) and "/png" (image bytes). It stops when disposed, and by itself
/// after a minute at the latest.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    private readonly List<TcpClient> _held = new();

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
            string? range = null;
            string? h;
            while (!string.IsNullOrEmpty(h = await reader.ReadLineAsync(_stop.Token)))
                if (h.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = h[6..].Trim();
            lock (Requests) Requests.Add($"{line} | Range={range}");
            var path = line.Split(' ').ElementAtOrDefault(1) ?? "/";
            path = path.Split('?')[0];
            switch (path)
            {
                case "/slow":
                    lock (_held) _held.Add(client);
                    return; // never answers; closed when the server stops
                case "/missing":
                    await Write(stream, 404, "Not Found", Encoding.UTF8.GetBytes("not here"), null);
                    break;
                case "/png":
                    await Write(stream, 200, "OK", Png, null);
                    break;
                case "/cut":
                {
                    var head = $"HTTP/1.1 200 OK\r\nContent-Length: {File.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    await stream.WriteAsync(File.AsMemory(0, CutAfter), _stop.Token);
                    break;
                }
                default:
                {
                    long from = 0;
                    if (range is not null && range.StartsWith("bytes=") && range.EndsWith('-'))
                        from = long.Parse(range[6..^1]);
                    if (from >= File.Length && from > 0)
                        await Write(stream, 416, "Range Not Satisfiable", Array.Empty<byte>(), null);
                    else if (range is not null)
                        await Write(stream, 206, "Partial Content", File.AsSpan((int)from).ToArray(),
                            $"Content-Range: bytes {from}-{File.Length - 1}/{File.Length}\r\n");
                    else
                        await Write(stream, 200, "OK", File, null);
                    break;
                }
            }
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }

    private async Task Write(NetworkStream s, int code, string reason, byte[] body, string? extra)
    {
        var head = $"HTTP/1.1 {code} {reason}\r\nDate: {DateTime.UtcNow:R}\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        await s.WriteAsync(body, _stop.Token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
