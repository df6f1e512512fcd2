using System.Numerics;
using Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>
/// Immediate-mode drawing over everything else, for fades and flashes: call <see cref="Fill(Color)"/> (or the rect
/// and texture forms) during a frame and it is drawn once at the end of that frame's render, then forgotten.
/// Headless nothing is drawn, but <see cref="LastFrame"/> still tells what would have been.
/// </summary>
public sealed class ScreenOverlay
{
    public readonly record struct Command(RectF? Rect, Color Color, Texture? Texture);

    private readonly GameHost _host;
    private List<Command> _pending = new();
    private List<Command> _last = new();

    private ScreenOverlay(GameHost host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.Render, Draw, WindowHost.OverlayOrder);
        host.AddPhaseHandler(FramePhase.EndOfFrame, EndFrame, int.MaxValue);
    }

    public static ScreenOverlay Of(GameHost host) => host.GetOrAddService(h => new ScreenOverlay(h));

    /// <summary>Fills the whole screen with a colour this frame (on the current host).</summary>
    public static void Fill(Color color) => Of(GameHost.Current).FillScreen(color);

    public void FillScreen(Color color)
    {
        if (color.A <= 0) return;
        _pending.Add(new Command(null, color, null));
    }

    /// <summary>Fills a rectangle in screen pixels (y up from the bottom-left).</summary>
    public void FillRect(RectF rect, Color color) => _pending.Add(new Command(rect, color, null));

    /// <summary>Draws a texture stretched over a rectangle (null: the whole screen), tinted.</summary>
    public void DrawTexture(Texture texture, RectF? rect, Color tint) => _pending.Add(new Command(rect, tint, texture));

    /// <summary>What the last finished frame drew (or would have drawn headless), in order.</summary>
    public IReadOnlyList<Command> LastFrame => _last;

    private void Draw()
    {
        int w = _host.ScreenWidth, h = _host.ScreenHeight;
        foreach (var c in _pending)
        {
            var r = c.Rect ?? new RectF(0, 0, w, h);
            // Raylib's 2D space is y down.
            float top = h - r.YMax;
            if (c.Texture is null)
            {
                DrawRectangleV(new Vector2(r.X, top), new Vector2(r.Width, r.Height), DrawContext.ToRl(c.Color));
            }
            else
            {
                var tex = GpuResources.Sample(c.Texture);
                float srcH = c.Texture is RenderTexture ? -tex.Height : tex.Height;
                DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, srcH), new Raylib_cs.Rectangle(r.X, top, r.Width, r.Height),
                    Vector2.Zero, 0, DrawContext.ToRl(c.Color));
            }
        }
    }

    private void EndFrame()
    {
        (_last, _pending) = (_pending, _last);
        _pending.Clear();
    }
}
