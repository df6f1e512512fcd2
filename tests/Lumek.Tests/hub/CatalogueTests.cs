/*
 * Checks how the hub's game list is put together from a built-in config and the catalogue that
 * PackSite serves, and which entries, addresses and pictures are turned away. A test first
 * prepares the built-in folder through HubRig and the served files through PackSite, then calls
 * rig.Init, which fetches and builds the list; anything put in place later would miss that start.
 * Results are read from rig.Hub.GameInfos, from the hub's files and from the captured log.
 * Downloads and unpacking go on after Init, so tests that need them step frames until a state is
 * reached. The classes at the end test address rules and icon loading without a pack server.
 */
using System.Text.Json;
using Engine;
using H5;
using Xunit;
using static Engine.Tests.Net.LocalHttpServer;

namespace Lumek.Tests.Hub;

/// <summary>How the catalogue is built from the built-in list and the pack server's, and what it refuses.</summary>
public sealed class CatalogueTests : IDisposable
{
    private readonly PackSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Writes the config into the folder it is given, so it has to run inside HubRig's set-up
    /// callback, before Init reads the built-in list.
    /// </summary>
    private static void BuiltIn(string minigames, params object[] games)
    {
        File.WriteAllText(Path.Combine(minigames, "mini_games_config.json"), JsonSerializer.Serialize(new { gameId = "FenWa", games }));
    }

    private static object Local(string name, string ver = "1") => new { name, ver, zip = name + ".zip", image = "fenwa.png" };

    [Fact]
    public void Server_entries_replace_built_in_ones_at_the_end_and_a_name_listed_twice_keeps_the_later()
    {
        using var rig = new HubRig(m =>
        {
            BuiltIn(m, new { name = "fenwa", ver = "1.0.0", zip = "", image = "fenwa.png" }, Local("alpha"), Local("beta"));
            File.WriteAllBytes(Path.Combine(m, "alpha.zip"), HubKit.GamePack("alpha"));
            File.WriteAllBytes(Path.Combine(m, "beta.zip"), HubKit.GamePack("beta"));
        });
        // Same version as the built-in beta and no hash, while the content differs. The entry
        // therefore gives nothing that would rule out the built-in pack, and the hit count of 0
        // below shows that pack was used.
        var beta = _site.Game("beta", "1", HubKit.GamePack("server beta"), withHash: false);
        _site.Catalogue(_site.Host_(), beta, _site.Game("gamma", "1", HubKit.GamePack("g1")), _site.Game("gamma", "2", HubKit.GamePack("g2")));
        rig.Init(_site.Host);

        // The built-in list is fenwa, alpha, beta. The served fenwa and beta each drop their old
        // place and go to the end, leaving alpha first; gamma is new and comes last, once, at
        // version 2.
        Assert.Equal(new[] { "alpha", "fenwa", "beta", "gamma" }, rig.Hub.GameInfos.Select(g => g.GameName));
        // Only alpha still comes from the built-in list; fenwa and beta lost the mark when server
        // entries replaced them.
        Assert.Equal(new[] { true, false, false, false }, rig.Hub.GameInfos.Select(g => g.isLocal));
        Assert.Equal("2", rig.Game("gamma").Ver);
        // The config says "FenWa" but the ID comes out in lower case, and the server path below
        // uses that form.
        Assert.Equal("fenwa", MiniGameController.CurrGameID);
        Assert.Equal($"http://{_site.Host}/MiniPack/fenwa/mini_games_config.json", MiniGameController.ServerConfigPath);
        // Beta's built-in pack, copied first, is unpacked rather than downloaded.
        Assert.True(rig.StepUntil(() => rig.Hub.GameInfos.All(g => g.State == EMiniGameState.Ready)));
        Assert.Equal(0, _site.Hits("/MiniPack/fenwa/beta.zip"));
        Assert.Contains("beta", File.ReadAllText(rig.Game("beta").StartIndex));
    }

