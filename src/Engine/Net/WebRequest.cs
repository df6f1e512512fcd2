using System.Net;

namespace Engine.Net;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, a time-out, an abort, a connection lost mid-body.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The body arrived but its handler refused or could not read it.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP (or file://) request. Configure it, then <see cref="Send"/>; the transfer runs off the main thread and
/// every result (headers, body chunks, completion, errors) is delivered on the main thread in a later frame,
/// never inside <see cref="Send"/>. A routine can wait for it: <c>yield return request.Send();</c>
/// </summary>
public sealed class WebRequest : IDisposable, IRoutineWait
{
    private readonly WebClient _client;
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private volatile bool _aborted;

    internal WebRequest(WebClient client, string url, string method)
    {
        _client = client;
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds of real time the whole request may take; 0 for no limit.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>
    /// Seconds of real time the request may wait for the server's next bytes (the headers, then each read of the
    /// body); 0 for no limit. A large download takes as long as it needs while bytes keep coming.
    /// </summary>
    public float IdleTimeoutSeconds { get; set; }

    /// <summary>Whether a redirect is followed (true by default); when false a 3xx answer is the response.</summary>
    public bool FollowRedirects { get; set; } = true;

    /// <summary>Form fields sent as the body of a POST (application/x-www-form-urlencoded).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; init; }

    /// <summary>Receives the body; a <see cref="BufferDownloadHandler"/> unless set before sending.</summary>
    public DownloadHandler DownloadHandler { get; set; } = new BufferDownloadHandler();

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Text of the failure; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a file read); 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Body bytes handed to the handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Announced body length, -1 when unknown.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>0 to 1 while the length is known; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : ContentLength > 0 ? (float)(DownloadedBytes / (double)ContentLength) : 0f;

    /// <summary>Raised once on the main thread when the request ended, well or not.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>The body as text, for requests with a buffer handler.</summary>
    public string Text => (DownloadHandler as BufferDownloadHandler)?.Text ?? "";
    public byte[] Bytes => (DownloadHandler as BufferDownloadHandler)?.Data ?? Array.Empty<byte>();

    /// <summary>The decoded image, for requests made with <see cref="WebClient.GetImage"/>.</summary>
    public DecodedImage? Image => (DownloadHandler as ImageDownloadHandler)?.Image;

    public bool IsSuccess => Result == WebResult.Success;

    /// <summary>A routine that yields this request resumes once it is done.</summary>
    public bool KeepWaiting => !IsDone;

    public WebRequest SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("headers must be set before the request is sent");
        _requestHeaders[name] = value;
        return this;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    /// <summary>Asks for the bytes from <paramref name="offset"/> on ("Range: bytes=N-").</summary>
    public WebRequest ResumeFrom(long offset) => SetRequestHeader("Range", $"bytes={offset}-");

    /// <summary>A response header by name (case-insensitive), e.g. "Date"; null when absent.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("a request is sent once");
        IsSent = true;
        if (DownloadHandler is ImageDownloadHandler img) img.Decoder ??= _client.ImageDecoder;
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        _client.Start(this, _cts.Token);
        return this;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted" in a later frame.</summary>
    public void Abort()
    {
        if (IsDone || _aborted) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        if (!IsSent) { IsSent = true; _client.Post(() => Finish(WebResult.ConnectionError, "Request aborted")); }
    }

    internal bool IsAborted => _aborted;

    // ----------------------------------------------------------- called on the main thread by the client

    internal void OnResponse(int status, Dictionary<string, string> headers, long? length)
    {
        if (IsDone) return;
        ResponseCode = status;
        _responseHeaders = headers;
        if (length.HasValue) ContentLength = length.Value;
        if (!HandlerGetsBody) return;
        Guard(() =>
        {
            DownloadHandler.ReceiveResponse(status, headers);
            if (length.HasValue) DownloadHandler.ReceiveContentLength(length.Value);
        });
    }

    internal bool HandlerGetsBody => ResponseCode < 400 || DownloadHandler.AcceptsErrorBody;

    /// <summary>Hands one chunk to the handler; false when the transfer should stop.</summary>
    internal bool OnData(byte[] chunk, int length)
    {
        if (IsDone || _aborted) return false;
        DownloadedBytes += length;
        if (!HandlerGetsBody) return true;
        bool go = false;
        Guard(() => go = DownloadHandler.ReceiveData(chunk, length));
        if (!go && !IsDone)
        {
            try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
            Finish(WebResult.DataProcessingError, "the download handler stopped the transfer");
        }
        return go;
    }

    internal void OnEnd()
    {
        if (IsDone) return;
        if (ResponseCode >= 400)
        {
            Finish(WebResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {ReasonOf(ResponseCode)}");
            return;
        }
        Guard(() => DownloadHandler.CompleteContent());
        if (IsDone) return;
        if (DownloadHandler is ImageDownloadHandler { DecodeError: { } err }) Finish(WebResult.DataProcessingError, err);
        else Finish(WebResult.Success, null);
    }

    internal void OnFailure(WebResult result, string error)
    {
        if (!IsDone) Finish(result, error);
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Log.Error($"download handler of {Url} threw: {e}");
            try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
            Finish(WebResult.DataProcessingError, $"download handler failed: {e.Message}");
        }
    }

    private void Finish(WebResult result, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Result = result;
        Error = error;
        if (result != WebResult.Success) Log.Debug($"web request {Method} {Url} failed: {error}");
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"completion handler of {Url} threw: {e}"); }
    }

    private static string ReasonOf(int code)
    {
        var name = Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : "Error";
        // "NotFound" -> "Not Found"
        return string.Concat(name.Select((ch, i) => i > 0 && char.IsUpper(ch) ? " " + ch : ch.ToString()));
    }

    /// <summary>Aborts a running transfer and releases the handler.</summary>
    public void Dispose()
    {
        if (IsSent && !IsDone) Abort();
        DownloadHandler.Dispose();
    }

    public override string ToString() => $"{Method} {Url} ({Result}{(Error is null ? "" : ": " + Error)})";
}
