using Engine;
using Engine.Content;

namespace LumekGame.App.Scene;

/// <summary>
/// Which scenes and modes are really built, as the ways into them ask: a scene is built when the build list names it
/// and one of its root nodes carries a component of a given short class name (a stand-in scene, an empty root or a
/// plain scene root, is not); a mode is built when its menu scene is. Answers are read from the scene files once per
/// host (a scene file does not change while the game runs).
/// </summary>
public static class BuiltScenes
{
    private sealed class Answers
    {
        public readonly Dictionary<(string, string), bool> Built = new();
    }

    /// <summary>Whether <paramref name="scene"/> is listed and a root of it carries a component named <paramref name="root"/>.</summary>
    /// <remarks>The scene catalogue reads the current host's assets: call it on the host's own thread (a component's, or the frame's).</remarks>
    public static bool SceneBuilt(GameHost host, string scene, string root)
    {
        var answers = HostState.Of<Answers>(host).Built;
        if (answers.TryGetValue((scene, root), out var built)) return built;
        built = false;
        if (SceneCatalog.IndexOf(scene) < 0)
            Log.Info($"scene {scene} is not in the build list; its way in stays hidden");
        else
        {
            try { built = SceneCatalog.RootComponentTypes(scene).Any(t => t.Name == root); }
            catch (ContentException e) { Log.Error($"scene {scene} does not load, its way in stays hidden: {e.Message}"); }
        }
        answers[(scene, root)] = built;
        return built;
    }

    /// <summary>
    /// Settles the answer for a scene on this host, in place of reading its file: for tests and tools that stand in
    /// for a scene that is not built yet.
    /// </summary>
    public static void Suppose(GameHost host, string scene, string root, bool built) => HostState.Of<Answers>(host).Built[(scene, root)] = built;

    /// <summary>The scene and root component of each mode's way in.</summary>
    public static (string Scene, string Root)? EntryOf(GameMode mode) => mode switch
    {
        GameMode.Cat => ("Menu", "Menu"),
        GameMode.Multiple => ("MultipleMenu", "MultipleMenu"),
        _ => null,
    };

    /// <summary>
    /// Whether a mode can be played: the Normal and Bonus stages always, Cat once its menu is built, versus once its
    /// menu and its race scene are (the menu leads straight into the race).
    /// </summary>
    public static bool ModeBuilt(GameHost host, GameMode mode)
    {
        if (mode is GameMode.Normal or GameMode.Bonus) return true;
        if (mode == GameMode.Multiple && !SceneBuilt(host, RaceScene.Scene, RaceScene.Root)) return false;
        return EntryOf(mode) is { } entry && SceneBuilt(host, entry.Scene, entry.Root);
    }

    /// <summary>The versus race's scene and root component, reached from the versus menu.</summary>
    public static readonly (string Scene, string Root) RaceScene = ("Multiple", "Multiple");
}