    /// <summary>
    /// Each word puts one file on disk: zip is g.zip, ver is g_ver.txt, record is g.txt and index
    /// is g/index.html. An index with its record is Ready, and an index alone counts as DownLoaded.
    /// Without an index, DownLoaded needs icon, zip and ver together, as the rows lacking one of
    /// them show; a record alone proves nothing.
    /// </summary>
    [Theory]
    [InlineData("", EMiniGameState.NotReady)]
    [InlineData("icon", EMiniGameState.NotReady)]
    [InlineData("icon zip", EMiniGameState.NotReady)]
    [InlineData("icon zip ver", EMiniGameState.DownLoaded)]
    [InlineData("zip ver", EMiniGameState.NotReady)]
    [InlineData("index", EMiniGameState.DownLoaded)]
    [InlineData("index record", EMiniGameState.Ready)]
    [InlineData("icon zip ver index record", EMiniGameState.Ready)]
    [InlineData("record", EMiniGameState.NotReady)]
    public void A_games_state_comes_from_its_files(string files, EMiniGameState expected)
    {
        using var rig = new HubRig();
        var p = MiniGameController.PersistentPath;
        var parts = files.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Contains("icon")) File.WriteAllBytes(p + "/g.png", HubKit.Png());
        if (parts.Contains("zip")) File.WriteAllBytes(p + "/g.zip", HubKit.GamePack("g"));
        if (parts.Contains("ver")) File.WriteAllText(p + "/g_ver.txt", "1");
        if (parts.Contains("record")) File.WriteAllText(p + "/g.txt", "1");
        if (parts.Contains("index"))
        {
            Directory.CreateDirectory(p + "/g");
            File.WriteAllText(p + "/g/index.html", "x");
        }
        // Built after the files are in place, because State is read straight away with no
        // CheckGameState between.
        var game = new MiniGameInfo(false, new GameConfig { name = "g", ver = "1", zip = "https://h/g.zip", image = "https://h/g.png" });
        Assert.Equal(expected, game.State);

