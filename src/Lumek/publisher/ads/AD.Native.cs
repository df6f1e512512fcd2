using Engine;
using Engine.UI;

public static partial class AD
{
    /// <summary>A native box in screen pixels, y from the top of the screen.</summary>
    public readonly record struct NativeBox(int Width, int Height, int X, int Y);

    public static void OpenLoadMsg(float rate = 1.0f, bool autoScaleUp = true)
    {
        if (haveNoAD) return;
        Log.Debug(string.Format("=========> AD OpenLoadMsg, rate={0}, autoScaleUp:{1}", rate, autoScaleUp));
        OpenLoadMsgBox(rate, autoScaleUp, fourThree: false);
    }

    public static void OpenLoadMsg_4_3(float rate = 1.0f, bool autoScaleUp = true)
    {
        if (haveNoAD) return;
        Log.Debug(string.Format("=========> AD OpenLoadMsg_4_3, rate={0}, autoScaleUp:{1}", rate, autoScaleUp));
        OpenLoadMsgBox(rate, autoScaleUp, fourThree: true);
    }

    private static void OpenLoadMsgBox(float rate, bool autoScaleUp, bool fourThree)
    {
        var host = GameHost.Current;
        int w = host.ScreenWidth, h = host.ScreenHeight;
        var box = LoadMsgBox(w, h, rate, autoScaleUp, fourThree, S.screenRate169, out var clamped);
        if (box is not { } b)
        {
            Log.Debug(string.Format("=========> AD OpenLoadMsg heightRate:{0}, will not show", clamped));
            return;
        }
        Manager?.OpenYsAd(AdNames.LoadMsg, b.Width, b.Height, b.X, b.Y, w, h);
        S.isLoadMsgOpened = true;
    }

    /// <summary>
    /// The "load_msg" box on a <paramref name="w"/> x <paramref name="h"/> screen: a square (or 4:3 box) from a share of
    /// the usable width, centred, 20 px above the bottom; none when the share clamps below 0.2.
    /// </summary>
    public static NativeBox? LoadMsgBox(int w, int h, float rate, bool autoScaleUp, bool fourThree, float rate169, out float clampedRate)
    {
        float a = h / (float)w;
        // A screen wider than 9:16 uses the width a 9:16 screen of that height would have.
        int usable = a < rate169 ? (int)Math.Round(h / rate169, MidpointRounding.ToEven) : w;
        if (rate < 1 && autoScaleUp && a > rate169) rate += a - rate169;
        rate = Math.Clamp(rate, 0f, 1f);
        clampedRate = rate;
        if (rate < 0.2f) return null;
        // The product is whole in exact arithmetic for the usual ratios; float error must not lose a pixel.
        int c = (int)Math.Floor(rate * usable + 1e-3f);
        int x = (w - c) / 2 + 20;
        if (!fourThree) return new NativeBox(c - 40, c - 40, x, h - c + 20);
        int width = c - 40;
        return new NativeBox(width, width - width / 4, x, h + width / 4 - c + 20);
    }

    public static void CloseLoadMsg()
    {
        Log.Debug("=========> AD CloseLoadMsg");
        Manager?.CloseAd(AdNames.LoadMsg);
        S.isLoadMsgOpened = false;
    }

    // ------------------------------------------------------------------ cross-promotion slot "mini_video"

    public static void ShowHutui()
    {
        var s = S;
        Log.Debug(string.Format("=========> ShowHutui        deepWillRestore:{0}", s.hutuiDeepWillRestore));
        s.hutuiIsShowing = true;
        if (s.hutuiDeepWillRestore > 0) return;
        var found = GameHost.Current.FindFirst<AdHutui>();
        if (found is not null) found.OpenHutui();
        else HideHutui(false);
    }

    public static void ShowHutui(AdHutui? hutui)
    {
        var s = S;
        Log.Debug(string.Format("=========> ShowHutui        deepWillRestore:{0}", s.hutuiDeepWillRestore));
        s.hutuiIsShowing = true;
        if (s.hutuiDeepWillRestore > 0) return;
        if (hutui is not null) hutui.OpenHutui();
        else HideHutui(false);
    }

    public static void ShowHutuiRect(AdHutui? hutui)
    {
        var s = S;
        Log.Debug(string.Format("=========> ShowHutui        deepWillRestore:{0}", s.hutuiDeepWillRestore));
        s.hutuiIsShowing = true;
        if (s.hutuiDeepWillRestore > 0) return;
        if (hutui is not null) hutui.OpenHutuiRect();
        else HideHutui(false);
    }

    /// <summary>Closes the slot; with <paramref name="willRestore"/> the hide nests and a matching restore undoes it.</summary>
    public static void HideHutui(bool willRestore = false)
    {
        var s = S;
        Log.Debug(string.Format("=========> HideHutui        willRestore:{0} deepWillRestore:{1}", willRestore, s.hutuiDeepWillRestore));
        if (willRestore) s.hutuiDeepWillRestore++;
        else
        {
            s.hutuiDeepWillRestore = 0;
            s.hutuiIsShowing = false;
        }
        CloseHutui();
        GameHost.Current.FindFirst<AdHutui>()?.HideHutui();
    }

    public static void RestoreHutui()
    {
        var s = S;
        Log.Debug(string.Format("=========> RestoreHutui     deepWillRestore:{0}", s.hutuiDeepWillRestore));
        if (s.hutuiDeepWillRestore > 0) s.hutuiDeepWillRestore--;
        if (s.hutuiIsShowing && s.hutuiDeepWillRestore == 0) ShowHutui();
    }

    public static void CloseHutui()
    {
        Log.Debug("=========> AD CloseHutui");
        Manager?.CloseAd(HutuiPosition);
    }

    public static void OpenHutui(float x, float y, float width, float height, float winWidth, float winHeight)
    {
        Log.Debug(string.Format("=========> AD OpenHutui x:{0} y:{1} width:{2} height:{3} winWidth:{4} winHeight:{5}", x, y, width, height, winWidth, winHeight));
        Manager?.OpenYsAdWhenReady(HutuiPosition, width, height, x, y, winWidth, winHeight);
    }

    public static void OpenHutui(float x, float y, System.Numerics.Vector2 size, System.Numerics.Vector2 winSize) =>
        OpenHutui(x, y, size.X, size.Y, winSize.X, winSize.Y);

    /// <summary>Opens the slot over a UI rectangle (its screen rectangle, y from the top of the screen).</summary>
    public static void OpenHutuiRect(RectTransform trans)
    {
        var host = GameHost.Current;
        var r = trans.ScreenRect;
        OpenHutui(r.X, host.ScreenHeight - (r.Y + r.Height), r.Width, r.Height, host.ScreenWidth, host.ScreenHeight);
    }
}
