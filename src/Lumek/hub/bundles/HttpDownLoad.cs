using Engine.Net;

/// <summary>
/// One bundle download on a worker thread of its own: a HEAD for the length, then a GET of the bytes the file lacks,
/// copied in 1024-byte pieces until the end or <see cref="Close"/>. A file already as long as the server's is done at
/// once; a longer one, or a 200 answer to the range, starts again from 0; a 206 must start at the bytes held. Any
/// failure ends the worker with <see cref="Failure"/> set (the owner logs it on the main thread). Every wait on the
/// server gives up after 10 s, and <see cref="Close"/> ends a wait at once.
/// </summary>
public sealed class HttpDownLoad
{
    private const int CopyBytes = 1024;

    private float _progress;
    private volatile bool _isStop;
    private volatile bool _isDone;
    private volatile string? _failure;
    private volatile string? _note;
    private BlockingHttp? _http;

    /// <summary>0 to 1: the share of the file held.</summary>
    public float progress => Volatile.Read(ref _progress);

    public bool isStop => _isStop;

    /// <summary>The whole file is held.</summary>
    public bool isDone => _isDone;

    /// <summary>Why the worker ended without the whole file (null while it runs, after a success or a stop).</summary>
    public string? Failure => _failure;

    /// <summary>Something worth a log line that the worker met (a file longer than the server's), for the owner to log.</summary>
    public string? Note => _note;

    public Thread? thread { get; private set; }

    /// <summary>Starts the worker: <paramref name="savePath"/>/<paramref name="fileName"/> from <paramref name="url"/>; <paramref name="callBack"/> runs on the worker when the file is whole.</summary>
    public void DownLoad(string url, string savePath, string fileName, Action? callBack)
    {
        _isStop = false;
        _http = new BlockingHttp { Timeout = TimeSpan.FromSeconds(10) };
        var http = _http;
        thread = new Thread(() => Run(http, url, savePath, fileName, callBack)) { IsBackground = true, Name = "bundle " + fileName };
        thread.Start();
    }

    /// <summary>The length a HEAD of <paramref name="url"/> announces (a blocking call, for worker threads).</summary>
    public long GetLength(string url)
    {
        using var http = new BlockingHttp { Timeout = TimeSpan.FromSeconds(10) };
        return http.ContentLength(url);
    }

    /// <summary>Stops the worker after its current piece (a wait on the server ends at once); the bytes written stay.</summary>
    public void Close()
    {
        _isStop = true;
        _http?.Cancel();
    }

    /// <summary>Waits for the worker to end (tests); true when it has.</summary>
    public bool Join(TimeSpan max) => thread is null || thread.Join(max);

    private void Run(BlockingHttp http, string url, string savePath, string fileName, Action? callBack)
    {
        try
        {
            Directory.CreateDirectory(savePath);
            long offset, total;
            using (var fs = new FileStream(Path.Combine(savePath, fileName), FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read))
            {
                offset = fs.Length;
                total = http.ContentLength(url);
                if (offset > total)
                {
                    _note = $"{fileName} held {offset} bytes, more than the server's {total}; downloading it again";
                    fs.SetLength(0);
                    offset = 0;
                }
                if (offset < total && !_isStop)
                {
                    using var body = http.GetFrom(url, offset);
                    if (body.Status == 200)
                    {
                        fs.SetLength(0);
                        offset = 0;
                    }
                    else if (body.Status != 206 || body.RangeStart != offset)
                        throw new IOException($"the server answered {body.Status} from {body.RangeStart?.ToString() ?? "?"} to a request from {offset}");
                    fs.Seek(offset, SeekOrigin.Begin);
                    var buffer = new byte[CopyBytes];
                    while (!_isStop)
                    {
                        int n = body.Read(buffer);
                        if (n == 0) break;
                        if (offset + n > total) throw new IOException($"the server sent more than the {total} bytes it announced");
                        fs.Write(buffer, 0, n);
                        offset += n;
                        Volatile.Write(ref _progress, (float)(offset / (double)total));
                    }
                }
                if (offset == total) Volatile.Write(ref _progress, 1f);
            }
            if (offset == total)
            {
                _isDone = true;
                callBack?.Invoke();
            }
            else if (!_isStop) _failure = $"the body ended at {offset} of {total} bytes";
        }
        catch (Exception) when (_isStop)
        {
            // Closed while waiting on the server: a stop, not a failure.
        }
        catch (Exception e)
        {
            _failure = e.Message;
        }
        finally
        {
            http.Dispose();
        }
    }
}
