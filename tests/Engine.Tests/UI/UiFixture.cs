using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with one canvas (640 x 1136 reference, matching width).</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Node Root => Canvas.Node;

    public UiFixture(int width = 640, int height = 1136, float match = 0f)
    {
        Host = new HeadlessHost(width, height);
        Host.CreateScene("UI", 0);
        Canvas = Ui.CreateCanvas(Host, "Canvas", 0, match);
    }

    /// <summary>Taps at a point in canvas units of a 640-wide reference (converted to screen pixels).</summary>
    public void TapScreen(Vector2 screen) => Host.Tap(screen);

    public void Dispose() => Host.Dispose();
}
