using System.Globalization;
using System.Text.Json;
using Engine;

namespace H5;

/// <summary>
/// Streams one download to "&lt;savePath&gt;.temp" and resumes it from the bytes already there. Only the body of a
/// 200 or of a 206 that starts at the bytes held is written (a 200 starts the file afresh); the server's ETag (or
/// Last-Modified) is kept in "&lt;savePath&gt;.temp.meta" and sent back as If-Range, so a pack that changed between
/// attempts comes whole instead of being stitched onto the old bytes. The download completes, and the temp file
/// becomes <c>savePath</c>, only when the bytes held equal the announced total; a failed write (a full disk) ends
/// it as an error and cuts the temp file back to its last good length.
/// </summary>
public sealed class _DownloadHandler : Engine.Net.DownloadHandler
{
    /// <summary>The receive buffer: the client hands the body over in chunks of at most this size.</summary>
    public const int BufferSize = 204800;

    private Stream? fs;
    private long _contentLength;
    private long _downedLength;
    private readonly string _fileName;
    public readonly string savePath;

    private event Action<long>? _eventTotalLength;
    private event Action<float>? _eventProgress;
    private event Action<string>? _eventComplete;
    private event Action<string>? _eventError;

    private readonly string _url;
    private readonly string _metaPath;
    private string? _etag;
    private string? _lastModified;
    private bool _writing;
    private bool _announcedByRange;

    /// <summary>Opens (or creates) the temp file of <paramref name="savePath"/> and takes its length as the bytes held.</summary>
    /// <param name="openTemp">Opens the temp file for writing (a test's stand-in for the disk); a plain file by default.</param>
    public _DownloadHandler(string savePath, string url, Func<string, Stream>? openTemp = null)
    {
        this.savePath = savePath.Replace('\\', '/');
        _fileName = this.savePath[(this.savePath.LastIndexOf('/') + 1)..];
        _url = url;
        _metaPath = TempPath + ".meta";
        var dir = DirectoryPath;
        if (dir.Length > 0) Directory.CreateDirectory(dir);
        ReadMeta();
        // Unbuffered: what Write accepted is in the file, so a failed write can cut back to the last good length.
        fs = openTemp?.Invoke(TempPath) ?? new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        fs.Seek(0, SeekOrigin.End);
        _downedLength = fs.Length;
        StartLength = _downedLength;
    }

    public override int ChunkSize => BufferSize;

    /// <summary>Error answers reach the handler so that it can read a 416; their bodies are never written.</summary>
    public override bool AcceptsErrorBody => true;

    public long ContentLength => _contentLength;
    public long DownedLength => _downedLength;
    public string FileName => _fileName;
    public string FileNameTemp => _fileName + ".temp";
    public string DirectoryPath => savePath.Contains('/') ? savePath[..savePath.LastIndexOf('/')] : "";
    public string TempPath => savePath + ".temp";

    /// <summary>Bytes held when this download started.</summary>
    public long StartLength { get; }

    /// <summary>0 to 1 while the total is known.</summary>
    public float Progress => _contentLength > 0 ? (float)Math.Min(1.0, _downedLength / (double)_contentLength) : 0f;

    /// <summary>The validator to send as If-Range with the range request, when the bytes held came with one.</summary>
    public string? IfRange => _downedLength > 0 ? _etag ?? _lastModified : null;

    /// <summary>The download completed: the file is at <see cref="savePath"/>.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Why the download cannot complete (an HTTP status, a short body, a failed write), once known.</summary>
    public string? Failure { get; private set; }

    /// <summary>The bytes held turned out not to belong to this file: the download must start again from 0.</summary>
    public bool MustRestart { get; private set; }

    /// <summary>Decides about a finished download whose total was never announced (the file's path); accepted when unset.</summary>
    public Func<string, bool>? AcceptWithoutLength { get; set; }

    public _DownloadHandler OnReceiveTotalLength(Action<long>? handler) { if (handler is not null) _eventTotalLength += handler; return this; }
    public _DownloadHandler OnProgress(Action<float>? handler) { if (handler is not null) _eventProgress += handler; return this; }
    public _DownloadHandler OnCompleted(Action<string>? handler) { if (handler is not null) _eventComplete += handler; return this; }
    public _DownloadHandler OnError(Action<string>? handler) { if (handler is not null) _eventError += handler; return this; }

    public event Action<long> eventTotalLength { add => _eventTotalLength += value; remove => _eventTotalLength -= value; }
    public event Action<float> eventProgress { add => _eventProgress += value; remove => _eventProgress -= value; }
    public event Action<string> eventComplete { add => _eventComplete += value; remove => _eventComplete -= value; }
    public event Action<string> eventError { add => _eventError += value; remove => _eventError -= value; }

    /// <summary>Closes the temp file (its bytes stay for a later resume).</summary>
    public void OnDispose()
    {
        fs?.Dispose();
        fs = null;
    }

    public override void Dispose()
    {
        OnDispose();
        base.Dispose();
    }

    /// <summary>Raises the error event with the URL.</summary>
    public void DownloadError(string url) => Raise(_eventError, url);

    /// <summary>Takes over the listeners of a handler whose download is started again.</summary>
    internal void TakeListeners(_DownloadHandler from)
    {
        _eventTotalLength = from._eventTotalLength;
        _eventProgress = from._eventProgress;
        _eventComplete = from._eventComplete;
        _eventError = from._eventError;
        AcceptWithoutLength = from.AcceptWithoutLength;
    }

    /// <summary>Forgets the bytes held and their validators, so the next start fetches the file from 0.</summary>
    internal void DiscardPartial()
    {
        OnDispose();
        TryDelete(TempPath);
        TryDelete(_metaPath);
    }

