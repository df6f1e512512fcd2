using System.Security.Cryptography;
using System.Text.Json;
using Engine.Tests.Net;
using static Engine.Tests.Net.LocalHttpServer;

namespace Lumek.Tests.Hub;

/// <summary>
/// A pack server for the hub tests on 127.0.0.1: files by path (served with ranges and an ETag), a catalogue at
/// "/MiniPack/fenwa/mini_games_config.json" and the title logo, and a <see cref="Fault"/> hook that answers first.
/// </summary>
internal sealed class PackSite : IDisposable
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PackSite()
    {
        Server = new LocalHttpServer(Array.Empty<byte>());
        Server.Script = Answer;
        Put("/MiniPack/fenwa/title_logo.png", HubKit.Png(48, 16));
    }

    public LocalHttpServer Server { get; }

    /// <summary>Answers a request before the files do; null lets the files answer.</summary>
    public Func<ScriptRequest, Reply?>? Fault { get; set; }

    /// <summary>The setting that points the hub here.</summary>
    public string Host => $"127.0.0.1:{Server.Port}";

    public string Url(string path) => Server.Url(path);

    public void Put(string path, byte[] bytes)
    {
        lock (_files) _files[path] = bytes;
    }

    /// <summary>Requests for a path (without the time stamp) so far.</summary>
    public int Hits(string path)
    {
        lock (Server.Requests) return Server.Received.Count(r => r.Path == path);
    }

    /// <summary>A game on the server: its pack and icon in place; its catalogue entry (with the pack's hash and size when asked).</summary>
    public Dictionary<string, object> Game(string name, string ver, byte[] pack, bool withHash = true, byte[]? icon = null)
    {
        Put($"/MiniPack/fenwa/{name}.zip", pack);
        Put($"/MiniPack/fenwa/{name}.png", icon ?? HubKit.Png());
        var e = new Dictionary<string, object>
        {
            ["name"] = name, ["ver"] = ver, ["zip"] = Url($"/MiniPack/fenwa/{name}.zip"), ["image"] = Url($"/MiniPack/fenwa/{name}.png"),
        };
        if (withHash)
        {
            e["sha256"] = Convert.ToHexStringLower(SHA256.HashData(pack));
            e["size"] = pack.Length;
        }
        return e;
    }

    /// <summary>The host game's own entry, its icon on the server.</summary>
    public Dictionary<string, object> Host_() => new()
    {
        ["name"] = "fenwa", ["ver"] = "1.0.0", ["zip"] = "", ["image"] = Url("/MiniPack/fenwa/fenwa.png"),
    };

    public void Catalogue(params object[] games) => CatalogueText(JsonSerializer.Serialize(new { gameId = "fenwa", games }));

    public void CatalogueText(string text) => Put("/MiniPack/fenwa/mini_games_config.json", System.Text.Encoding.UTF8.GetBytes(text));

    private Reply? Answer(ScriptRequest r)
    {
        if (Fault?.Invoke(r) is { } fault) return fault;
        byte[]? bytes;
        lock (_files) _files.TryGetValue(r.Path, out bytes);
        if (bytes is null && r.Path == "/MiniPack/fenwa/fenwa.png") bytes = HubKit.Png();
        if (bytes is null) return Reply.Text(404, "no such file");
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + "\"";
        return Reply.Ranged(r, bytes, etag);
    }

    public void Dispose() => Server.Dispose();
}
