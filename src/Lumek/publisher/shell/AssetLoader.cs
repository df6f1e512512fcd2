using Engine;
using Engine.Net;

namespace Vosk;

/// <summary>
/// Reads a text or bytes by URL for the shell and the hub: "file://" addresses from disk, others through the web
/// client. The answer always comes in a later frame; a failure logs "request failed from url : " and the error text
/// and answers null.
/// </summary>
public static class AssetLoader
{
    /// <summary>The URL of a file in the read-only assets folder ("file:///" in front on the desktop).</summary>
    public static string StreamingAssetUrl(string path)
    {
        var root = Engine.Storage.Storage.AssetsPath;
        var joined = root + (path.StartsWith('/') ? "" : "/") + path;
        return "file://" + (joined.StartsWith('/') ? "" : "/") + joined;
    }

    public static void LoadBytes(string url, Action<byte[]?> done, float timeoutSeconds = 0) => Load(url, done, timeoutSeconds);

    public static void LoadText(string url, Action<string?> done, float timeoutSeconds = 0) =>
        Load(url, b => done(b is null ? null : System.Text.Encoding.UTF8.GetString(b)), timeoutSeconds);

    private static void Load(string url, Action<byte[]?> done, float timeoutSeconds)
    {
        var host = GameHost.Current;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            byte[]? bytes = null;
            string? error = null;
            try { bytes = File.ReadAllBytes(uri.LocalPath); }
            catch (Exception e) { error = e.Message; }
            host.Timers.AfterFrames(1, () =>
            {
                if (bytes is null) Failed(url, error);
                done(bytes);
            });
            return;
        }
        var req = WebClient.Of(host).Get(url, timeoutSeconds);
        req.Completed += r =>
        {
            using (r)
            {
                if (!r.IsSuccess) { Failed(url, r.Error); done(null); }
                else done(r.Bytes);
            }
        };
        req.Send();
    }

    private static void Failed(string url, string? error)
    {
        Log.Warn("request failed from url : " + url);
        Log.Warn(error ?? "unknown error");
    }
}