        if (expected == EMiniGameState.DownLoaded)
        {
            // The files on disk still say DownLoaded, so a check that looked only at them would
            // set the state back and could start a second unpacking.
            game.State = EMiniGameState.UnZipping;
            game.CheckGameState();
            Assert.Equal(EMiniGameState.UnZipping, game.State); // an unpacking under way keeps its state
        }
        // This entry has no zip, and its state follows from the picture alone, whichever way the
        // rig left the folder.
        var host = new MiniGameInfo(true, new GameConfig { name = "fenwa", image = "x.png" });
        Assert.Equal(File.Exists(p + "/fenwa.png") ? EMiniGameState.Ready : EMiniGameState.NotReady, host.State);
    }

    /// <summary>
    /// The first four rows pair a bad name with an address on the right host; the others pair a
    /// plain name with a bad address. With one fault in each row, a refusal can be put down to one
    /// rule. The origin holds the server's port, known only at run time, so the rows are built on
    /// call. In "climbs", %2e%2e decodes to "..", which leads out of /MiniPack.
    /// </summary>
    public static TheoryData<string, string> Hostile(string origin) => new()
    {
        { "../evil", $"{origin}/MiniPack/fenwa/evil.zip" },
        { "a/b", $"{origin}/MiniPack/fenwa/ab.zip" },
        { new string('x', 65), $"{origin}/MiniPack/fenwa/x.zip" },
        { "名字", $"{origin}/MiniPack/fenwa/x.zip" },
        { "otherhost", "http://evil.example/MiniPack/fenwa/x.zip" },
        { "userinfo", origin.Replace("http://", "http://me:pw@") + "/MiniPack/fenwa/x.zip" },
        { "fileurl", "file:///etc/passwd" },
        { "otherport", "http://127.0.0.1:1/MiniPack/fenwa/x.zip" },
        { "outside", $"{origin}/other/x.zip" },
        { "climbs", $"{origin}/MiniPack/%2e%2e/%2e%2e/x.zip" },
        { "httpsloop", origin.Replace("http://", "https://") + "/MiniPack/fenwa/x.zip" },
        { "toolong", $"{origin}/MiniPack/fenwa/" + new string('a', 3000) + ".zip" },
    };

    [Fact]
    public void Hostile_names_and_addresses_are_refused_and_logged_once_and_nothing_is_written_outside_the_hub()
    {
        using var rig = new HubRig();
        // These two files lie beside the hub's folder, and the snapshot taken before Init records
        // their content for the comparison at the end.
        File.WriteAllBytes(rig.Folder.File("game.bin"), HubKit.Bytes(300, 5));
        File.WriteAllBytes(rig.Folder.File("system.bin"), HubKit.Bytes(89, 6));
        var outside = HubKit.Snapshot(rig.Folder.Path);
        var origin = "http://" + _site.Host;
        var entries = new List<object> { _site.Host_(), _site.Game("good", "1", HubKit.GamePack("good")) };
        foreach (var row in Hostile(origin))
        {
            var (name, zip) = ((string)row[0], (string)row[1]);
            // The image address is a good one for each of these entries, so only the name or the
            // zip can cause the refusal.
            entries.Add(new { name, ver = "1", zip, image = $"{origin}/MiniPack/fenwa/good.png" });
        }
        // Two more entries with a single fault each: a picture on another host, and a hash of 3
        // characters where a SHA-256 in hex has 64.
        entries.Add(new { name = "badimage", ver = "1", zip = $"{origin}/MiniPack/fenwa/good.zip", image = "http://evil.example/MiniPack/i.png" });
        entries.Add(new { name = "badhash", ver = "1", zip = $"{origin}/MiniPack/fenwa/good.zip", image = $"{origin}/MiniPack/fenwa/good.png", sha256 = "abc" });
        _site.Catalogue(entries.ToArray());
        using var log = Log.Capture();
        rig.Init(_site.Host);

        Assert.Equal(new[] { "fenwa", "good" }, rig.Hub.GameInfos.Select(g => g.GameName));
        // Running until the good game is Ready gives any wrongly accepted entry time to send a
        // request or write a file before the checks below.
        Assert.True(rig.StepUntil(() => rig.Game("good").State == EMiniGameState.Ready));
        var refused = log.Lines.Where(l => l.Message.StartsWith("hub: refused the server game")).Select(l => l.Message).ToList();
        // The 12 rows of Hostile and the two entries added by hand make 14 lines, and the Distinct
        // check shows that none was logged twice.
        Assert.Equal(Hostile(origin).Count() + 2, refused.Count);
        Assert.Equal(refused.Count, refused.Distinct().Count());
        // Sees only requests that reached this server, which covers the rows with its own origin,
        // such as evil.zip and /other/.
        Assert.Equal(0, _site.Server.Received.Count(r => r.Path.Contains("evil") || r.Path.Contains("/other/")));
        // Outside the hub's folder everything is as it was (the simulator's statistics log aside).
        var after = HubKit.Snapshot(rig.Folder.Path).Where(kv => !kv.Key.StartsWith("hub") && kv.Key != "statistics.log" && kv.Key != "prefs.json")
            .ToDictionary(kv => kv.Key, kv => kv.Value);
        // Only prefs.json is taken out of the earlier snapshot, so the comparison also relies on
        // there being no hub entries and no statistics log before Init.
        Assert.Equal(outside.Where(kv => kv.Key != "prefs.json").ToDictionary(kv => kv.Key, kv => kv.Value), after);
    }

    /// <summary>
    /// The bodies fail at different depths: no JSON at all, JSON of the wrong shape, a wrong type
    /// inside an entry, and text cut off before its closing brackets. A reader that saved the body
    /// before reading it through would lose the cached copy.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html><body>Sign in to the wifi</body></html>")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"games\": 5}")]
    [InlineData("{\"games\": [null]}")]
    [InlineData("{\"games\": [\"bubble\"]}")]
    [InlineData("{\"games\": [{\"name\": 5}]}")]
    [InlineData("{\"games\": [{\"name\": \"x\", \"size\": \"big\"}]}")]
    [InlineData("{\"games\": [{\"name\": \"x\"}")]
    public void A_catalogue_that_does_not_read_never_replaces_the_cached_good_copy(string body)
    {
        using var rig = new HubRig();
        var origin = "http://" + _site.Host;
        var good = JsonSerializer.Serialize(new { games = new[] { new { name = "cached", ver = "1", zip = $"{origin}/MiniPack/fenwa/cached.zip", image = $"{origin}/MiniPack/fenwa/cached.png" } } });
        Directory.CreateDirectory(rig.HubFile(""));
        File.WriteAllText(rig.HubFile("mini_games_config.json"), good);
        // A server game without a usable icon is left out of the list, and the site has none to
        // serve for this one, so the picture must already be on disk.
        File.WriteAllBytes(rig.HubFile("cached.png"), HubKit.Png());
        _site.CatalogueText(body);
        rig.Init(_site.Host);
        Assert.Equal(good, File.ReadAllText(rig.HubFile("mini_games_config.json")));
        Assert.Contains("cached", rig.Hub.GameInfos.Select(g => g.GameName));
    }

    [Fact]
    public void A_good_catalogue_replaces_the_cache_and_an_oversized_one_is_refused()
    {
        using var rig = new HubRig();
        _site.Catalogue(_site.Host_(), _site.Game("bubble", "1", HubKit.GamePack("b")));
        rig.Init(_site.Host);
        Assert.Contains("bubble", File.ReadAllText(rig.HubFile("mini_games_config.json")));

        // The restart keeps the hub's folder, so the second Init meets the catalogue saved by the
        // first.
        rig.Restart();
        // The padding alone is 1,048,576 characters and the JSON around it adds 22, so the body is
        // just over the limit. It is valid JSON, which leaves its size as the only ground for
        // refusal. Were it taken, the empty games list would wipe "bubble" from the cache.
        var huge = "{\"games\":[], \"pad\":\"" + new string(' ', 1024 * 1024) + "\"}";
        _site.CatalogueText(huge);
        using var log = Log.Capture();
        rig.Init(_site.Host);
        Assert.Contains("bubble", File.ReadAllText(rig.HubFile("mini_games_config.json")));
        Assert.True(log.Contains("at most 1048576 are taken"));
    }

    [Fact]
    public void Icons_and_the_logo_are_kept_only_when_they_are_usable_pngs()
    {
        using var rig = new HubRig();
        var logo = File.ReadAllBytes(Path.Combine(ContentFilesTests.SourceAssets(), "minigames", "title_logo.png"));
        var png = HubKit.Png();
        // Three icons that must fail in different ways: a web page, the first half of a real PNG,
        // and a PNG 2,000 pixels wide. The fourth game uses the site's default icon.
        _site.Catalogue(_site.Host_(),
            _site.Game("htmlicon", "1", HubKit.GamePack("a"), icon: "<html>not a picture</html>"u8.ToArray()),
            _site.Game("cuticon", "1", HubKit.GamePack("b"), icon: png[..(png.Length / 2)]),
            _site.Game("wideicon", "1", HubKit.GamePack("c"), icon: HubKit.Png(2000, 4)),
            _site.Game("goodicon", "1", HubKit.GamePack("d")));
        _site.Put("/MiniPack/fenwa/title_logo.png", "<html>logo</html>"u8.ToArray());
        rig.Init(_site.Host);
        // A bad icon costs the game its place in the list, and the loop below checks that its
        // bytes are not left on disk either.
        Assert.Equal(new[] { "fenwa", "goodicon" }, rig.Hub.GameInfos.Select(g => g.GameName));
        foreach (var bad in new[] { "htmlicon", "cuticon", "wideicon" }) Assert.False(File.Exists(rig.HubFile(bad + ".png")));
        Assert.Equal(logo, File.ReadAllBytes(rig.HubFile("title_logo.png"))); // the built-in copy stays
        Assert.NotNull(MiniGameController.GetTitleLogo());

        rig.Restart();
        var newLogo = HubKit.Png(64, 20);
        _site.Put("/MiniPack/fenwa/title_logo.png", newLogo);
        rig.Init(_site.Host);
        Assert.Equal(newLogo, File.ReadAllBytes(rig.HubFile("title_logo.png")));
        // The width of 64 shows that the new picture reaches GetTitleLogo too, and not just the
        // file.
        Assert.Equal(64, MiniGameController.GetTitleLogo()!.Texture.Width);
    }

    [Fact]
    public void A_stalled_pack_server_holds_start_up_for_the_read_time_out_only()
    {
        using var rig = new HubRig();
        // Stalls every request, so both the catalogue and the logo have to run into the 1-second
        // limit.
        _site.Fault = _ => Reply.Stall();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var log = Log.Capture();
        rig.Init(_site.Host, timeoutSeconds: 1);
        Assert.Equal(new[] { "fenwa" }, rig.Hub.GameInfos.Select(g => g.GameName));
        Assert.True(log.Contains("Request timeout"));
        // The catalogue counts as built even though the server never answered; start-up goes on
        // with the built-in list.
        Assert.True(MiniGameController.IsCatalogueBuilt);
        // Below 1 second the time-out was not waited for; above 5 the waits have piled up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 5); // the logo and the catalogue side by side
    }
}

