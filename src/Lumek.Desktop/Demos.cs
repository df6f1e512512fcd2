using Engine;

namespace Lumek.Desktop;

/// <summary>Built-in demonstrations chosen with --demo, made in code (they are not game content).</summary>
internal static class Demos
{
    public static bool Start(GameHost host, string name, ProgramOptions options)
    {
        switch (name)
        {
            case "render":
                RenderDemo.Build(host);
                return true;
            case "ui":
                host.SetActiveScene(host.CreateScene("UiDemo", 0));
                var sun = new Node("Sun") { Rotation = MathUtil.Euler(15, -20, 0) };
                sun.AddComponent<Engine.Rendering.Light>();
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
            case "hazards":
                HazardDemo.Build(host, options.Dev.GetValueOrDefault("hazard"));
                return true;
            case "framework":
                FrameworkDemo.Start(host, options.ToLaunch());
                return true;
            default:
                Log.Error($"unknown demo \"{name}\" (known: render, icons, ui, audio, ads, hazards, framework)");
                return false;
        }
    }
}
