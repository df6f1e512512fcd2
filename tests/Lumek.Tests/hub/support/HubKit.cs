using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Tests.Net;
using Lumek.Tests.Support;
using Tesk.Desktop;

namespace Lumek.Tests.Hub;

/// <summary>
/// A bare host for the hub: the desktop SDK simulator, a data folder and an assets folder of its own holding a copy
/// of the shipped "minigames" folder (which a test may change), no scenes. Frames are stepped with the network
/// work waited for in between, always within a bound.
/// </summary>
internal sealed class HubRig : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("lumek-hub-assets-").FullName;

    private readonly Action<DesktopSdkSettings>? _sdk;

    public HubRig(Action<string>? editMinigames = null, Action<DesktopSdkSettings>? sdk = null)
    {
        var minigames = Path.Combine(_assets, "minigames");
        Directory.CreateDirectory(minigames);
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFilesTests.SourceAssets(), "minigames")))
            File.Copy(f, Path.Combine(minigames, Path.GetFileName(f)));
        editMinigames?.Invoke(minigames);
        Folder = new SaveFolder();
        _sdk = sdk;
        Host = NewHost();
        Sdk = Host.GetService<DesktopSdkSimulator>()!;
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Folders.UseAssetsFolder(_assets);
        host.Folders.UseDataFolder(Folder.Path);
        var s = new DesktopSdkSettings();
        _sdk?.Invoke(s);
        DesktopSdkSimulator.Install(host, s);
        return host;
    }

    /// <summary>A new start of the game on the same folders: the old host ends, a new one begins.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
        Sdk = Host.GetService<DesktopSdkSimulator>()!;
        Built = false;
    }

    public SaveFolder Folder { get; }
    public HeadlessHost Host { get; private set; }
    public DesktopSdkSimulator Sdk { get; private set; }
    public H5.MiniGameController Hub => H5.MiniGameController.inst;
    public bool Built { get; private set; }

    public string HubFile(string name) => Folder.File(Path.Combine("hub", name));

    /// <summary>Builds the catalogue against <paramref name="packHost"/> ("" for none) and waits until it is built.</summary>
    public void Init(string packHost = "", float timeoutSeconds = 10)
    {
        H5.MiniGameController.Settings.PackServerHost = packHost;
        H5.MiniGameController.Settings.RequestTimeoutSeconds = timeoutSeconds;
        Hub.Init(1, 6, "contact", () => Built = true);
        if (!StepUntil(() => Built)) throw new TimeoutException("the catalogue was not built");
    }

    public H5.MiniGameInfo Game(string name) => Hub.GameInfos.Single(g => g.GameName == name);

    public bool StepUntil(Func<bool> condition, int maxFrames = 3000, double maxSeconds = 30) => HubKit.StepUntil(Host, condition, maxFrames, maxSeconds);

    public void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }
}

internal static class HubKit
{
    /// <summary>Steps frames until the condition holds, letting network results arrive between frames.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 3000, double maxSeconds = 30)
    {
        var web = WebClient.Of(host);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            if (condition()) return true;
            web.WaitForWork(TimeSpan.FromMilliseconds(20));
            H5.HubIcons.Of(host).WaitForWork(TimeSpan.FromSeconds(5));
            host.StepFrames(1);
        }
        return condition();
    }

    /// <summary>Deterministic bytes that do not compress (a stand-in for a pack).</summary>
    public static byte[] Bytes(int length, int seed)
    {
        var r = new Random(seed);
        var b = new byte[length];
        r.NextBytes(b);
        return b;
    }

    /// <summary>A zip of text files by name, in the order given.</summary>
    public static byte[] Zip(params (string Name, string Text)[] files) => Zip(z =>
    {
        foreach (var (name, text) in files)
        {
            using var s = z.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    });

    public static byte[] Zip(Action<ZipArchive> build)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true)) build(z);
        return ms.ToArray();
    }

    /// <summary>A small game pack: a start page, a script and a picture.</summary>
    public static byte[] GamePack(string title) => Zip(("index.html", $"<title>{title}</title><script src=\"game.js\"></script>"),
        ("game.js", "// " + title + "\n" + new string('x', 3000)), ("art/sprite.txt", title));

    public static byte[] Png(int w = 16, int h = 16) => PngWriter.Rgba(w, h, (x, y) => ((byte)x, (byte)y, 200, 255));

    /// <summary>Every file under the folder with its bytes, by relative path: a snapshot to compare.</summary>
    public static Dictionary<string, string> Snapshot(string folder) =>
        !Directory.Exists(folder) ? new() :
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}

/// <summary>A disk that fills up: writes to the file fail once it would hold more than <see cref="Capacity"/> bytes.</summary>
internal sealed class FullDisk(FileStream inner, long capacity) : Stream
{
    public long Capacity { get; } = capacity;
    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);

    public override void Write(byte[] buffer, int offset, int count)
    {
        long room = Capacity - inner.Position;
        if (count > room)
        {
            // Like a real disk: what fits is written, then the write fails.
            if (room > 0) inner.Write(buffer, offset, (int)room);
            throw new IOException("No space left on device");
        }
        inner.Write(buffer, offset, count);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