/// <summary>
/// Covers the text rules in HubUrls: TryParseHost turns a host setting into an origin, IsOnPackHost
/// holds catalogue addresses against that origin, and IsSafeRelativePath judges paths in the
/// built-in list.
/// </summary>
public class HubUrlsTests
{
    /// <summary>
    /// Loopback hosts get http and others get https, even a private address such as 10.0.0.5.
    /// Letter case is folded and a given port is kept.
    /// </summary>
    [Theory]
    [InlineData("packs.example.com", "https://packs.example.com")]
    [InlineData("Packs.Example.com:8443", "https://packs.example.com:8443")]
    [InlineData("127.0.0.1:8787", "http://127.0.0.1:8787")]
    [InlineData("localhost:9000", "http://localhost:9000")]
    [InlineData("[::1]:8080", "http://[::1]:8080")]
    [InlineData("10.0.0.5", "https://10.0.0.5")]
    [InlineData("127.0.0.1", "http://127.0.0.1")]
    public void Host_settings_that_are_taken(string setting, string origin)
    {
        Assert.True(HubUrls.TryParseHost(setting, out var host, out _));
        Assert.Equal(origin, host!.Origin);
    }

    /// <summary>
    /// A setting is a bare host with an optional port, so a scheme, path, user name or query is
    /// refused. Ports must lie within 1 to 65535, which rules out 0 and 70000. An IPv6 address
    /// needs both its brackets, and 127.1 is a short spelling of a loopback address.
    /// </summary>
    [Theory]
    [InlineData("https://packs.example.com")]
    [InlineData("packs.example.com/MiniPack")]
    [InlineData("me@packs.example.com")]
    [InlineData("packs.example.com?x=1")]
    [InlineData("packs example.com")]
    [InlineData("packs.example.com:0")]
    [InlineData("packs.example.com:70000")]
    [InlineData("packs.example.com:80a")]
    [InlineData("::1")]
    [InlineData("[::1")]
    [InlineData("pаcks.example.com")] // a Cyrillic "а"
    [InlineData("-bad-.example")]
    [InlineData("127.1")]
    [InlineData("")]
    public void Host_settings_that_are_refused(string setting) => Assert.False(HubUrls.TryParseHost(setting, out _, out _));

