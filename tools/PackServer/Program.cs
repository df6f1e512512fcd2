/*
 * Runs a small loopback file server from the command line until it is told to stop. Main reads and
 * checks the options, finds the folder, hands both to LoopbackFileServer, which does the serving,
 * and then blocks until Ctrl+C or SIGTERM. The server's own address is known only once it listens,
 * so the ".json" rewriting picks it up through a variable filled in afterwards.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Net;

namespace PackServer;

/// <summary>
/// The mini-game pack server for trying the hub on one machine: serves the sample catalogue, icons, packs and
/// bundles from a folder on 127.0.0.1 only, with ranges, ETag and Last-Modified. In ".json" files "{base}" is
/// replaced by the server's own address, so the catalogue points at this server whatever its port.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are repeated from Main and FindSamples, so a change there needs one
    /// here too.
    /// </summary>
    private const string Usage = """
        Usage: dotnet run --project tools/PackServer [-- options]

          --port N            port to listen on (default 8787; 0 picks a free one)
          --bind ADDRESS      loopback address to listen on (default 127.0.0.1; no other address is accepted)
          --root DIR          folder to serve (default samples/minigames of the repository)
          --throttle BYTES    send bodies at about BYTES a second (to watch downloads progress)
          --cut-once BYTES    cut the first download of each file after BYTES (to watch a download resume)
          --ignore-range      answer every request with the whole file, as a server without ranges does
          --quiet             no line per request
          --help              this text
        """;

    /// <summary>
    /// Returns 0 after a normal stop or --help, 2 for bad options or a missing folder, and 1 when
    /// the server cannot listen.
    /// </summary>
    public static int Main(string[] args)
    {
        int port = 8787;
        var bind = IPAddress.Loopback;
        string? root = null;
        long throttle = 0, cutOnce = 0;
        bool ignoreRange = false, quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves i onto it, so the loop does not read the value as
            // an option. When nothing follows, i stays put and the message names the option
            // itself.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // NumberStyles.None accepts digits alone, so "-1" or "+5" is a format error
                    // and no number read this way can be negative.
                    case "--port": port = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--bind": bind = IPAddress.Parse(Value()); break;
                    case "--root": root = Value(); break;
                    case "--throttle": throttle = long.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--cut-once": cutOnce = long.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--ignore-range": ignoreRange = true; break;
                    case "--quiet": quiet = true; break;
                    // Returns at once, so options after it are not looked at, while a bad one
                    // before it has already ended the run with 2.
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Console.Error.WriteLine($"pack server: {e.Message}");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (!IPAddress.IsLoopback(bind))
        {
            Console.Error.WriteLine($"pack server: {bind} is not a loopback address; it serves this machine only");
            return 2;
        }
        // The upper end is all that needs checking, since the parsing lets no negative number
        // through; 0 is valid and asks for a free port.
        if (port > 65535)
        {
            Console.Error.WriteLine($"pack server: no port {port}");
            return 2;
        }
        root ??= FindSamples();
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine($"pack server: no folder to serve ({root ?? "samples/minigames not found"}); give one with --root");
            return 2;
        }

        // Declared before the server because the Rewrite function below captures the variable, not
        // its present value, and reads it again at each request.
        string baseUrl = "";
        LoopbackFileServer server;
        try
        {
            // Rewrite calls read only for ".json" files, in any letter case, and returns null for
            // others, which are left as they are.
            server = new LoopbackFileServer(root, new LoopbackFileServerOptions
            {
                Address = bind,
                Port = port,
                ThrottleBytesPerSecond = throttle,
                CutOnceAfterBytes = cutOnce,
                IgnoreRange = ignoreRange,
                Rewrite = (path, read) => path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
                    ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(read()).Replace("{base}", baseUrl))
                    : null,
                AccessLog = quiet ? null : line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"),
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            // Reached, for example, when another program already holds the port.
            Console.Error.WriteLine($"pack server: cannot listen on {bind}:{port} ({e.Message})");
            return 1;
        }
        // With port 0 the real port is known only now, so this must follow the constructor;
        // catalogues served from here on carry the right address.
        baseUrl = server.BaseUrl;
        // Drops the scheme, because the game's pack option printed below takes just host and port.
        var hostPort = baseUrl["http://".Length..];
        Console.WriteLine($"Pack server on {baseUrl}/ serving {server.Root}");
        Console.WriteLine($"Catalogue: {baseUrl}/MiniPack/fenwa/mini_games_config.json");
        Console.WriteLine($"Point the game at it: dotnet run --project src/Lumek.Desktop -- --dev pack={hostPort}");
        Console.WriteLine("Stop with Ctrl+C.");

        using var done = new ManualResetEventSlim();
        // Cancel stops the runtime from ending the process, so Main can go on past the wait and
        // close the server itself.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        // SIGTERM takes the same way out as Ctrl+C. The registration is held until Main returns,
        // since disposing it would remove the handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
        done.Wait();
        server.Dispose();
        Console.WriteLine("Pack server stopped.");
        return 0;
    }

    /// <summary>samples/minigames under the working folder or under the repository this program was built in.</summary>
    private static string? FindSamples()
    {
        // The working folder is tried first, so a checkout the user stands in wins over the one
        // the program was built in.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs from the start folder to the drive's root, where Parent is null, so it also
            // works from deep inside a build output folder.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "minigames");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
