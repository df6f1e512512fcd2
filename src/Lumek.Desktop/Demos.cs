/*
 * Maps a demonstration name to the code that builds it. All feeds the listed names and the error
 * text, while the switch in Start does the launching, and nothing ties the two together. A new
 * demonstration needs an entry in both: without a case it is reported as unknown, and without an
 * entry it runs but is not listed.
 */
using Engine;

namespace Lumek.Desktop;

/// <summary>Built-in demonstrations chosen with --demo, made in code (they are not game content).</summary>
public static class Demos
{
    /// <summary>Every demonstration by name, with what it shows; the usage text and the README list these.</summary>
    public static IReadOnlyList<(string Name, string Shows)> All { get; } = new (string, string)[]
    {
        ("render", "3D, rope, trail, particles, popup"),
        ("icons", "avatar icons rendered to texture"),
        ("skins", "every skin in a pose (--dev pose=Reward|Dance0..3|Caged|Hang) and its icon"),
        ("ui", "the UI toolkit"),
        ("audio", "every sound effect over the music"),
        ("ads", "the simulated ads and their answers"),
        ("hazards", "each hazard killing the human (--dev hazard=NAME)"),
        ("framework", "message boxes, the scene stack, the language switch"),
    };

    /// <summary>The names, comma separated, in the order of <see cref="All"/>.</summary>
    public static string NameList => string.Join(", ", All.Select(d => d.Name));

    /// <summary>
    /// Matches the name exactly, including case, so "UI" is unknown. Returns false only for an
    /// unknown name, after logging the known ones; an exception from a builder reaches the caller.
    /// </summary>
    internal static bool Start(GameHost host, string name, ProgramOptions options)
    {
        switch (name)
        {
            case "render":
                RenderDemo.Build(host);
                return true;
            case "ui":
                // The scene and light for this demonstration are set up here, before the UI is
                // built; the audio, ads and hazards builders create their own scene.
                host.SetActiveScene(host.CreateScene("UiDemo", 0));
                var sun = new Node("Sun") { Rotation = MathUtil.Euler(15, -20, 0) };
                sun.AddComponent<Engine.Rendering.Light>();
                // Spawned after the light is attached, so the node enters the host complete.
                host.Spawn(sun);
                Engine.UI.Demo.UiDemo.Build(host, withBackdrop: true);
                return true;
            case "audio":
                AudioDemo.Build(host);
                return true;
            case "ads":
                AdsDemo.Build(host);
                return true;
            case "icons":
                IconsDemo.Build(host);
                return true;
            case "skins":
                // GetValueOrDefault passes null when no pose was given.
                SkinsDemo.Build(host, options.Dev.GetValueOrDefault("pose"));
                return true;
            case "hazards":
                // Without a hazard option this passes null, which HazardDemo turns into
                // Guillotine.
                HazardDemo.Build(host, options.Dev.GetValueOrDefault("hazard"));
                return true;
            case "framework":
                // Starts the whole game with the launch options; the script joins once the "Game"
                // scene has loaded.
                FrameworkDemo.Start(host, options.ToLaunch());
                return true;
            default:
                Log.Error($"unknown demo \"{name}\" (known: {NameList})");
                return false;
        }
    }
}