    /// <summary>
    /// The host parses to an https origin, so http fails, while :443 passes as the default port of
    /// https. /MiniPackX starts with the same letters as the folder, so a prefix test without the
    /// closing slash would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://packs.example.com/MiniPack/fenwa/a.zip", true)]
    [InlineData("https://PACKS.example.com:443/MiniPack/fenwa/a.zip?v=2", true)]
    [InlineData("http://packs.example.com/MiniPack/fenwa/a.zip", false)]
    [InlineData("https://packs.example.com.evil.io/MiniPack/fenwa/a.zip", false)]
    [InlineData("https://pаcks.example.com/MiniPack/fenwa/a.zip", false)]
    [InlineData("https://user@packs.example.com/MiniPack/fenwa/a.zip", false)]
    [InlineData("https://packs.example.com:444/MiniPack/fenwa/a.zip", false)]
    [InlineData("https://packs.example.com/MiniPack/../secret", false)]
    [InlineData("https://packs.example.com/MiniPack/%2E%2E/secret", false)]
    [InlineData("https://packs.example.com/MiniPackX/a.zip", false)]
    [InlineData("https://packs.example.com/MiniPack/a.zip#frag", false)]
    [InlineData("https://packs.example.com/MiniPack/a b.zip", false)]
    [InlineData("/MiniPack/fenwa/a.zip", false)]
    [InlineData("", false)]
    public void Catalogue_addresses_must_point_at_the_pack_server(string url, bool taken)
    {
        Assert.True(HubUrls.TryParseHost("packs.example.com", out var host, out _));
        Assert.Equal(taken, HubUrls.IsOnPackHost(url, host!, out _));
    }

