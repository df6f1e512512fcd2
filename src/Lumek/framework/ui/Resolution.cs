using Engine;

namespace LumekGame.Core;

/// <summary>Records the screen size at start-up and asks for full screen, no vertical sync and 60 frames a second.</summary>
public sealed class Resolution : Component
{
    public const int FrateRate = 60;
    public const float ScreenW = 640f;
    public const float ScreenH = 1136f;

    private sealed class Screen
    {
        public int DefaultWidth, DefaultHeight;
        public Action<int>? ApplyDisplay;
    }

    private static Screen S => HostState.Of<Screen>();

    public static int DefaultWidth { get => S.DefaultWidth; private set => S.DefaultWidth = value; }
    public static int DefaultHeight { get => S.DefaultHeight; private set => S.DefaultHeight = value; }

    /// <summary>What the window host does with the request (the desktop keeps its window; the frame rate holds).</summary>
    public static Action<int>? ApplyDisplay { get => S.ApplyDisplay; set => S.ApplyDisplay = value; }

    protected override void OnCreate()
    {
        DefaultWidth = Host.ScreenWidth;
        DefaultHeight = Host.ScreenHeight;
        ApplyDisplay?.Invoke(FrateRate);
    }
}
