using System.Text;

namespace Engine.Net;

/// <summary>
/// Receives the body of a web request. Every method runs on the main thread, in the frame phase that delivers
/// network work, in this order: <see cref="ReceiveResponse"/>, <see cref="ReceiveContentLength"/> (when the server
/// announced a length), <see cref="ReceiveData"/> per chunk, then <see cref="CompleteContent"/> once the whole body
/// arrived. A failed request never gets <see cref="CompleteContent"/>.
/// </summary>
/// <remarks>
/// A response with an error status (400 and above) reaches only handlers whose <see cref="AcceptsErrorBody"/> is
/// true: a file download must not append a server's error page to a partly downloaded file.
/// </remarks>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Largest chunk handed to <see cref="ReceiveData"/> at once.</summary>
    public virtual int ChunkSize => 204800;

    /// <summary>Whether the body of an error response is handed over too (a buffer keeps it for its text).</summary>
    public virtual bool AcceptsErrorBody => false;

    /// <summary>The status line and headers arrived (before any data).</summary>
    protected internal virtual void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers) { }

    /// <summary>The length the server announced for this response's body (only the missing part on a ranged request).</summary>
    protected internal virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>One chunk of the body; <paramref name="data"/> holds <paramref name="length"/> valid bytes. Answer false to stop the download.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int length) => true;

    /// <summary>The whole body arrived.</summary>
    protected internal virtual void CompleteContent() { }

    /// <summary>Released together with its request.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Keeps the body in memory; the default handler of a request.</summary>
public class BufferDownloadHandler : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private byte[]? _data;

    public override bool AcceptsErrorBody => true;

    public byte[] Data => _data ??= _body.ToArray();
    public string Text => Encoding.UTF8.GetString(Data);

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        _body.Write(data, 0, length);
        _data = null;
        return true;
    }
}

/// <summary>
/// Keeps the body in memory and decodes it as an image when it is complete. Decoding uses <see cref="WebClient.ImageDecoder"/>
/// of the client (PNG by default); a body that does not decode fails the request with a data-processing error.
/// </summary>
public sealed class ImageDownloadHandler : BufferDownloadHandler
{
    internal Func<byte[], DecodedImage>? Decoder { get; set; }

    /// <summary>The decoded pixels, once the request succeeded.</summary>
    public DecodedImage? Image { get; private set; }

    internal string? DecodeError { get; private set; }

    protected internal override void CompleteContent()
    {
        try { Image = (Decoder ?? PngDecoder.Decode)(Data); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            DecodeError = $"cannot decode image: {e.Message}";
        }
    }
}

/// <summary>
/// Streams the body to a file chunk by chunk. With <c>resume</c> it appends to what the file already holds
/// (ask for the rest with a "Range: bytes=N-" header, see <see cref="WebRequest.ResumeFrom"/>); when the server
/// answers the whole file (200 instead of 206) the file is started afresh, so a resumed file never holds its
/// head twice.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private FileStream? _file;
    private readonly long _startLength;

    public FileDownloadHandler(string path, bool resume = false)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _file = new FileStream(path, resume ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        _startLength = _file.Length;
        Received = _startLength;
    }

    public string Path { get; }

    /// <summary>Bytes in the file so far (those from before a resume included).</summary>
    public long Received { get; private set; }

    /// <summary>The expected whole length (previous bytes plus the announced rest), or -1 when not announced.</summary>
    public long Total { get; private set; } = -1;

    /// <summary>Length of the file when this download started.</summary>
    public long StartLength => _startLength;

    /// <summary>Share of the whole file present, 0 to 1 (0 while the length is unknown).</summary>
    public float Progress => Total > 0 ? (float)Math.Min(1.0, Received / (double)Total) : 0f;

    public event Action<float>? ProgressChanged;

    protected internal override void ReceiveResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        if (statusCode == 200 && _file is not null && _file.Length > 0)
        {
            // The server ignored the range: what comes is the whole file.
            _file.SetLength(0);
            Received = 0;
        }
    }

    protected internal override void ReceiveContentLength(long contentLength) => Total = Received + contentLength;

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        if (_file is null) return false;
        _file.Write(data, 0, length);
        Received += length;
        ProgressChanged?.Invoke(Progress);
        return true;
    }

    protected internal override void CompleteContent()
    {
        _file?.Flush();
        Close();
    }

    /// <summary>Closes the file; bytes written so far stay (a later download can resume from them).</summary>
    public void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
