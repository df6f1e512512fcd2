using Engine;

namespace LumekGame.Core;

/// <summary>
/// What the program started the game with: the start scene, the publisher channel and the developer settings
/// (--dev KEY=VALUE). Kept by the host (<see cref="Of"/>), so two games in one process can start differently.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The scene to start in (a name or a build index); null starts at build index 0.</summary>
    public string? Scene { get; set; }

    /// <summary>The publisher channel to configure ("def" when none is given).</summary>
    public string? Channel { get; set; }

    /// <summary>Where the strokes played are written as a stage solution (a file, or a folder for one file per stage).</summary>
    public string? RecordFile { get; set; }

    /// <summary>A stage solution whose strokes the cutter plays instead of the pointer.</summary>
    public string? ReplayFile { get; set; }

    /// <summary>Whether start-up rehearses the play scene on a worker so its code is compiled before play (the program's runs do; tests leave it off).</summary>
    public bool WarmUp { get; set; }

    /// <summary>
    /// Whether the host places its collections while content is made ahead (<see cref="CollectionPacer"/>). Off in
    /// the program's runs (unless --dev pacing=1) as in tests: over a session of stages the pacing shortens the worst
    /// frames but leaves more stages with a frame over 4 ms (the collection that settles each new stage's first
    /// frames), see the frame bench's --pacing; a test that tests it turns it on.
    /// </summary>
    public bool PaceCollections { get; set; }

    /// <summary>
    /// Whether the host collects everything and makes what lives old once start-up is over
    /// (<see cref="CollectionPacer.CollectAll"/>, a few frames after the first scene past the boot one is in), so that
    /// no collection while a stage is played goes through all that start-up made. The program's runs do; tests leave
    /// it off (a blocking collection stops every test running beside it).
    /// </summary>
    public bool CollectAfterStartUp { get; set; }

    /// <summary>
    /// Whether the host moves the runtime's young collections into the quiet frame a moment after each scene load
    /// (<see cref="CollectionPlacer"/>) when one is due before the next. The program's runs do; tests leave it off (a
    /// blocking collection stops every test running beside it) unless a test asks.
    /// </summary>
    public bool PlaceCollections { get; set; }

    /// <summary>
    /// Whether the desktop SDK keeps every statistics call in memory as well as in its file (tests read them; the
    /// program's runs do not keep them, see <see cref="Tesk.Desktop.DesktopSdkSimulator.KeepsStatistics"/>).
    /// </summary>
    public bool KeepStatistics { get; set; } = true;

    /// <summary>Developer settings (e.g. the status a play scene jumps to, for screenshots).</summary>
    public Dictionary<string, string> Dev { get; } = new(StringComparer.Ordinal);

    /// <summary>The options the host's game was started with (empty ones when it was started without).</summary>
    public static LaunchOptions Of(GameHost host) => host.GetOrAddService(_ => new LaunchOptions());
}
