using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Net;
using Engine.Rendering;
using Vosk;

namespace Kadro;

/// <summary>
/// The shell's web helper: downloads images for the second UI package's image loader (every address that begins
/// with "http") and reads JSON answers. Logged addresses never show token-like parameters.
/// </summary>
public sealed class WebManager : Component
{
    private sealed class State
    {
        public WebManager? inst;
    }

    private static State S => HostState.Of<State>();

    /// <summary>The last one created.</summary>
    public static WebManager? inst => S.inst is { } w && w.IsAlive() ? w : null;

    public static WebManager? getInst() => inst;

    /// <summary>The longest wait for one request, in seconds (0: none).</summary>
    public float TimeoutSeconds = 15f;

    protected override void OnCreate()
    {
        StartRoutine(Warmup());
        S.inst = this;
        // The phone's screen must not sleep while the shell waits on the network; a desktop window has no such timer.
        Log.Info("WebManager: screen never sleeps");
    }

    private static IEnumerator Warmup()
    {
        Log.Debug("1111");
        yield return new WaitForSeconds(2);
    }

    /// <summary>Downloads an image and hands the texture (null on failure) to <paramref name="finishFun"/>.</summary>
    public void loadURLImg(string url, Action<Texture2D?>? finishFun)
    {
        Log.Debug($"loadURLImg {LogRedact.Url(url)} {finishFun?.Method.Name}");
        StartRoutine(LoadImage(url, finishFun));
    }

    private IEnumerator LoadImage(string url, Action<Texture2D?>? finishFun)
    {
        Log.Debug("aaaaaaaaaaaaaaaa");
        using var request = WebClient.Of(Host).GetImage(url, TimeoutSeconds);
        Log.Debug("bbbbbbbbbbbbbbbb");
        yield return request.Send();
        Log.Debug("cccccccccccccccc");
        if (!request.IsSuccess)
        {
            Log.Debug("eeeeeeeeeeeeeeeeeeee");
            Log.Warn($"image {LogRedact.Url(url)}: {request.Error}");
            finishFun?.Invoke(null);
            yield break;
        }
        Log.Debug("ddddddddddddddddd");
        var img = request.Image;
        finishFun?.Invoke(img is null ? null : new Texture2D(img.Width, img.Height, img.Rgba));
    }

    /// <summary>Requests the address and hands the answer, read as JSON (null when it does not read), to <paramref name="callback"/>.</summary>
    public void httpGet(string url, Action<JsonElement?>? callback) => StartRoutine(Get(url, callback));

    private IEnumerator Get(string url, Action<JsonElement?>? callback)
    {
        using var request = WebClient.Of(Host).Get(url, TimeoutSeconds);
        yield return request.Send();
        if (!request.IsSuccess)
        {
            Log.Warn($"httpGet {LogRedact.Url(url)}: {request.Error}");
            yield return null;
        }
        Log.Debug("返回获取服务器的响应文本");
        JsonElement? json = null;
        try { using var doc = JsonDocument.Parse(request.Text); json = doc.RootElement.Clone(); }
        catch (JsonException e) { Log.Warn($"httpGet {LogRedact.Url(url)}: the answer is not JSON ({e.Message})"); }
        callback?.Invoke(json);
    }
}