    /// <summary>
    /// Subfolders are fine; a "..", a leading slash, a drive letter, a backslash or an empty
    /// segment is refused, and so is an empty path.
    /// </summary>
    [Theory]
    [InlineData("bubble.zip", true)]
    [InlineData("packs/bubble.zip", true)]
    [InlineData("../bubble.zip", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x.zip", false)]
    [InlineData("a\\b.zip", false)]
    [InlineData("a//b.zip", false)]
    [InlineData("", false)]
    public void Built_in_paths_must_stay_inside_minigames(string path, bool taken) => Assert.Equal(taken, HubUrls.IsSafeRelativePath(path));
}

public class HubIconsTests
{
    [Fact]
    public void Pictures_are_decoded_off_the_frame_handed_over_on_a_later_one_and_kept_while_the_file_stays()
    {
        using var folder = new Lumek.Tests.Support.SaveFolder();
        // Declared after the folder, so it is disposed first and the folder is removed once the
        // host is gone.
        using var host = folder.Use(new HeadlessHost());
        var icon = folder.File("icon.png");
        File.WriteAllBytes(icon, HubKit.Png(20, 10));
        File.WriteAllText(folder.File("page.png"), "<html>");
        File.WriteAllBytes(folder.File("huge.png"), HubKit.Png(1025, 2));

        Engine.UI.UiSprite? got = null;
        int calls = 0;
        HubIcons.Get(icon, s => { got = s; calls++; });
        Assert.Equal(0, calls); // not inside the call
        Assert.True(HubKit.StepUntil(host, () => calls == 1, maxFrames: 200));
        Assert.Equal(20, got!.Texture.Width);

        Engine.UI.UiSprite? again = null;
        HubIcons.Get(icon, s => again = s);
        Assert.Same(got, again); // known: at once, the same sprite

        File.WriteAllBytes(icon, HubKit.Png(30, 10));
        // Two writes in quick succession can carry nearly the same time, so the stamp is pushed a
        // minute ahead to make the change plain.
        File.SetLastWriteTimeUtc(icon, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(30, HubIcons.Of(host).Now(icon)!.Texture.Width); // a changed file is read again

        var results = new List<Engine.UI.UiSprite?>();
        foreach (var bad in new[] { "page.png", "huge.png", "missing.png" }) HubIcons.Get(folder.File(bad), results.Add);
        // The callback must come for failures as well, with null; a caller waiting for its picture
        // would otherwise wait for ever.
        Assert.True(HubKit.StepUntil(host, () => results.Count == 3, maxFrames: 200));
        Assert.All(results, Assert.Null);
    }
}
