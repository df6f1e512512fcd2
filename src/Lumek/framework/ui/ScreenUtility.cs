using Engine;
using LumekGame.Utility;

namespace LumekGame.Core;

/// <summary>
/// Screen arithmetic against the 640 x 1136 reference, the device density and the safe-area margins of tall screens.
/// Conversions to int truncate toward zero. Width and height are the current screen's, in pixels.
/// </summary>
public static class ScreenUtility
{
    public const float ReferenceWidth = 640f;
    public const float ReferenceHeight = 1136f;
    /// <summary>640 / 1136.</summary>
    public const float ReferenceAspect = 0.5633803f;

    // Read once per host: the device does not change under a running game.
    private sealed class Read
    {
        public float? Density, ScreenScale, Header, Footer;
    }

    private static Read R => HostState.Of<Read>();

    /// <summary>44 x density, in device pixels: the top margin of a tall screen.</summary>
    public static float SafeAreaMarginHeader => R.Header ??= 44f * GetDensity();

    /// <summary>34 x density, in device pixels: the bottom margin of a tall screen.</summary>
    public static float SafeAreaMarginFooter => R.Footer ??= 34f * GetDensity();

    /// <summary>Forgets the density and margins read so far (a test that changes the screen, or a new device).</summary>
    public static void Reset()
    {
        var r = R;
        r.Density = null;
        r.ScreenScale = null;
        r.Header = null;
        r.Footer = null;
    }

    private static float Width => GameHost.Current.ScreenWidth;
    private static float Height => GameHost.Current.ScreenHeight;

    /// <summary>Reference units to pixels.</summary>
    public static int ScalingWidth(int w) => (int)(Width / ReferenceWidth * w);

    /// <summary>Pixels to reference units.</summary>
    public static int ScalingWidth2(int w) => (int)(ReferenceWidth / Width * w);

    public static int ScalingHeight(int h) => (int)(Height / ReferenceHeight * h);

    public static int GetNativeWidth() => (int)(Width / GetDensity());
    public static int GetNativeHeight() => (int)(Height / GetDensity());

    public static float ScalingAspect() => Width / Height / ReferenceAspect;
    public static float ScalingAspect2() => ReferenceAspect / (Width / Height);

    public static float GetDensity() => R.Density ??= ReadDensity(Plugins.GetDensity);
    public static float GetScreenScale() => R.ScreenScale ??= ReadDensity(Plugins.GetScreenScale);

    // A density the platform cannot give would divide by zero in the native sizes; 1 keeps the layout usable.
    private static float ReadDensity(Func<float> read)
    {
        try
        {
            var d = read();
            if (d > 0 && float.IsFinite(d)) return d;
            Log.Warn($"screen density {d} is not usable; using 1");
        }
        catch (Exception e) { Log.Warn($"screen density unavailable ({e.Message}); using 1"); }
        return 1f;
    }

    public static bool IsIphone5() => Width == 640 && Height == 1136;
    public static bool IsIphone4() => Width == 640 && Height == 960;

    /// <summary>A tall screen: width / height at most 0.5.</summary>
    public static bool IsVerticallyLong() => Width / Height <= 0.5f;

    /// <summary>A margin in reference units: (int)(640 / width x (int)margin).</summary>
    public static int MarginInReference(float margin) => ScalingWidth2((int)margin);
}
