using Engine;
using LumekGame.App.Game;
using LumekGame.App.Game.Rope;
using LumekGame.App.Scene;
using LumekGame.Core;

namespace QuillonGUIDE;

/// <summary>When a guide overlay may stand: over no popup, in the scene on top of the stack, the hint only in play.</summary>
public static class GuideRules
{
    /// <summary>Whether a popup is open in any loaded scene (its dimmer shows).</summary>
    public static bool PopupShown(GameHost host)
    {
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                foreach (var bg in r.GetComponentsInChildren<PopupBg>())
                    if (bg.IsShown) return true;
        return false;
    }

    /// <summary>Whether <paramref name="scene"/> is the top of the scene stack (or there is no stack to ask).</summary>
    public static bool OnTop(Scene? scene)
    {
        var list = SceneManager.Instance?.SceneList;
        if (scene is null || list is null || list.Count == 0) return true;
        return list[^1] == scene.Name;
    }

    /// <summary>Whether the play scene's stage is in play.</summary>
    public static bool InPlay() => GameController.Instance is { } gc && gc.Status == GameStatus.Play;

    /// <summary>The rope cutters of the loaded scenes.</summary>
    public static List<Cutter> Cutters(GameHost host)
    {
        var all = new List<Cutter>();
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                all.AddRange(r.GetComponentsInChildren<Cutter>());
        return all;
    }
}
