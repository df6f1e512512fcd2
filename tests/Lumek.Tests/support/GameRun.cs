using Engine;
using Engine.Content;
using LumekGame;
using LumekGame.Core;
using Tesk.Desktop;

namespace Lumek.Tests.Support;

/// <summary>
/// A whole-game run on the headless host over a data folder of its own and, when asked, an assets folder of its own
/// (a copy of the shipped assets with files replaced), started through the game's entry point.
/// </summary>
/// <remarks>
/// The host of the first start exists from construction, so a test can put its stand-ins on it (a shell, a text
/// language) before <see cref="Start"/>; every later start is a new process start on a new host.
/// </remarks>
public sealed class GameRun : IDisposable
{
    private readonly string? _assetsCopy;
    private readonly string _assets;

    public GameRun(SaveFolder? data = null, Action<string>? editAssets = null)
    {
        Data = data ?? new SaveFolder();
        OwnsData = data is null;
        var source = ContentFilesTests.SourceAssets();
        if (editAssets is not null)
        {
            _assetsCopy = Path.Combine(Path.GetTempPath(), "lumek-assets-" + Guid.NewGuid().ToString("N"));
            CopyDir(source, _assetsCopy);
            editAssets(_assetsCopy);
            source = _assetsCopy;
        }
        _assets = source;
        Host = NewHost();
    }

    public SaveFolder Data { get; }
    private bool OwnsData { get; }
    private bool _started;
    public HeadlessHost Host { get; private set; }
    public DesktopSdkSimulator Sdk => Host.GetService<DesktopSdkSimulator>()!;

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Folders.UseAssetsFolder(_assets);
        host.Folders.UseDataFolder(Data.Path);
        return host;
    }

    /// <summary>Starts the game as the program does; <paramref name="settings"/> replaces the simulator's file settings.</summary>
    public HeadlessHost Start(LaunchOptions? options = null, Action<DesktopSdkSettings>? settings = null)
    {
        if (_started)
        {
            Host.Dispose();
            Host = NewHost();
        }
        _started = true;
        Host.MakeCurrent();
        if (settings is not null)
        {
            var s = new DesktopSdkSettings();
            settings(s);
            File.WriteAllText(Data.File(DesktopSdkSettings.FileName),
                System.Text.Json.JsonSerializer.Serialize(s, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        }
        GameApp.Start(Host, options ?? new LaunchOptions());
        return Host;
    }

    /// <summary>
    /// Every shipped stage and bonus stage builds as an empty node, for tests of the screens and the flow that need no
    /// stage to play (call after <see cref="Start"/>).
    /// </summary>
    public void UseStandInStages()
    {
        var tables = LumekGame.Data.GameTables.Shipped;
        var registry = LumekGame.Core.TemplateRegistry.Of(Host);
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        foreach (var row in tables.Stage.Bonus) registry.Register(tables.Stage.BonusPath(row), () => new Node("Stand-in " + row.Name));
    }

    /// <summary>Steps until the active scene has <paramref name="buildIndex"/>; false when it did not within the frames.</summary>
    public bool RunUntilScene(int buildIndex, int maxFrames = 120) =>
        Host.StepUntil(() => Scenes.Of(Host).ActiveScene?.BuildIndex == buildIndex && Scenes.Of(Host).PendingCount == 0, maxFrames);

    public static void WriteGameConfig(string assets, string json) => File.WriteAllText(Path.Combine(assets, "gameconfig.json"), json);

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        Host?.Dispose();
        if (OwnsData) Data.Dispose();
        if (_assetsCopy is not null) try { Directory.Delete(_assetsCopy, true); } catch (IOException) { }
    }
}