    // ------------------------------------------------------------------ called by the web client, on the main thread

    protected override void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        headers.TryGetValue("Content-Range", out var contentRange);
        switch (statusCode)
        {
            case 200:
                // The whole file comes (a fresh start, a server without ranges, or a pack that changed): start over.
                fs?.SetLength(0);
                _downedLength = 0;
                _writing = true;
                KeepValidators(headers);
                return;
            case 206:
            {
                var (start, total) = ParseContentRange(contentRange);
                if (start != _downedLength || (_etag is not null && headers.TryGetValue("ETag", out var tag) && tag != _etag))
                {
                    Fail($"the server sent bytes from {start?.ToString(CultureInfo.InvariantCulture) ?? "?"} while {_downedLength} are held", restart: true);
                    return;
                }
                if (total is { } t)
                {
                    SetTotal(t);
                    _announcedByRange = true;
                }
                _writing = true;
                KeepValidators(headers);
                return;
            }
            case 416:
            {
                var (_, total) = ParseContentRange(contentRange);
                if (total is { } t && t == _downedLength && t > 0)
                {
                    // The file was complete already: only the move is left.
                    SetTotal(t);
                    Complete();
                }
                else Fail($"the server has no bytes from {_downedLength} on (total {total?.ToString(CultureInfo.InvariantCulture) ?? "unknown"})", restart: true);
                return;
            }
            default:
                Fail(statusCode >= 400 ? $"HTTP {statusCode}" : $"HTTP {statusCode}: only 200 and 206 answers are kept", restart: false);
                return;
        }
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        if (!_writing || _announcedByRange) return;
        SetTotal(contentLength + _downedLength);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (!_writing || IsCompleted) return false;
        if (data is null || dataLength <= 0)
        {
            Log.Warn("没有获取到数据缓存！");
            return false;
        }
        if (_contentLength > 0 && _downedLength + dataLength > _contentLength)
        {
            Fail($"the server sent more than the {_contentLength} bytes it announced", restart: true);
            return false;
        }
        try
        {
            fs!.Write(data, 0, dataLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk: keep what was whole before this chunk, so a later attempt resumes from good bytes.
            try { fs?.SetLength(_downedLength); } catch (IOException) { }
            Fail($"writing {FileNameTemp} failed ({e.Message})", restart: false);
            return false;
        }
        _downedLength += dataLength;
        Raise(_eventProgress, Progress);
        return true;
    }

    protected override void CompleteContent()
    {
        if (!_writing || IsCompleted) return;
        OnDispose();
        if (!File.Exists(TempPath))
        {
            Fail("生成文件失败=>下载的文件不存在！", restart: false);
            return;
        }
        if (_contentLength > 0 && _downedLength != _contentLength)
        {
            // A short body keeps its bytes and resumes; a longer one cannot be trusted.
            Fail($"the body ended at {_downedLength} of {_contentLength} bytes", restart: _downedLength > _contentLength);
            return;
        }
        if (_contentLength <= 0 && AcceptWithoutLength is { } accept && !accept(TempPath))
        {
            Fail("the download announced no length and what came is not the file", restart: true);
            return;
        }
        Complete();
    }

    // ------------------------------------------------------------------ helpers

    private void SetTotal(long total)
    {
        _contentLength = total;
        Raise(_eventTotalLength, total);
    }

    private void Complete()
    {
        OnDispose();
        try
        {
            File.Move(TempPath, savePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"moving {FileNameTemp} into place failed ({e.Message})", restart: false);
            return;
        }
        TryDelete(_metaPath);
        IsCompleted = true;
        Raise(_eventComplete, savePath);
    }

    private void Fail(string why, bool restart)
    {
        _writing = false;
        Failure ??= why;
        MustRestart |= restart;
    }

    private sealed class Meta
    {
        public string url { get; set; } = "";
        public string? etag { get; set; }
        public string? lastModified { get; set; }
    }

    /// <summary>The validators of the bytes held; bytes held for another address are dropped.</summary>
    private void ReadMeta()
    {
        if (!File.Exists(_metaPath)) return;
        try
        {
            var m = JsonSerializer.Deserialize<Meta>(File.ReadAllText(_metaPath));
            if (m is not null && m.url == _url)
            {
                _etag = m.etag;
                _lastModified = m.lastModified;
                return;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        // A partial file of another address (or with an unreadable record) is not resumed.
        TryDelete(TempPath);
        TryDelete(_metaPath);
    }

    private void KeepValidators(IReadOnlyDictionary<string, string> headers)
    {
        headers.TryGetValue("ETag", out var etag);
        headers.TryGetValue("Last-Modified", out var modified);
        // If-Range needs a strong validator: a weak ETag is not sent back.
        _etag = etag is not null && !etag.StartsWith("W/", StringComparison.Ordinal) ? etag : null;
        _lastModified = modified;
        try
        {
            File.WriteAllText(_metaPath, JsonSerializer.Serialize(new Meta { url = _url, etag = _etag, lastModified = _lastModified }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"hub: the resume record of {FileNameTemp} is not written ({e.Message})");
        }
    }

    /// <summary>"bytes a-b/total" → (a, total); "bytes */total" → (null, total).</summary>
    private static (long? Start, long? Total) ParseContentRange(string? value)
    {
        if (value is null || !value.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return (null, null);
        var rangeText = value[6..].Trim();
        int slash = rangeText.IndexOf('/');
        if (slash < 0) return (null, null);
        long? total = long.TryParse(rangeText[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null;
        var range = rangeText[..slash];
        int dash = range.IndexOf('-');
        long? start = dash > 0 && long.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
        return (start, total);
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception e) { Log.Error($"download listener threw: {e}"); }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
