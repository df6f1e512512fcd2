using System.Collections;
using System.Text.Json;
using Engine;
using Tesk;
using Vosk;

namespace H5;

public sealed partial class MiniGameController
{
    private static readonly JsonSerializerOptions CatalogueJson = new() { IncludeFields = true };

    /// <summary>Online parameters, then the built-in catalogue, then the pack server; calls back when built.</summary>
    private IEnumerator InitGame(Action? onInited)
    {
        HideGameIds.Clear();
        string logo = "";
        string yc = "";
        if (!Platform.IsEditor)
        {
            bool answered = false, configured = false;
            var core = CoreManager.Instance;
            if (core is not null)
            {
                Action<bool> handler = c => { answered = true; configured = c; };
                core.getGameConfigCallFun = handler;
                try { core.InitGameConfig(2); }
                catch (Exception e)
                {
                    Log.Warn($"hub: online parameters not asked ({e.Message})");
                    answered = true;
                }
                // The SDK's answer is awaited, but never for ever: without it the hub goes on as when not configured.
                var until = Host.Time.RealtimeSinceStartup + Settings.ParamsTimeoutSeconds;
                while (!answered && Host.Time.RealtimeSinceStartup < until) yield return null;
                if (!answered)
                {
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
        ShowTitleLogo = logo != "0";
        foreach (var piece in yc.Split(','))
            if (!string.IsNullOrWhiteSpace(piece)) HideGameIds.Add(piece.Trim().ToLowerInvariant());
        yield return InitGamesFromLocal(onInited);
    }

    private IEnumerator InitGamesFromLocal(Action? onInited)
    {
        yield return loadTitleLogo(false);
        string? text = null;
        yield return loadTextResource(GetStreamingAssetLocalUrl(GameConfigFile), t => text = t);
        var config = ReadCatalogue(text, "built-in");
        if (config is not null)
        {
            if (!string.IsNullOrWhiteSpace(config.gameId)) CurrGameID = config.gameId.ToLowerInvariant();
            foreach (var g in config.games)
            {
                if (!Acceptable(g)) continue;
                GameInfos.RemoveAll(x => x.GameName == g.name);
                var info = new MiniGameInfo(true, g);
                yield return copyLocalGameFile(info);
                if (File.Exists(info.ImagePath)) GameInfos.Add(info);
                else Log.Warn($"hub: {g.name} has no icon and is left out");
            }
        }
        yield return LoadGamesFromServer();
        StartAutoDownload();
        Log.Info($"hub: catalogue built with {GameInfos.Count} game(s): {string.Join(", ", GameInfos.Select(g => g.GameName))}");
        onInited?.Invoke();
    }

    private IEnumerator LoadGamesFromServer()
    {
        if (string.IsNullOrWhiteSpace(Settings.PackServerHost))
        {
            Log.Info("hub: no pack server configured; the catalogue holds the built-in games");
            yield break;
        }
        yield return loadTitleLogo(true);
        string? text = null;
        yield return loadTextResource(UrlWithTimestampParam(ServerConfigPath), t => text = t);
        var cache = GetPersistentAssetPath(GameConfigFile);
        if (!string.IsNullOrWhiteSpace(text)) WriteFile(cache, System.Text.Encoding.UTF8.GetBytes(text));
        else if (File.Exists(cache)) text = File.ReadAllText(cache);
        var config = ReadCatalogue(text, "server");
        if (config is null) yield break;
        foreach (var g in config.games)
        {
            if (!Acceptable(g)) continue;
            GameInfos.RemoveAll(x => x.GameName == g.name);
            var info = new MiniGameInfo(false, g);
            yield return downServerGameFile(info);
            if (File.Exists(info.ImagePath)) GameInfos.Add(info);
        }
    }

    private bool Acceptable(GameConfig? g)
    {
        if (g is null) return false;
        if (!IsValidGameName(g.name))
        {
            Log.Warn($"hub: refused a game named \"{g.name}\" (names are letters, digits, '_' and '-')");
            return false;
        }
        return !IsNeedHideGame(g.name);
    }

    private static MiniGameConfig? ReadCatalogue(string? text, string which)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var c = JsonSerializer.Deserialize<MiniGameConfig>(text, CatalogueJson);
            if (c is not null) c.games ??= new List<GameConfig>();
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
        Log.Info("copyLocalGameFile:" + game.ImagePath);
        if (!File.Exists(game.ImagePath))
        {
            byte[]? icon = null;
            yield return loadDataResource(game.ImageUrl, b => icon = b);
            if (icon is not null) WriteFile(game.ImagePath, icon);
        }
        if (game.IsHostGame)
        {
            WriteText(game.VerPath, game.Ver);
            WriteText(game.RecordPath, game.Ver);
            game.State = EMiniGameState.Ready;
            yield break;
        }
        if (game.State == EMiniGameState.Ready) yield break;
        Directory.CreateDirectory(game.GamePath);
        Log.Info("copyLocalGameFile:" + game.ZipPath);
        if (!File.Exists(game.ZipPath))
        {
            byte[]? zip = null;
            yield return loadDataResource(game.Url, b => zip = b);
            if (zip is not null) WriteFile(game.ZipPath, zip);
        }
        WriteText(game.VerPath, game.Ver);
        game.State = EMiniGameState.DownLoaded;
    }

    private IEnumerator downServerGameFile(MiniGameInfo game)
    {
        Log.Info("downServerGameFile:" + game.ImagePath + "  from  " + game.ImageUrl);
        if (!File.Exists(game.ImagePath))
        {
            byte[]? icon = null;
            yield return loadDataResource(UrlWithTimestampParam(game.ImageUrl), b => icon = b);
            if (icon is null) Log.Warn("downServerGameFile:" + game.ImagePath + " failed from  " + game.ImageUrl);
            else
            {
                Log.Info("downServerGameFile:" + game.ImagePath + "  from  " + game.ImageUrl);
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
        game.State = File.Exists(game.ZipPath) ? EMiniGameState.DownLoaded : EMiniGameState.NotReady;
    }

    private IEnumerator loadTitleLogo(bool isFromServer)
    {
        var target = GetPersistentAssetPath(TitleLogoFile);
        string url;
        if (!isFromServer)
        {
            if (File.Exists(target)) yield break;
            url = GetStreamingAssetLocalUrl(TitleLogoFile);
            // This build ships no title logo of its own; there is nothing to copy.
            if (!File.Exists(new Uri(url).LocalPath)) yield break;
        }
        else url = UrlWithTimestampParam(ServerTitleLogoPath);
        byte[]? bytes = null;
        yield return loadDataResource(url, b => bytes = b);
        if (bytes is not null) WriteFile(target, bytes);
    }

    private IEnumerator loadTextResource(string url, Action<string?> handler)
    {
        Log.Info("loadTextResource:" + url);
        bool done = false;
        string? text = null;
        AssetLoader.LoadText(url, t => { text = t; done = true; }, Settings.RequestTimeoutSeconds);
        yield return Wait.Until(() => done);
        handler(text);
    }

    private IEnumerator loadDataResource(string url, Action<byte[]?> handler)
    {
        bool done = false;
        byte[]? bytes = null;
        AssetLoader.LoadBytes(url, b => { bytes = b; done = true; }, Settings.RequestTimeoutSeconds);
        yield return Wait.Until(() => done);
        handler(bytes);
    }

    /// <summary>Starts the background download loop; the hub's downloads supply it.</summary>
    partial void StartAutoDownload();

    // Temporary file then rename, so a crash never leaves half a file that later counts as present.
    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path + ".part", bytes);
            File.Move(path + ".part", path, overwrite: true);
        }
        catch (Exception e) { Log.Warn($"hub: could not write {Path.GetFileName(path)} ({e.Message})"); }
    }

    private static void WriteText(string path, string text) => WriteFile(path, System.Text.Encoding.UTF8.GetBytes(text ?? ""));
}
