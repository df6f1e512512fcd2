using Engine;
using Engine.Net;

namespace H5;

/// <summary>
/// Downloads files over HTTP straight to disk, one request per URL, resuming from the bytes a cut-off download
/// left (see <see cref="_DownloadHandler"/>). Each request gives up when no byte came for
/// <see cref="IdleTimeoutSeconds"/> (a stalled server is an error, never a completion) and follows no redirect.
/// Every frame it forgets the requests that ended, raising the error of those that did not complete.
/// </summary>
public sealed class DownloadFile : SingletonHarrowBehaviour<DownloadFile>
{
    /// <summary>Requests under way, by the URL the caller gave (without the time stamp).</summary>
    public readonly Dictionary<string, WebRequest> listRequest = new(StringComparer.Ordinal);

    private readonly Dictionary<string, _DownloadHandler> _handlers = new(StringComparer.Ordinal);
    private readonly List<string> _ended = new();
    private bool _quitHooked;

    /// <summary>Opens a download's temp file; tests put a disk of their own here.</summary>
    internal Func<string, Stream>? OpenTemp { get; set; }

    /// <summary>Seconds without a byte after which a download gives up.</summary>
    public float IdleTimeoutSeconds { get; set; } = 10f;

    /// <summary>
    /// The URL with a "t=" stamp of the local time in 100-ns ticks, after "&amp;" when it already has a query and
    /// "?" otherwise; "" for a blank URL.
    /// </summary>
    public static string UrlWithTimestampParam(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}t={2}", url, url.Contains('?') ? "&" : "?", DateTime.Now.Ticks);
    }

    /// <summary>Starts a resumable download of <paramref name="url"/> into <paramref name="savePath"/>; null when that URL is downloading already.</summary>
    public _DownloadHandler? StartDownload(string url, string savePath)
    {
        if (listRequest.ContainsKey(url))
        {
            Log.Warn("下载列表已经存在路径=>" + url);
            return null;
        }
        HookQuit();
        _DownloadHandler handler;
        try { handler = new _DownloadHandler(savePath, url, OpenTemp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"hub: cannot open the download file of {url} ({e.Message})");
            return null;
        }
        Send(url, handler);
        return handler;
    }

    private void Send(string url, _DownloadHandler handler)
    {
        var req = WebClient.Of(Host).Get(UrlWithTimestampParam(url));
        req.DownloadHandler = handler;
        req.IdleTimeoutSeconds = IdleTimeoutSeconds;
        req.FollowRedirects = false;
        req.ResumeFrom(handler.DownedLength);
        if (handler.IfRange is { } validator) req.SetRequestHeader("If-Range", validator);
        req.Send();
        listRequest[url] = req;
        _handlers[url] = handler;
    }

    public bool IsDownloading(string url) => listRequest.ContainsKey(url);

    public bool IsDownloading(string url, out _DownloadHandler? handler)
    {
        handler = _handlers.GetValueOrDefault(url);
        return handler is not null;
    }

    /// <summary>Ends a download at once, without an event; its temp file stays.</summary>
    public void StopDownload(string url)
    {
        if (!listRequest.Remove(url, out var req))
        {
            Log.Warn("不存在下载的请求=>" + url);
            return;
        }
        if (_handlers.Remove(url, out var h)) h.OnDispose();
        req.Abort();
        req.Dispose();
    }

    protected override void Update()
    {
        foreach (var (url, req) in listRequest)
            if (req.IsDone) _ended.Add(url);
        if (_ended.Count == 0) return;
        foreach (var url in _ended)
        {
            var req = listRequest[url];
            var handler = _handlers[url];
            listRequest.Remove(url);
            _handlers.Remove(url);
            Log.Debug($"hub: download of {url} ended with HTTP {req.ResponseCode}");
            if (handler.IsCompleted)
            {
                req.Dispose();
                continue;
            }
            var why = handler.Failure ?? req.Error ?? "the download did not complete";
            handler.OnDispose();
            req.Dispose();
            if (handler.MustRestart && handler.StartLength > 0)
            {
                // The bytes held were not the start of this file: fetch it once more from 0, for the same listeners.
                Log.Info($"hub: {url}: {why}; downloading it again from the start");
                handler.DiscardPartial();
                if (Restart(url, handler)) continue;
            }
            else if (handler.MustRestart) handler.DiscardPartial();
            Log.Warn($"hub: download of {url} failed: {why}");
            handler.DownloadError(url);
        }
        _ended.Clear();
    }

    private bool Restart(string url, _DownloadHandler old)
    {
        try
        {
            var fresh = new _DownloadHandler(old.savePath, url, OpenTemp);
            fresh.TakeListeners(old);
            Send(url, fresh);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"hub: cannot start {url} again ({e.Message})");
            return false;
        }
    }

    private void HookQuit()
    {
        if (_quitHooked) return;
        _quitHooked = true;
        Host.Quitting += ReleaseAll;
    }

    /// <summary>At quit: every temp file closed, every request released.</summary>
    private void ReleaseAll()
    {
        foreach (var (url, req) in listRequest)
        {
            if (_handlers.TryGetValue(url, out var h)) h.OnDispose();
            req.Dispose();
        }
        listRequest.Clear();
        _handlers.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_quitHooked) Host.Quitting -= ReleaseAll;
        ReleaseAll();
        base.OnDestroyed();
    }
}
