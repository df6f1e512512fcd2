using Engine;
using Engine.Content;
using LumekGame.Core;

namespace LumekGame.App.Game;

/// <summary>
/// The object of the stage the next play scene will build, made ahead a little at a time while a decided stage's
/// screens stand (the player looks at them for seconds): one template file compiled per frame, the templates it
/// uses first (and those the next start loads besides), then the detached build, then what its components do of their
/// starts ahead (<see cref="IStartAhead"/>). The next build takes it when it is
/// for the very path it would load, and drops it otherwise, so an object made for a stage that is not played next is
/// never seen.
/// </summary>
/// <remarks>
/// Kept once per host: it must outlive the play scene that made it. The object is built by the same call a build
/// makes (<see cref="GameResources.LoadTemplate"/>) and no hook runs on it before the build attaches it, so the stage
/// that comes out is the one a build in place makes. What goes wrong ahead is left for the build to meet and report.
/// </remarks>
public sealed class StageAhead
{
    private string? _path;
    private IEnumerator<string>? _compile;
    private Node? _built;
    private bool _startsAhead;

    public static StageAhead Of(GameHost host) => HostState.Of<StageAhead>(host);

    /// <summary>The path being made or made, or null.</summary>
    public string? Path => _path;

    /// <summary>The object of <see cref="Path"/>, built and waiting for the build that takes it, or null.</summary>
    public Node? Made => _built;

    /// <summary>Whether <see cref="Made"/> is there and its components have prepared their starts.</summary>
    public bool Ready => _built is not null && !_startsAhead;

    /// <summary>
    /// Starts making the object of <paramref name="path"/>, dropping whatever was made before; the templates in
    /// <paramref name="compileToo"/> (what the next start loads besides, such as its backdrop) are compiled first.
    /// </summary>
    public void Begin(string path, params string[] compileToo)
    {
        Drop();
        _path = path;
        _compile = compileToo.Append(path).SelectMany(Resources.CompileSteps).GetEnumerator();
    }

    /// <summary>
    /// Does one frame's share: compiles one file, builds the object, or has its components prepare their starts. False
    /// once there is nothing left to do.
    /// </summary>
    public bool Step()
    {
        if (_path is null) return false;
        if (_built is not null)
        {
            if (!_startsAhead) return false;
            _startsAhead = false;
            PrepareStarts(_built);
            return false;
        }
        if (_compile is not null)
        {
            try
            {
                if (_compile.MoveNext()) return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Drop();
                return false;
            }
            _compile = null;
            return true;
        }
        try
        {
            // Its complaints belong to the build that needs the object, which meets them again and says them.
            using (Log.Mute()) _built = GameResources.LoadTemplate(_path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _built = null;
        }
        if (_built is null) { Drop(); return false; }
        _startsAhead = true;
        return true;
    }

    /// <summary>What the object's components do of their starts ahead; one that fails leaves it to its start.</summary>
    private static void PrepareStarts(Node built)
    {
        foreach (var c in built.GetComponentsInChildren<IStartAhead>(includeInactive: true))
        {
            // Its complaints, too, belong to its start, which does the work itself when nothing was prepared.
            try { using (Log.Mute()) c.PrepareAhead(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Debug($"stage ahead: {c.GetType().Name} left its start's work to its start ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    /// <summary>The object made for <paramref name="path"/>, or null; what was made is forgotten either way.</summary>
    public Node? Take(string path)
    {
        var built = _path == path ? _built : null;
        Drop();
        return built;
    }

    /// <summary>Forgets what was made and stops making it.</summary>
    public void Drop()
    {
        _compile?.Dispose();
        _compile = null;
        _built = null;
        _startsAhead = false;
        _path = null;
    }
}
