/*
 * Builds the hub's game list at start-up as a chain of coroutines, each awaited by the one before.
 * InitGame takes the online parameters, InitGamesFromLocal adds the games of the assets folder,
 * LoadGamesFromServer lays the pack server's entries over them, and CatalogueBuilt then releases
 * whoever waits. A catalogue text passes ReadCatalogue for its shape, and each entry passes
 * Acceptable plus a path or URL check before its files are touched. GameInfos is the shared
 * result, and an entry joins it only when its icon file exists on disk. Failed reads and writes
 * are logged and passed over, so start-up still reaches CatalogueBuilt.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Engine;
using Tesk;
using Vosk;

namespace H5;

public sealed partial class MiniGameController
{
    /// <summary>
    /// IncludeFields makes the serializer fill public fields too, which it skips by default. Names
    /// still match case-sensitively, so "Games" is not read as "games".
    /// </summary>
    private static readonly JsonSerializerOptions CatalogueJson = new() { IncludeFields = true };

    /// <summary>Online parameters, then the built-in catalogue, then the pack server; calls back when built.</summary>
    private IEnumerator InitGame(Action? onInited)
    {
        // Emptied here and refilled from "yc" below, before any catalogue is read, so ids of an
        // earlier run do not linger.
        HideGameIds.Clear();
        string logo = "";
        string yc = "";
        if (!Platform.IsEditor)
        {
            // "answered" ends the wait below; "configured" decides whether the values are read at
            // all. A refusal is therefore an answer too, and costs no time-out.
            bool answered = false, configured = false;
            var core = CoreManager.Instance;
            if (core is not null)
            {
                // Kept in a local so that the time-out branch can recognise it by reference, and
                // set before the request so that an answer given during the call is not lost.
                Action<bool> handler = c => { answered = true; configured = c; };
                core.getGameConfigCallFun = handler;
                try { core.InitGameConfig(2); }
                catch (Exception e)
                {
                    Log.Warn($"hub: online parameters not asked ({e.Message})");
                    // A throw counts as an answer, so the loop below does not wait for a callback
                    // that may never come.
                    answered = true;
                }
                // The SDK's answer is awaited, but never for ever: without it the hub goes on as when not configured.
                var until = Host.Time.RealtimeSinceStartup + Settings.ParamsTimeoutSeconds;
                while (!answered && Host.Time.RealtimeSinceStartup < until) yield return null;
                if (!answered)
                {
                    // Cleared only while it is still this handler; a callback set by other code in
                    // the meantime stays.
                    if (ReferenceEquals(core.getGameConfigCallFun, handler)) core.getGameConfigCallFun = null;
                    Log.Warn($"hub: no online parameters within {Settings.ParamsTimeoutSeconds} s; going on without them");
                }
                if (configured)
                {
                    logo = core.GetConfigValue("logo");
                    yc = core.GetConfigValue("yc") ?? "";
                }
            }
        }
        // Only the exact value "0" hides the logo. The empty default, left by the editor, a
        // time-out or a missing configuration, shows it.
        ShowTitleLogo = logo != "0";
        // A comma-separated list of ids: " Foo,,bar " gives "foo" and "bar". The empty default
        // splits into one empty piece, which is skipped.
        foreach (var piece in yc.Split(','))
            if (!string.IsNullOrWhiteSpace(piece)) HideGameIds.Add(piece.Trim().ToLowerInvariant());
        yield return InitGamesFromLocal(onInited);
    }

    private IEnumerator InitGamesFromLocal(Action? onInited)
    {
        // Without the folder both catalogues are skipped, but the steps after this block still
        // run, so start-up is not left waiting.
        if (HubFolderReady)
        {
            // The built-in logo goes first, so there is one to show even when the server's never
            // arrives.
            yield return loadTitleLogo(false);
            string? text = null;
            yield return loadTextResource(GetStreamingAssetLocalUrl(GameConfigFile), t => text = t);
            var config = ReadCatalogue(text, "built-in");
            if (config is not null)
            {
                if (!string.IsNullOrWhiteSpace(config.gameId)) CurrGameID = config.gameId.ToLowerInvariant();
                foreach (var g in config.games)
                {
                    if (!Acceptable(g, "built-in") || !BuiltInPathsSafe(g)) continue;
                    // A later entry replaces an earlier one of the same name, so GameInfos holds a
                    // name once.
                    GameInfos.RemoveAll(x => x.GameName == g.name);
                    var info = new MiniGameInfo(true, g);
                    // Must end before the icon test below, as it is what puts the icon at
                    // ImagePath. An icon kept from an earlier start passes that test as well.
                    yield return copyLocalGameFile(info);
                    if (File.Exists(info.ImagePath)) GameInfos.Add(info);
                    else Log.Warn($"hub: {g.name} has no icon and is left out");
                }
            }
            yield return LoadGamesFromServer();
        }
        StartAutoDownload();
        Log.Info($"hub: catalogue built with {GameInfos.Count} game(s): {string.Join(", ", GameInfos.Select(g => g.GameName))}");
        CatalogueBuilt(onInited);
    }

    /// <summary>The moment at which start-up routes into the hub or the host game, and the hub scene lists its games.</summary>
    private static void CatalogueBuilt(Action? onInited)
    {
        var s = S;
        // Set before any callback runs, so code called from here already sees the catalogue as
        // built.
        s.IsBuilt = true;
        onInited?.Invoke();
        // Copied and cleared before the calls: a listener that registers another one then changes
        // the emptied list, not the one being walked, which would throw.
        var waiting = s.WhenBuilt.ToArray();
        s.WhenBuilt.Clear();
        foreach (var a in waiting)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"hub: a catalogue listener threw: {e}"); }
        }
    }

    /// <summary>
    /// The pack server's part: the title logo and the catalogue are read side by side, then the missing icons all
    /// at once, so the whole part takes about one read's time-out when the server stalls (start-up waits for it).
    /// </summary>
    private IEnumerator LoadGamesFromServer()
    {
        if (PackHost is not { } host)
        {
            Log.Info("hub: no pack server configured; the catalogue holds the built-in games");
            yield break;
        }
        // Started before the first request, so the icon reads further down get only what the
        // catalogue read left of the time-out.
        var budget = System.Diagnostics.Stopwatch.StartNew();
        bool logoDone = false;
        // Started but not awaited, so the logo loads beside the catalogue; the wait loop below
        // checks logoDone before the method goes on.
        StartRoutine(Then(loadTitleLogo(true), () => logoDone = true));
        string? text = null;
        yield return loadTextResource(UrlWithTimestampParam(ServerConfigPath), t => text = t);
        var cache = GetPersistentAssetPath(GameConfigFile);
        var config = ReadCatalogue(text, "server");
        // The raw text is cached, not the parsed object. It cannot be null here, since
        // ReadCatalogue gives null for null text.
        if (config is not null) WriteFile(cache, Encoding.UTF8.GetBytes(text!));
        else if (File.Exists(cache))
        {
            // The last good answer stands in; only a body that reads as a catalogue was ever cached.
            Log.Info("hub: using the cached catalogue of an earlier start");
            // The cached text takes the same road as a fresh one, entry checks included, so
            // entries that point at a formerly configured host are refused below.
            config = ReadCatalogue(ReadCache(cache), "cached");
        }
        var games = new List<MiniGameInfo>();
        if (config is not null)
            foreach (var g in config.games)
            {
                if (!Acceptable(g, "server") || !ServerUrlsSafe(g, host)) continue;
                // A name listed twice keeps its later entry, at the later place.
                games.RemoveAll(x => x.GameName == g.name);
                games.Add(new MiniGameInfo(false, g));
            }
        // Set to the full count before the first routine starts, so one that finishes early cannot
        // bring it to zero while others are still to be started.
        int pending = games.Count;
        // With a time-out of 10 s, a catalogue read of 4 s leaves 6 s for the icons; one of 9.8 s
        // leaves the floor of 1 s rather than 0.2 s.
        float left = Math.Max(1f, Settings.RequestTimeoutSeconds - (float)budget.Elapsed.TotalSeconds);
        foreach (var info in games) StartRoutine(Then(downServerGameFile(info, left), () => pending--));
        while (pending > 0 || !logoDone) yield return null;
        // Merged after all the routines ended and in catalogue order, so the list does not depend
        // on which icon arrived first. A server entry takes the place of a built-in one of the
        // same name and goes to the end.
        foreach (var info in games)
        {
            GameInfos.RemoveAll(x => x.GameName == info.GameName);
            if (File.Exists(info.ImagePath)) GameInfos.Add(info);
        }
    }

    /// <summary>
    /// Runs a routine and then "done". The finally block also calls it when the iterator is
    /// disposed midway; without that call the wait loop in LoadGamesFromServer would not end.
    /// </summary>
    private static IEnumerator Then(IEnumerator routine, Action done)
    {
        try { yield return routine; }
        finally { done(); }
    }

    /// <summary>
    /// An unreadable cache gives null, which ReadCatalogue passes on as no catalogue.
    /// </summary>
    private static string? ReadCache(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The checks common to built-in, server and cached entries. Each refusal is logged with its
    /// reason, except a null entry and a hidden game, which are dropped silently.
    /// </summary>
    private static bool Acceptable(GameConfig? g, string which)
    {
        if (g is null) return false;
        if (!IsValidGameName(g.name))
        {
            Refuse(which, g.name, "names are 1 to 64 letters, digits, '_' and '-'");
            return false;
        }
        // The hash is optional: null and "" pass. When given, it must be a SHA-256 in hex, 32
        // bytes as 64 digits of either case.
        if (g.sha256 is { Length: > 0 } h && (h.Length != 64 || !h.All(Uri.IsHexDigit)))
        {
            Refuse(which, g.name, "its sha256 is not 64 hex digits");
            return false;
        }
        if (g.size is < 0)
        {
            Refuse(which, g.name, "its size is negative");
            return false;
        }
        return !IsNeedHideGame(g.name);
    }

    private static bool BuiltInPathsSafe(GameConfig g)
    {
        // The host game has no pack to unpack, so its zip path is not checked; its image still is.
        bool host = g.name == MasterGameID;
        if (!HubUrls.IsSafeRelativePath(g.image) || (!host && !HubUrls.IsSafeRelativePath(g.zip)))
        {
            Refuse("built-in", g.name, "its zip or image is not a plain path inside minigames");
            return false;
        }
        return true;
    }

    private static bool ServerUrlsSafe(GameConfig g, HubUrls.PackHost host)
    {
        // The image is checked first, so "why" holds its reason when both addresses are bad. The
        // zip is not looked at for the host game.
        if (!HubUrls.IsOnPackHost(g.image, host, out var why) || (g.name != MasterGameID && !HubUrls.IsOnPackHost(g.zip, host, out why)))
        {
            Refuse("server", g.name, why);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A catalogue when the text is one: a JSON object whose "gameId" (when present) is a string and whose "games"
    /// (when present) is an array of objects with string "name", "ver", "zip", "image" and "sha256" and a number
    /// "size". Anything else (an HTML page, an empty body, other types) is no catalogue.
    /// </summary>
    internal static MiniGameConfig? ReadCatalogue(string? text, string which)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            // The shape is checked on the raw document first, so "[]" or a list holding a number
            // is refused with a clear message. Wrong types inside a game surface as a
            // JsonException from Deserialize and end in the same catch.
            using (var doc = JsonDocument.Parse(text))
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the catalogue is not a JSON object");
                if (root.TryGetProperty("games", out var games)
                    && (games.ValueKind != JsonValueKind.Array || games.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Object)))
                    throw new JsonException("\"games\" is not a list of games");
            }
            var c = JsonSerializer.Deserialize<MiniGameConfig>(text, CatalogueJson);
            if (c is null) return null;
            // A missing "games" gives an empty list, whereas "games": null was refused above
            // because it is not an array.
            c.games ??= new List<GameConfig>();
            if (c.games.Any(g => g is null)) throw new JsonException("a game is null");
            // Missing strings become "", so later code need not test them for null. "sha256" is
            // left as it is, since Acceptable takes null.
            foreach (var g in c.games)
            {
                g.name ??= "";
                g.ver ??= "";
                g.zip ??= "";
                g.image ??= "";
            }
            return c;
        }
        catch (JsonException e)
        {
            Log.Warn($"hub: the {which} catalogue does not read ({e.Message})");
            return null;
        }
    }

    private IEnumerator copyLocalGameFile(MiniGameInfo game)
    {
        Log.Debug("copyLocalGameFile:" + game.ImagePath);
        if (!File.Exists(game.ImagePath))
        {
            byte[]? icon = null;
            yield return loadDataResource(game.ImageUrl, HubFetch.IconBytes, b => icon = b);
            if (HubIcons.IsUsablePng(icon)) WriteFile(game.ImagePath, icon!);
            else if (icon is not null) Log.Warn($"hub: the icon of {game.GameName} is not a usable PNG; it is not kept");
        }
        // Nothing is unpacked for the host game: both version files get the catalogue's "ver" and
        // it is Ready at once.
        if (game.IsHostGame)
        {
            WriteText(game.VerPath, game.Ver);
            WriteText(game.RecordPath, game.Ver);
            game.State = EMiniGameState.Ready;
            yield break;
        }
        // A ready copy of the same "ver" needs nothing; a ready copy of another one gets the new pack beside it.
        if (game.State == EMiniGameState.Ready && !game.IsOutdated) yield break;
        Log.Debug("copyLocalGameFile:" + game.ZipPath);
        if (!File.Exists(game.ZipPath) || game.PackVer != game.Ver)
        {
            byte[]? zip = null;
            // Built-in packs get the largest int as cap, in effect no limit of their own.
            yield return loadDataResource(game.Url, int.MaxValue, b => zip = b);
            if (zip is not null) WriteFile(game.ZipPath, zip);
        }
        WriteText(game.VerPath, game.Ver);
        // A Ready game keeps its state although a newer pack now lies beside it, so the installed
        // copy still counts as playable.
        if (game.State != EMiniGameState.Ready) game.State = EMiniGameState.DownLoaded;
    }

    /// <summary>
    /// Fetches only the icon; for the pack it merely settles the state from what is on disk. The
    /// time-out is passed in because the icons share what is left of the server part's time.
    /// </summary>
    private IEnumerator downServerGameFile(MiniGameInfo game, float timeoutSeconds)
    {
        Log.Debug("downServerGameFile:" + game.ImagePath + "  from  " + game.ImageUrl);
        if (!File.Exists(game.ImagePath))
        {
            byte[]? icon = null;
            yield return HubFetch.Read(Host, UrlWithTimestampParam(game.ImageUrl), HubFetch.IconBytes, timeoutSeconds, b => icon = b);
            if (icon is null) Log.Warn("downServerGameFile:" + game.ImagePath + " failed from  " + game.ImageUrl);
            else if (!HubIcons.IsUsablePng(icon)) Log.Warn($"hub: the icon of {game.GameName} from {game.ImageUrl} is not a usable PNG; it is not kept");
            else
            {
                Log.Debug("downServerGameFile:" + game.ImagePath + "  from  " + game.ImageUrl);
                WriteFile(game.ImagePath, icon);
            }
        }
        if (game.IsHostGame)
        {
            WriteText(game.VerPath, game.Ver);
            WriteText(game.RecordPath, game.Ver);
            game.State = EMiniGameState.Ready;
            yield break;
        }
        if (game.State == EMiniGameState.Ready) yield break;
        if (File.Exists(game.ZipPath) && game.PackVer != game.Ver)
        {
            // A pack of another "ver" waits here: it is not unpacked, the new one is fetched.
            Log.Info($"hub: the pack of {game.GameName} in place is \"{game.PackVer}\", the catalogue names \"{game.Ver}\"; fetching it again");
            DeletePack(game);
        }
        // Looks at the disk again after the possible delete: with pack "1.0" in place and "1.1" in
        // the catalogue, the file is gone by now and the state is NotReady.
        game.State = File.Exists(game.ZipPath) ? EMiniGameState.DownLoaded : EMiniGameState.NotReady;
    }

    /// <summary>
    /// The built-in logo is copied only when none is kept yet, while the server's replaces the kept
    /// one whenever it reads as a usable PNG.
    /// </summary>
    private IEnumerator loadTitleLogo(bool isFromServer)
    {
        var target = GetPersistentAssetPath(TitleLogoFile);
        string url;
        if (!isFromServer)
        {
            if (File.Exists(target)) yield break;
            url = GetStreamingAssetLocalUrl(TitleLogoFile);
            // Tested here so that a build without a logo does not log a failed request.
            if (!File.Exists(new Uri(url).LocalPath)) yield break;
        }
        else url = UrlWithTimestampParam(ServerTitleLogoPath);
        byte[]? bytes = null;
        yield return loadDataResource(url, HubFetch.LogoBytes, b => bytes = b);
        if (HubIcons.IsUsablePng(bytes)) WriteFile(target, bytes!);
        else if (bytes is not null) Log.Warn($"hub: the title logo from {url} is not a usable PNG; it is not kept");
    }

    private IEnumerator loadTextResource(string url, Action<string?> handler)
    {
        Log.Debug("loadTextResource:" + url);
        byte[]? bytes = null;
        yield return HubFetch.Read(Host, url, HubFetch.CatalogueBytes, Settings.RequestTimeoutSeconds, b => bytes = b);
        handler(bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }

    private IEnumerator loadDataResource(string url, int cap, Action<byte[]?> handler)
    {
        // A built-in zip is read from the assets folder whole; everything from the server has its cap.
        bool local = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        // Hands back the reader's own enumerator, so nothing is read until the caller yields it.
        // The 0 for local files has no effect, as that branch of Read uses no time-out.
        return HubFetch.Read(Host, url, cap, local ? 0 : Settings.RequestTimeoutSeconds, handler);
    }

    /// <summary>Removes a game's pack and its version file (a bad or stale pack is fetched afresh).</summary>
    private static void DeletePack(MiniGameInfo game)
    {
        TryDelete(game.ZipPath);
        TryDelete(game.VerPath);
    }

    /// <summary>
    /// A failed delete is logged and not thrown, so callers that need the outcome must look at the
    /// disk again.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"hub: could not delete {Path.GetFileName(path)} ({e.Message})"); }
    }

    // Temporary file then rename, so a crash never leaves half a file that later counts as present.
    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            // The temporary file sits in the target's own folder, which keeps the move on one
            // volume, where it is a rename and not a copy.
            File.WriteAllBytes(path + ".part", bytes);
            File.Move(path + ".part", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is not reported to the caller, and a target from before stays in place.
            // Callers find out by testing whether the file exists.
            Log.Warn($"hub: could not write {Path.GetFileName(path)} ({e.Message})");
            TryDelete(path + ".part");
        }
    }

    private static void WriteText(string path, string text) => WriteFile(path, Encoding.UTF8.GetBytes(text ?? ""));
}
