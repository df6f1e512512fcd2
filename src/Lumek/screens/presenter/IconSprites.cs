using Engine;
using Engine.UI;

namespace LumekGame.App.Presenter;

/// <summary>
/// The icons of one host as sprites. <see cref="PaintAhead"/> has every shape's pixels painted on a worker thread when
/// the game starts (once per process: the pixels are the same for every host, <see cref="PaintedPictures"/>); a
/// sprite is made from them on the game thread when an image first asks. A shape asked for before the worker reached
/// it is painted there and then (counted in <see cref="PaintedOnDemand"/>, with a debug line), so a screen never
/// waits for the whole worker.
/// </summary>
public sealed class IconSprites : IDisposable
{
    /// <summary>The side of every icon picture, in pixels.</summary>
    public const int Size = 128;

    private static readonly IReadOnlyList<(string Key, Func<byte[]> Paint)> Pictures =
        Enum.GetValues<IconShape>().Select(s => (KeyOf(s), (Func<byte[]>)(() => IconPainter.Paint(s, Size)))).ToArray();

    private readonly Dictionary<IconShape, UiSprite> _sprites = new();
    private Task? _worker;

    private IconSprites() { }

    public static IconSprites Of(GameHost host) => host.GetOrAddService(_ => new IconSprites());

    /// <summary>Icons this host asked for before they were painted ahead.</summary>
    public int PaintedOnDemand { get; private set; }

    /// <summary>Has every icon painted on a worker thread (the first call; later ones do nothing).</summary>
    public void PaintAhead() => _worker ??= PaintedPictures.PaintAhead(Pictures);

    /// <summary>Whether <see cref="PaintAhead"/> was called for this host.</summary>
    public bool PaintsAhead => _worker is not null;

    /// <summary>Blocks the calling (test) thread until the icons are painted ahead or <paramref name="max"/> passed; true when they are.</summary>
    public bool WaitForWork(TimeSpan max) => _worker is null || _worker.Wait(max);

    /// <summary>The sprite of <paramref name="shape"/>, made on first use from the pixels painted ahead (or painted now).</summary>
    public UiSprite Get(IconShape shape)
    {
        if (_sprites.TryGetValue(shape, out var s)) return s;
        var key = KeyOf(shape);
        if (!PaintedPictures.IsPainted(key))
        {
            PaintedOnDemand++;
            Log.Debug($"icon {shape} painted on the frame that shows it (not painted ahead yet)");
        }
        var px = PaintedPictures.Get(key, () => IconPainter.Paint(shape, Size));
        var tex = new UiTexture(Size, Size, px, "icon " + shape);
        s = new UiSprite(tex, null, default, tex.Name);
        _sprites[shape] = s;
        return s;
    }

    private static string KeyOf(IconShape shape) => $"icon {shape} {Size}";

    public void Dispose()
    {
        foreach (var s in _sprites.Values) (s.Texture as IDisposable)?.Dispose();
        _sprites.Clear();
    }
}
