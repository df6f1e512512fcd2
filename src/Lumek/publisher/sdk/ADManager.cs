using System.Text.Json;
using Engine;
using Engine.UI;

namespace Tesk;

/// <summary>The SDK's ads: opening with result and start callbacks per position, the answers, native boxes.</summary>
public sealed class ADManager : HarrowSingleton<ADManager, ADBase>
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>Pending result callbacks per position; a second one for the same position is combined with the first.</summary>
    private readonly Dictionary<string, Action<ADResult, ADParam?>?> callFunDt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool, string>?> callOnShowFunDt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IDisposable> ysEnumDics = new(StringComparer.Ordinal);

    /// <summary>Called with the position name when the SDK reports a click.</summary>
    public Action<string>? adClickFun;

    /// <summary>Screen size the native-ad geometry is scaled to (the host's screen unless a test sets it).</summary>
    internal (float W, float H)? ScreenOverride;

    public void OpenAd(string name, Action<ADResult, ADParam?>? callBackFun, Action<bool, string>? adStartFun = null)
    {
        Log.Debug("ADManger OpenAd : " + name);
        if (!IsAdReady(name) && name != "banner")
        {
            callBackFun?.Invoke(ADResult.NotReady, null);
            return;
        }
        if (callBackFun is not null)
        {
            Extend.Sound.Pause();
            callFunDt[name] = callFunDt.GetValueOrDefault(name) + callBackFun;
        }
        if (adStartFun is not null) callOnShowFunDt[name] = callOnShowFunDt.GetValueOrDefault(name) + adStartFun;
        Impl.OpenAd(name);
    }

    public bool IsAdReady(string name) => Impl.IsAdReady(name);

    public bool IsAdBeOpenInLevel(string name, int level) => Impl.IsAdBeOpenInLevel(name, level);

    public void CloseAd(string name)
    {
        Log.Debug("ADManger CloseAd : " + name);
        if (ysEnumDics.Remove(name, out var wait)) wait.Dispose();
        Impl.CloseAd(name);
    }

    public void SetWakeAdFlag(bool flag) => Impl.SetHideAdFlag(flag);

    public bool GetWakeAdFlag() => Impl.GetHideAdFlag();

    /// <summary>Opens a native box at a rectangle given in a window of winW x winH, scaled to screen pixels.</summary>
    public void OpenYsAd(string name, float width, float height, float x, float y, float winW, float winH)
    {
        Log.Debug(string.Format("winSizeW:{0} winSizeH:{1}", winW, winH));
        var (sw, sh) = ScreenOverride ?? (Host.ScreenWidth, Host.ScreenHeight);
        float sx = sw / winW, sy = sh / winH;
        int pw = (int)(sx * width), ph = (int)(sy * height), px = (int)(sx * x), py = (int)(sy * y);
        Log.Debug(string.Format("openYsAd: w: {0}  h:{1}  x:{2}  y:{3}, {4},{5}", pw, ph, px, py, sw, sh));
        Impl.OpenYsAd(name, pw, ph, px, py);
    }

    /// <summary>Opens a native box over a UI rectangle, measured in its root canvas (size, left and top edges, canvas size).</summary>
    public void OpenYsAd(RectTransform rect, string name)
    {
        var (w, h, x, y, cw, ch) = MeasureInCanvas(rect);
        Log.Debug(string.Format("OpenYsAd rect: w:{0} h:{1} x:{2} y:{3} canvas:{4}x{5}", w, h, x, y, cw, ch));
        OpenYsAd(name, w, h, x, y, cw, ch);
    }

    /// <summary>The rectangle form of <see cref="OpenYsAdWhenReady(string, float, float, float, float, float, float)"/>.</summary>
    public void OpenYsAdWhenReady(RectTransform rect, string name)
    {
        var (w, h, x, y, cw, ch) = MeasureInCanvas(rect);
        Log.Debug(string.Format("OpenYsAdWhenReady rect: w:{0} h:{1} x:{2} y:{3} canvas:{4}x{5}", w, h, x, y, cw, ch));
        OpenYsAdWhenReady(name, w, h, x, y, cw, ch);
    }

    /// <summary>Size, left edge and top edge of a rectangle in its root canvas's units, and the canvas size.</summary>
    internal static (float W, float H, float X, float Y, float CanvasW, float CanvasH) MeasureInCanvas(RectTransform rect)
    {
        var canvas = rect.Node.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas
            ?? throw new InvalidOperationException($"{rect.Node.Name} is not inside a canvas");
        var root = RectTransform.Of(canvas.Node);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in rect.GetWorldCorners())
        {
            root.ScreenPointToLocalPoint(new System.Numerics.Vector2(corner.X, corner.Y), out var p);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        var r = root.Rect;
        return (x1 - x0, y1 - y0, x0 - r.XMin, r.YMax - y1, r.Width, r.Height);
    }

    /// <summary>Waits (one second of game time a round) until the position is ready, then opens it with <see cref="OpenYsAd"/>.</summary>
    public void OpenYsAdWhenReady(string name, float width, float height, float x, float y, float winW, float winH)
    {
        if (ysEnumDics.ContainsKey(name))
        {
            Log.Warn("Don't open same positionName repeated!");
            return;
        }
        var wait = new WhenReady();
        ysEnumDics[name] = wait;
        void Round()
        {
            if (wait.Stopped || IsDestroyed) return;
            if (IsAdReady(name))
            {
                Log.Debug("ExecuteWhenAdReady callback");
                ysEnumDics.Remove(name);
                OpenYsAd(name, width, height, x, y, winW, winH);
                return;
            }
            wait.Timer = Host.Timers.After(1.0, Round);
        }
        Round();
    }

    private sealed class WhenReady : IDisposable
    {
        public bool Stopped;
        public IDisposable? Timer;
        public void Dispose() { Stopped = true; Timer?.Dispose(); }
    }

    // ------------------------------------------------------------------ messages from the SDK

    /// <summary>The answer of an ad opened with <see cref="OpenAd"/>.</summary>
    public void VideoCallBack(string param)
    {
        Extend.Sound.Restore();
        Log.Debug("ADManager VideoCallBack param = " + param);
        if (!string.IsNullOrWhiteSpace(param) && param.Split('#').Length > 5) return;
        ADParam record;
        bool hasResult;
        try
        {
            if (string.IsNullOrWhiteSpace(param)) { record = new ADParam(); hasResult = false; }
            else
            {
                using var doc = JsonDocument.Parse(param);
                hasResult = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("adResult", out _);
                record = doc.RootElement.Deserialize<ADParam>(Json) ?? new ADParam();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warn($"ADManager VideoCallBack: the answer does not read ({e.Message})");
            return;
        }
        // An answer that does not say how the ad went cannot have rewarded anyone.
        var result = !hasResult ? ADResult.Failed : record.adResult switch { 0 => ADResult.Success, 1 => ADResult.Failed, _ => ADResult.NotReady };
        if (string.IsNullOrEmpty(record.adName) || !callFunDt.Remove(record.adName, out var pending)) return;
        pending?.Invoke(result, record);
    }

    public void AdClicked(string adName) => adClickFun?.Invoke(adName);

    /// <summary>"true" or another word, "#", the position name.</summary>
    public void AdStart(string text)
    {
        var cut = text.IndexOf('#');
        var first = cut < 0 ? text : text[..cut];
        var position = cut < 0 ? "" : text[(cut + 1)..];
        if (callOnShowFunDt.Remove(position, out var start)) start?.Invoke(first == "true", position);
    }
}
