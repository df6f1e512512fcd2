using Engine;
using Engine.Net;
using Engine.UI;

namespace H5;

/// <summary>
/// The hub's pictures (tile icons, the title logo) as sprites: decoded off the game thread, kept while the file
/// stays the same (path, length and write time), and handed over on the game thread. A file that is missing, is
/// not a PNG or is larger than <see cref="MaxSide"/> on a side gives no sprite.
/// </summary>
public sealed class HubIcons
{
    /// <summary>Largest width and height of a hub picture, in pixels.</summary>
    public const int MaxSide = 1024;

    private readonly GameHost _host;
    private readonly Dictionary<string, (Stamp Stamp, UiSprite? Sprite)> _cache = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();

    private readonly record struct Stamp(long Length, DateTime Written);

    private sealed record Pending(string Path, Stamp Stamp, Task<DecodedImage?> Decode, List<Action<UiSprite?>> Waiting);

    private HubIcons(GameHost host) => _host = host;

    public static HubIcons Of(GameHost host) => host.GetOrAddService(h => new HubIcons(h));

    /// <summary>
    /// The picture at <paramref name="path"/> as a sprite, from the current host's pictures: at once when it is known
    /// already, else on a later frame once it is decoded; null when there is no usable picture.
    /// </summary>
    public static void Get(string path, Action<UiSprite?> done) => Of(GameHost.Current).Request(path, done);

    /// <summary>The same, for this host's pictures.</summary>
    public void Request(string path, Action<UiSprite?> done)
    {
        if (!TryStamp(path, out var stamp))
        {
            done(null);
            return;
        }
        if (_cache.TryGetValue(path, out var hit) && hit.Stamp == stamp)
        {
            done(hit.Sprite);
            return;
        }
        foreach (var p in _pending)
            if (p.Path == path && p.Stamp == stamp)
            {
                p.Waiting.Add(done);
                return;
            }
        var pending = new Pending(path, stamp, Task.Run(() => DecodeFile(path)), new List<Action<UiSprite?>> { done });
        _pending.Add(pending);
        _host.Timers.When(() => pending.Decode.IsCompleted, () => Deliver(pending));
    }

    /// <summary>The picture at once, decoded on this thread when it is not known yet (the title logo's first read).</summary>
    public UiSprite? Now(string path)
    {
        if (!TryStamp(path, out var stamp)) return null;
        if (_cache.TryGetValue(path, out var hit) && hit.Stamp == stamp) return hit.Sprite;
        var sprite = ToSprite(path, DecodeFile(path));
        _cache[path] = (stamp, sprite);
        return sprite;
    }

    /// <summary>
    /// Blocks the calling (test) thread until the pictures being decoded are ready to hand over, or
    /// <paramref name="max"/> passed; tests call it between stepped frames.
    /// </summary>
    public bool WaitForWork(TimeSpan max)
    {
        var tasks = _pending.Select(p => (Task)p.Decode).ToArray();
        return tasks.Length == 0 || Task.WaitAll(tasks, max);
    }

    /// <summary>Whether <paramref name="bytes"/> are a PNG picture the hub takes (decodes, at most <see cref="MaxSide"/> a side).</summary>
    public static bool IsUsablePng(byte[]? bytes) => bytes is not null && Decode(bytes) is not null;

    private void Deliver(Pending p)
    {
        _pending.Remove(p);
        var sprite = ToSprite(p.Path, p.Decode.IsCompletedSuccessfully ? p.Decode.Result : null);
        _cache[p.Path] = (p.Stamp, sprite);
        foreach (var w in p.Waiting)
        {
            try { w(sprite); }
            catch (Exception e) { Log.Error($"hub picture listener threw: {e}"); }
        }
    }

    private static UiSprite? ToSprite(string path, DecodedImage? image)
    {
        if (image is null) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        return new UiSprite(new UiTexture(image.Width, image.Height, image.Rgba, name), name: name);
    }

    private static DecodedImage? DecodeFile(string path)
    {
        try { return Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static DecodedImage? Decode(byte[] png)
    {
        // Width and height sit in the IHDR chunk right after the signature: a huge picture is refused before decoding.
        if (!PngDecoder.LooksLikePng(png) || png.Length < 24) return null;
        long w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        long h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        if (w is <= 0 or > MaxSide || h is <= 0 or > MaxSide) return null;
        try { return PngDecoder.Decode(png); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or IndexOutOfRangeException) { return null; }
    }

    private static bool TryStamp(string path, out Stamp stamp)
    {
        stamp = default;
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) return false;
            stamp = new Stamp(fi.Length, fi.LastWriteTimeUtc);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
