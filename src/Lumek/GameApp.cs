using Engine;
using Engine.Content;
using H5;
using LumekGame.App.Game;
using Tesk.Desktop;

namespace LumekGame;

/// <summary>What the program hands the game at start-up.</summary>
public sealed class GameOptions
{
    /// <summary>The SDK channel ("def" when none is given).</summary>
    public string? Channel;

    /// <summary>Host of the hub's pack server; none by default.</summary>
    public string? PackServerHost;

    /// <summary>Reads "--channel NAME" and "--pack-server HOST" (also in the "--name=value" form).</summary>
    public static GameOptions FromArgs(IReadOnlyList<string> args) => new()
    {
        Channel = Value(args, "--channel"),
        PackServerHost = Value(args, "--pack-server"),
    };

    private static string? Value(IReadOnlyList<string> args, string option)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == option && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i + 1];
            if (args[i].StartsWith(option + "=", StringComparison.Ordinal)) return args[i][(option.Length + 1)..];
        }
        return null;
    }
}

/// <summary>The game's entry point: the program creates a host and calls <see cref="Start"/> once.</summary>
public static class GameApp
{
    /// <summary>
    /// Registers the game's types and layer names with the content loader, installs the desktop SDK simulator and asks
    /// for build index 0, the boot scene holding the start-up component; it loads at the end of the next frame.
    /// </summary>
    public static void Start(GameHost host, GameOptions options)
    {
        host.MakeCurrent();
        ContentTypes.Register(typeof(GameApp).Assembly);
        for (int i = 0; i < Layer.All.Count; i++) LayerNames.Set(i, Layer.All[i]);
        DesktopSdkSimulator.Install(host, channel: options.Channel);
        if (!string.IsNullOrWhiteSpace(options.PackServerHost)) MiniGameController.Settings.PackServerHost = options.PackServerHost;
        Log.Info($"game start: channel {options.Channel ?? "(simulator setting)"}");
        Scenes.Of(host).LoadAsync(0);
    }
}
