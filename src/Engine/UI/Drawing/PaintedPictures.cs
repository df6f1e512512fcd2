using System.Collections.Concurrent;

namespace Engine.UI;

/// <summary>
/// The pixels of pictures painted from code (icons, rounded shapes): a pure result of their key, the same for every
/// host, so each is painted once per process, by whichever thread asks first (a thread asking while another paints
/// it waits for that one). Hosts make their own textures from the shared pixels, which nobody changes.
/// </summary>
public static class PaintedPictures
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Pixels = new(StringComparer.Ordinal);

    /// <summary>The pixels of <paramref name="key"/>, painted by <paramref name="paint"/> if no thread has yet.</summary>
    public static byte[] Get(string key, Func<byte[]> paint) =>
        Pixels.GetOrAdd(key, _ => new Lazy<byte[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Whether the pixels of <paramref name="key"/> are painted already (asking never paints).</summary>
    public static bool IsPainted(string key) => Pixels.TryGetValue(key, out var lazy) && lazy.IsValueCreated;

    /// <summary>Paints the pictures not painted yet on a worker thread, in order; the task ends when all are.</summary>
    public static Task PaintAhead(IReadOnlyList<(string Key, Func<byte[]> Paint)> pictures)
    {
        if (pictures.All(p => IsPainted(p.Key))) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var (key, paint) in pictures) Get(key, paint);
        });
    }
}
