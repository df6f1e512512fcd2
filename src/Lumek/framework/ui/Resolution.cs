using Engine;

namespace LumekGame.Core;

/// <summary>Records the screen size at start-up and asks for full screen, no vertical sync and 60 frames a second.</summary>
public sealed class Resolution : Component
{
    public const int FrateRate = 60;
    public const float ScreenW = 640f;
    public const float ScreenH = 1136f;

    public static int DefaultWidth { get; private set; }
    public static int DefaultHeight { get; private set; }

    /// <summary>What the window host does with the request (the desktop keeps its window; the frame rate holds).</summary>
    public static Action<int>? ApplyDisplay { get; set; }

    protected override void OnCreate()
    {
        DefaultWidth = Host.ScreenWidth;
        DefaultHeight = Host.ScreenHeight;
        ApplyDisplay?.Invoke(FrateRate);
    }
}
