/// <summary>Statistics facade of the game.</summary>
public static class TJ
{
    /// <summary>The loading screen was shown: forwarded to the hub statistics, which send it once per process.</summary>
    public static void AppLoadingShow() => H5.TJ.AppLoadingShow();

    /// <summary>The home screen was shown: forwarded to the hub statistics, which send it once, after the loading event.</summary>
    public static void AppHomeShow() => H5.TJ.AppHomeShow();
}
