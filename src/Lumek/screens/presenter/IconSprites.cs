using System.Threading;
using Engine;
using Engine.UI;

namespace LumekGame.App.Presenter;

/// <summary>
/// The icons of one host as sprites. <see cref="PaintAhead"/> paints every shape's pixels on a worker thread when the
/// game starts; a sprite is made from them on the game thread when an image first asks. A shape asked for before the
/// worker reached it is painted there and then (counted in <see cref="PaintedOnDemand"/>, with a debug line), so a
/// screen never waits for the worker. Painting stops when the host is disposed.
/// </summary>
public sealed class IconSprites : IDisposable
{
    /// <summary>The side of every icon picture, in pixels.</summary>
    public const int Size = 128;

    private static readonly IconShape[] Shapes = Enum.GetValues<IconShape>();

    private readonly Dictionary<IconShape, UiSprite> _sprites = new();
    // Written once by whichever thread painted the shape first, read by the game thread.
    private readonly byte[]?[] _painted = new byte[]?[Shapes.Max(s => (int)s) + 1];
    private readonly CancellationTokenSource _stop = new();
    private Task? _worker;

    private IconSprites() { }

    public static IconSprites Of(GameHost host) => host.GetOrAddService(_ => new IconSprites());

    /// <summary>Icons painted on the game thread because the worker had not reached them yet.</summary>
    public int PaintedOnDemand { get; private set; }

    /// <summary>The worker painting ahead (null before <see cref="PaintAhead"/>); done when every shape is painted.</summary>
    public Task? Worker => _worker;

    /// <summary>Blocks the calling (test) thread until the worker is done or <paramref name="max"/> passed; true when it is done.</summary>
    public bool WaitForWork(TimeSpan max) => _worker is null || _worker.Wait(max);

    /// <summary>Starts painting every icon on a worker thread (once; later calls do nothing).</summary>
    public void PaintAhead()
    {
        if (_worker is not null) return;
        var stop = _stop.Token;
        _worker = Task.Run(() =>
        {
            foreach (var shape in Shapes)
            {
                if (stop.IsCancellationRequested) return;
                if (Volatile.Read(ref _painted[(int)shape]) is not null) continue;
                Interlocked.CompareExchange(ref _painted[(int)shape], IconPainter.Paint(shape, Size), null);
            }
        }, stop);
    }

    /// <summary>The sprite of <paramref name="shape"/>, made on first use from the pixels painted ahead (or painted now).</summary>
    public UiSprite Get(IconShape shape)
    {
        if (_sprites.TryGetValue(shape, out var s)) return s;
        var px = Volatile.Read(ref _painted[(int)shape]);
        if (px is null)
        {
            PaintedOnDemand++;
            Log.Debug($"icon {shape} painted on the frame that shows it (not painted ahead yet)");
            px = IconPainter.Paint(shape, Size);
            px = Interlocked.CompareExchange(ref _painted[(int)shape], px, null) ?? px;
        }
        var tex = new UiTexture(Size, Size, px, "icon " + shape);
        s = new UiSprite(tex, null, default, tex.Name);
        _sprites[shape] = s;
        return s;
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var s in _sprites.Values) (s.Texture as IDisposable)?.Dispose();
        _sprites.Clear();
    }
}
