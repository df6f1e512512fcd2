using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// Blocking HTTP for worker threads: a HEAD for a file's length and a GET from a byte offset on, each with its own
/// time-out, following no redirect, and cancelled at once by <see cref="Cancel"/> (a worker's stop flag). Never
/// call it on the main thread.
/// </summary>
public sealed class BlockingHttp : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>Longest wait for an answer's headers, and for each read of a body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Ends every call under way (they throw <see cref="OperationCanceledException"/>) and every later one.</summary>
    public void Cancel()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>The Content-Length a HEAD of <paramref name="url"/> announces; throws on a failure or an error status.</summary>
    public long ContentLength(string url)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Head, url);
        using var resp = Send(msg);
        if (resp.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"HEAD {url}: HTTP {(int)resp.StatusCode}");
        return resp.Content.Headers.ContentLength ?? throw new HttpRequestException($"HEAD {url}: no Content-Length");
    }

    /// <summary>An answer whose body is read in pieces; dispose it when done.</summary>
    public sealed class Body : IDisposable
    {
        private readonly HttpResponseMessage _resp;
        private readonly Stream _stream;
        private readonly BlockingHttp _owner;

        internal Body(HttpResponseMessage resp, Stream stream, BlockingHttp owner)
        {
            _resp = resp;
            _stream = stream;
            _owner = owner;
        }

        public int Status => (int)_resp.StatusCode;

        /// <summary>Where a 206 starts ("Content-Range: bytes N-…"), null for any other answer.</summary>
        public long? RangeStart => _resp.Content.Headers.ContentRange?.From;

        /// <summary>Reads up to buffer.Length bytes; 0 at the end. Gives up after the time-out without a byte.</summary>
        public int Read(byte[] buffer)
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_owner._cancel.Token);
            cts.CancelAfter(_owner.Timeout);
            return _stream.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            _stream.Dispose();
            _resp.RequestMessage?.Dispose();
            _resp.Dispose();
        }
    }

    /// <summary>A GET of <paramref name="url"/> asking for the bytes from <paramref name="offset"/> on (no range for 0).</summary>
    public Body GetFrom(string url, long offset)
    {
        var msg = new HttpRequestMessage(HttpMethod.Get, url);
        if (offset > 0) msg.Headers.Range = new RangeHeaderValue(offset, null);
        var resp = Send(msg);
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            cts.CancelAfter(Timeout);
            var stream = resp.Content.ReadAsStreamAsync(cts.Token).GetAwaiter().GetResult();
            return new Body(resp, stream, this);
        }
        catch
        {
            resp.Dispose();
            throw;
        }
    }

    private HttpResponseMessage Send(HttpRequestMessage msg)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        cts.CancelAfter(Timeout);
        return _http.Send(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token);
    }

    public void Dispose()
    {
        Cancel();
        _http.Dispose();
        _cancel.Dispose();
    }
}
