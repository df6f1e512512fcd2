using System.Collections;
using Engine;
using Engine.Net;

namespace H5;

/// <summary>
/// The hub's small reads (catalogues, icons, the title logo), built-in files and pack-server answers alike: held in
/// memory up to a cap, given up after the hub's time-out, no redirect followed, and only a 200 answer taken.
/// </summary>
internal static class HubFetch
{
    public const int CatalogueBytes = 1024 * 1024;
    public const int IconBytes = 1024 * 1024;
    public const int LogoBytes = 2 * 1024 * 1024;

    /// <summary>Reads <paramref name="url"/> and hands its bytes to <paramref name="done"/> (null on any failure, logged).</summary>
    public static IEnumerator Read(GameHost host, string url, int cap, float timeoutSeconds, Action<byte[]?> done)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // A built-in file is read at once (the game's start must not wait on a worker), answered a frame later.
            var local = ReadLocal(uri.LocalPath, cap, out var error);
            yield return null;
            if (local is null) Failed(url, error);
            done(local);
            yield break;
        }
        var buffer = new CappedBuffer(cap);
        var req = WebClient.Of(host).Get(url, timeoutSeconds);
        req.DownloadHandler = buffer;
        req.FollowRedirects = false;
        req.Send();
        yield return req;
        byte[]? bytes = null;
        using (req)
        {
            if (buffer.TooLarge is { } why) Failed(url, why);
            else if (!req.IsSuccess) Failed(url, req.Error);
            else if (req.ResponseCode != 200) Failed(url, $"HTTP {req.ResponseCode} (only a 200 answer is taken; redirects are not followed)");
            else bytes = buffer.Data;
        }
        done(bytes);
    }

    private static byte[]? ReadLocal(string path, int cap, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"Cannot open file: {path}"; return null; }
            if (info.Length > cap) { error = $"{path} holds {info.Length} bytes; at most {cap} are taken"; return null; }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void Failed(string url, string? error)
    {
        Log.Warn("request failed from url : " + url);
        Log.Warn(error ?? "unknown error");
    }

    /// <summary>Keeps the body in memory and stops the transfer once it passes the cap.</summary>
    private sealed class CappedBuffer(int cap) : DownloadHandler
    {
        private readonly MemoryStream _body = new();

        public byte[] Data => _body.ToArray();

        /// <summary>Why the body was refused for its size, when it was.</summary>
        public string? TooLarge { get; private set; }

        protected override void ReceiveContentLength(long contentLength)
        {
            if (contentLength > cap) TooLarge = $"the answer announces {contentLength} bytes; at most {cap} are taken";
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            if (TooLarge is null && _body.Length + length > cap) TooLarge = $"the answer is larger than {cap} bytes";
            if (TooLarge is not null) return false;
            _body.Write(data, 0, length);
            return true;
        }
    }
}
