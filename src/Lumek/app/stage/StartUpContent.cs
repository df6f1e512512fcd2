using Engine;
using Engine.Content;

namespace LumekGame.App.Game;

/// <summary>
/// What play compiles and loads the first time a stage needs it (the stages, their parts, the actors and skins, the
/// effects, backgrounds, ropes and flags, with the clips, sounds and textures they name, and the scenes of the build
/// list, whose roots a stage's start asks about to know whether a mode's way in is built), compiled once at the end
/// of start-up instead, before start-up's collection makes what lives old. Otherwise each stage's first make-ahead
/// compiles its new files in the middle of play: they live for the run but sit young until a collection of the
/// middle generation goes through them (a pause of 10-18 ms once the first stages have been played), and they keep
/// the old generation's regions of the stages they were made beside from being given back; and the first stage past
/// a mode's unlock would read that mode's menu scene in its first frame (3 ms or so).
/// </summary>
public static class StartUpContent
{
    /// <summary>The resource folders whose templates play uses.</summary>
    public static readonly IReadOnlyList<string> Folders = ["Stage", "StageCat", "Avatar", "Actor", "Effect", "Bg", "Rope", "Flag"];

    /// <summary>
    /// Compiles every template of <see cref="Folders"/> and every scene of the build list not compiled yet, a file at a
    /// time, and returns how many files it read. A file that does not compile is left to the load that needs it (which
    /// says so), with a warning here.
    /// </summary>
    public static int CompileAll(GameHost host)
    {
        host.MakeCurrent();
        int files = 0;
        foreach (var folder in Folders)
            foreach (var path in Resources.TemplatesIn(folder))
            {
                try { foreach (var _ in Resources.CompileSteps(path)) files++; }
                catch (ContentException e) { Log.Warn($"start-up content: {path} is left to its first use: {e.Message}"); }
            }
        foreach (var scene in SceneCatalog.Names)
        {
            try { SceneCatalog.Compile(scene); files++; }
            catch (ContentException e) { Log.Warn($"start-up content: scene {scene} is left to its first use: {e.Message}"); }
        }
        return files;
    }
}
