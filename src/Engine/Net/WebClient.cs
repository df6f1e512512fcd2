using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>What kind of network the device has.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// The host's web client: makes <see cref="WebRequest"/>s on one <see cref="HttpClient"/>, runs their transfers
/// off the main thread and delivers their results on the main thread, in the input phase of a later frame.
/// Also answers network reachability, with an override for tests and offline runs.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>Chunks of one request that may wait for the main thread before the transfer pauses.</summary>
    private const int MaxQueuedChunks = 8;

    private readonly GameHost _host;
    private readonly HttpClient _http;
    private readonly HttpMessageHandler? _customHandler;
    private HttpClient? _httpNoRedirect;
    private readonly ConcurrentQueue<Action> _main = new();
    private readonly object _signal = new();
    private readonly IDisposable _phase;
    private int _inFlight;
    private readonly Stopwatch _reachClock = Stopwatch.StartNew();
    private TimeSpan _reachCheckedAt;
    private bool _reachChecked;
    private NetworkReachability _reachCached;

    public WebClient(GameHost host, HttpMessageHandler? handler = null)
    {
        _host = host;
        _customHandler = handler;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = false })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
        };
        _phase = host.AddPhaseHandler(FramePhase.Input, Pump, order: -90);
    }

    /// <summary>The host's client, made on first use.</summary>
    public static WebClient Of(GameHost host) => host.GetOrAddService(h => new WebClient(h));

    /// <summary>Turns downloaded bytes into pixels for <see cref="GetImage"/>; PNG by default. The renderer may set its own.</summary>
    public Func<byte[], DecodedImage> ImageDecoder { get; set; } = PngDecoder.Decode;

    /// <summary>When set, <see cref="Reachability"/> answers this (tests, an offline switch).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Whether the device has a network; checked at most once a second.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            var now = _reachClock.Elapsed;
            if (!_reachChecked || now - _reachCheckedAt >= TimeSpan.FromSeconds(1))
            {
                _reachChecked = true;
                _reachCheckedAt = now;
                bool up;
                try { up = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { up = false; }
                _reachCached = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            return _reachCached;
        }
    }

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Requests whose transfer has not ended yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url, float timeoutSeconds = 0) => new(this, url, "GET") { TimeoutSeconds = timeoutSeconds };
    public WebRequest Head(string url, float timeoutSeconds = 0) => new(this, url, "HEAD") { TimeoutSeconds = timeoutSeconds };

    /// <summary>A POST of <paramref name="fields"/> as a form (application/x-www-form-urlencoded).</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, float timeoutSeconds = 0) =>
        new(this, url, "POST") { TimeoutSeconds = timeoutSeconds, Form = fields.ToList() };

    /// <summary>A GET whose body is decoded as an image when complete (see <see cref="WebRequest.Image"/>).</summary>
    public WebRequest GetImage(string url, float timeoutSeconds = 0) =>
        new(this, url, "GET") { TimeoutSeconds = timeoutSeconds, DownloadHandler = new ImageDownloadHandler() };

    /// <summary>A GET streamed into a file; with <paramref name="resume"/> it asks for the bytes the file lacks.</summary>
    public WebRequest GetFile(string url, string path, bool resume = false, float timeoutSeconds = 0)
    {
        var handler = new FileDownloadHandler(path, resume);
        var req = new WebRequest(this, url, "GET") { TimeoutSeconds = timeoutSeconds, DownloadHandler = handler };
        if (resume) req.ResumeFrom(handler.StartLength);
        return req;
    }

    /// <summary>
    /// Blocks the calling (test) thread until some network result waits for the main thread, or nothing is in
    /// flight, or <paramref name="max"/> passed. Tests call it between stepped frames instead of spinning.
    /// </summary>
    public bool WaitForWork(TimeSpan max)
    {
        var until = Stopwatch.GetTimestamp() + (long)(max.TotalSeconds * Stopwatch.Frequency);
        lock (_signal)
        {
            while (_main.IsEmpty && InFlight > 0)
            {
                var left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
                if (left <= 0) return false;
                Monitor.Wait(_signal, TimeSpan.FromSeconds(left));
            }
        }
        return true;
    }

    internal void Post(Action a)
    {
        _main.Enqueue(a);
        lock (_signal) Monitor.PulseAll(_signal);
    }

    private void Pump()
    {
        int n = _main.Count; // what arrives while pumping waits for the next frame
        for (int i = 0; i < n && _main.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"web completion threw: {e}"); }
        }
    }

    internal void Start(WebRequest req, CancellationToken token)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try { await Transfer(req, token).ConfigureAwait(false); }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                lock (_signal) Monitor.PulseAll(_signal);
            }
        });
    }

    /// <summary>The client for requests that follow no redirect (made on first use; a test's own handler serves both).</summary>
    private HttpClient NoRedirectClient => _customHandler is not null
        ? _http
        : _httpNoRedirect ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };

    private async Task Transfer(WebRequest req, CancellationToken token)
    {
        // Not disposed: chunks still queued for the main thread release it after the transfer ended.
        var slots = new SemaphoreSlim(MaxQueuedChunks);
        using var idle = new IdleWatch(req.IdleTimeoutSeconds, token);
        try
        {
            if (Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                await TransferFile(req, uri.LocalPath, slots, token).ConfigureAwait(false);
                return;
            }
            var method = req.Method switch { "HEAD" => HttpMethod.Head, "POST" => HttpMethod.Post, _ => HttpMethod.Get };
            using var msg = new HttpRequestMessage(method, req.Url);
            if (req.Form is { } form) msg.Content = new FormUrlEncodedContent(form);
            foreach (var (k, v) in req.RequestHeaders)
                if (!msg.Headers.TryAddWithoutValidation(k, v))
                    msg.Content?.Headers.TryAddWithoutValidation(k, v);
            var http = req.FollowRedirects ? _http : NoRedirectClient;
            using var resp = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            idle.Touch();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            int status = (int)resp.StatusCode;
            long? length = resp.Content.Headers.ContentLength;
            Post(() => req.OnResponse(status, headers, length));
            if (req.Method != "HEAD")
            {
                await using var body = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                await Pipe(req, body, slots, token, idle).ConfigureAwait(false);
            }
            Post(req.OnEnd);
        }
        catch (OperationCanceledException) when (idle.TimedOut && !token.IsCancellationRequested)
        {
            var text = $"Request timeout (no data for {req.IdleTimeoutSeconds:0.##} s)";
            Post(() => req.OnFailure(WebResult.ConnectionError, text));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            var text = req.IsAborted ? "Request aborted" : "Request timeout";
            Post(() => req.OnFailure(WebResult.ConnectionError, text));
        }
        catch (Exception e)
        {
            // Anything else (no connection, a bad address, a broken body, the client shut down) is a connection error.
            var text = e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} ({inner.Message})" : e.Message;
            Post(() => req.OnFailure(WebResult.ConnectionError, text));
        }
    }

    private async Task TransferFile(WebRequest req, string path, SemaphoreSlim slots, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            Post(() => req.OnFailure(WebResult.ConnectionError, $"Cannot open file: {path}"));
            return;
        }
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        long len = fs.Length;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = len.ToString() };
        Post(() => req.OnResponse(200, headers, len));
        if (req.Method != "HEAD") await Pipe(req, fs, slots, token).ConfigureAwait(false);
        Post(req.OnEnd);
    }

    /// <summary>
    /// Hands the body to the main thread as it arrives: what one read gives (at most the handler's chunk size) is one
    /// chunk, so a slow or bursty server's bytes show at once, never held back until a buffer fills.
    /// </summary>
    private async Task Pipe(WebRequest req, Stream body, SemaphoreSlim slots, CancellationToken token, IdleWatch? idle = null)
    {
        int size = Math.Max(1024, req.DownloadHandler.ChunkSize);
        var read = idle?.Token ?? token;
        var buffer = new byte[size];
        while (true)
        {
            int n = 0;
            bool ended = false;
            Exception? cut = null;
            try
            {
                n = await body.ReadAsync(buffer.AsMemory(0, size), read).ConfigureAwait(false);
                if (n == 0) ended = true;
                else idle?.Touch();
            }
            catch (IOException e) { cut = e; } // the connection broke: hand over what came, then fail
            catch (OperationCanceledException e) when (idle is { TimedOut: true } && !token.IsCancellationRequested) { cut = e; } // stalled: likewise
            if (n > 0)
            {
                idle?.Pause();
                await slots.WaitAsync(token).ConfigureAwait(false);
                idle?.Touch();
                int len = n;
                var chunk = buffer[..n];
                Post(() =>
                {
                    slots.Release();
                    req.OnData(chunk, len);
                });
            }
            if (cut is not null) throw cut;
            if (ended || req.IsAborted) return;
        }
    }

    /// <summary>Cancels its token when no <see cref="Touch"/> came for the idle time (never with a time of 0).</summary>
    private sealed class IdleWatch : IDisposable
    {
        private readonly CancellationTokenSource _cts;
        private readonly TimeSpan _idle;

        public IdleWatch(float seconds, CancellationToken outer)
        {
            _cts = CancellationTokenSource.CreateLinkedTokenSource(outer);
            _idle = seconds > 0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;
            Touch();
        }

        public CancellationToken Token => _cts.Token;

        /// <summary>The wait ran out (the catch checks that the request's own token did not fire).</summary>
        public bool TimedOut => _cts.IsCancellationRequested;

        public void Touch()
        {
            if (_idle == Timeout.InfiniteTimeSpan) return;
            try { _cts.CancelAfter(_idle); } catch (ObjectDisposedException) { }
        }

        public void Dispose() => _cts.Dispose();

        /// <summary>Stops the clock while the transfer waits for the main thread (not the server's delay).</summary>
        public void Pause()
        {
            if (_idle == Timeout.InfiniteTimeSpan) return;
            try { _cts.CancelAfter(Timeout.InfiniteTimeSpan); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _phase.Dispose();
        _http.Dispose();
    }
}
