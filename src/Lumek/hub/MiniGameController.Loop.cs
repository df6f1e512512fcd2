using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using Engine;

namespace H5;

public sealed partial class MiniGameController
{
    private HubRetry? _retry;
    private bool _loopStarted;

    /// <summary>When failed games may be tried again (one per run of the controller).</summary>
    public HubRetry Retry => _retry ??= new HubRetry();

    /// <summary>The background loop runs: some game is still to be fetched or unpacked.</summary>
    public bool IsAutoDownloading { get; private set; }

    private void StartAutoDownload()
    {
        if (_loopStarted || !HubFolderReady) return;
        _loopStarted = true;
        StartRoutine(autoDownloadGames());
    }

    private double Now => Host.Time.RealtimeSinceStartup;

    /// <summary>
    /// Passes over the catalogue, one game a frame, until every game is ready or has used its tries. A game that
    /// failed waits out its back-off (<see cref="HubRetry"/>); between passes the loop sleeps until the earliest
    /// next try instead of spinning. Times are real time, so the exit dialog's time scale of 0 does not stop it.
    /// </summary>
    private IEnumerator autoDownloadGames()
    {
        IsAutoDownloading = true;
        while (true)
        {
            bool waiting = false;
            double nextTry = double.PositiveInfinity;
            foreach (var game in GameInfos.ToArray())
            {
                if (game.IsHostGame) { yield return null; continue; }
                if (!Retry.MayTry(game.GameName, Now))
                {
                    if (!Retry.GaveUp(game.GameName))
                    {
                        waiting = true;
                        nextTry = Math.Min(nextTry, Retry.NextTry(game.GameName, Now));
                    }
                    yield return null;
                    continue;
                }
                if (game.IsOutdated) yield return UpdateGame(game);
                else yield return FetchGame(game);
                if (game.State != EMiniGameState.Ready || game.IsOutdated)
                {
                    if (!Retry.GaveUp(game.GameName))
                    {
                        waiting = true;
                        nextTry = Math.Min(nextTry, Retry.NextTry(game.GameName, Now));
                    }
                }
                yield return null;
            }
            yield return null;
            if (!waiting) break;
            if (nextTry > Now) yield return Wait.Until(() => Now >= nextTry);
        }
        IsAutoDownloading = false;
        var left = GameInfos.Where(g => !g.IsHostGame && g.State != EMiniGameState.Ready).Select(g => g.GameName).ToList();
        if (left.Count == 0) Log.Info("hub: every game is ready");
        else Log.Warn($"hub: gave up on {string.Join(", ", left)} for this run after {HubRetry.MaxTries} tries each");
    }

    /// <summary>Steps 1 to 4 of a pass: copy or download, then unpack, each waited for.</summary>
    private IEnumerator FetchGame(MiniGameInfo game)
    {
        if (game.State == EMiniGameState.NotReady)
        {
            if (game.isLocal) yield return copyLocalGameFile(game);
            else if (!StartServerDownload(game)) yield break;
        }
        if (game.State == EMiniGameState.DownLoading)
        {
            if (!IsDownloading(game.Url) && !StartServerDownload(game)) yield break;
            while (game.State == EMiniGameState.DownLoading) yield return null;
        }
        if (game.State == EMiniGameState.DownLoaded) StartUnZip(game, null);
        while (game.State == EMiniGameState.UnZipping) yield return null;
    }

    /// <summary>A ready game whose catalogue "ver" changed: the new pack is fetched and unpacked beside the old copy, which stays playable until the swap.</summary>
    private IEnumerator UpdateGame(MiniGameInfo game)
    {
        Log.Info($"hub: {game.GameName} \"{game.InstalledVer}\" is ready; fetching \"{game.Ver}\" beside it");
        if (game.isLocal)
        {
            if (game.PackVer != game.Ver || !File.Exists(game.ZipPath)) yield return copyLocalGameFile(game);
        }
        else if (!File.Exists(game.ZipPath) || game.PackVer != game.Ver)
        {
            DeletePack(game);
            bool ended = false, ok = false;
            var handler = StartDownload(game, () => { ended = true; ok = true; }, () => ended = true);
            if (handler is null) yield break;
            while (!ended) yield return null;
            if (!ok) yield break;
        }
        // The swap waits while the player is in the game.
        while (CurrOpenedGame == game) yield return null;
        bool done = false;
        Unpack(game, ok => done = true);
        while (!done) yield return null;
    }

    private bool StartServerDownload(MiniGameInfo game)
    {
        game.State = EMiniGameState.DownLoading;
        var handler = StartDownload(game, null, () => game.State = EMiniGameState.NotReady);
        if (handler is not null) return true;
        if (!IsDownloading(game.Url)) game.State = EMiniGameState.NotReady;
        return IsDownloading(game.Url);
    }

    /// <summary>Starts the pack's download; the completion goes through <see cref="onDownloadCompleted"/>, failures count against the game's tries.</summary>
    private _DownloadHandler? StartDownload(MiniGameInfo game, Action? completed, Action failed)
    {
        var downloads = DownloadFile.inst;
        downloads.IdleTimeoutSeconds = Settings.RequestTimeoutSeconds;
        var handler = downloads.StartDownload(game.Url, game.ZipPath);
        if (handler is null)
        {
            if (!downloads.IsDownloading(game.Url)) Failure(game, "its download could not start");
            return null;
        }
        handler.AcceptWithoutLength = path => PackMatches(game, path, out _) && OpensAsZip(path);
        handler.OnCompleted(path =>
        {
            onDownloadCompleted(path);
            completed?.Invoke();
        });
        handler.OnError(url =>
        {
            Failure(game, $"the download from {url} failed: {handler.Failure ?? "no answer"}");
            failed();
        });
        return handler;
    }

    /// <summary>A finished download: its entry gets the "ver" file and the state DownLoaded, and the loop unpacks it.</summary>
    private void onDownloadCompleted(string zipPath)
    {
        var game = GameInfos.FirstOrDefault(g => g.ZipPath == zipPath);
        if (game is null)
        {
            Log.Error("gameInfos not exist:" + zipPath);
            return;
        }
        WriteText(game.VerPath, game.Ver);
        if (game.State != EMiniGameState.Ready) game.State = EMiniGameState.DownLoaded;
    }

    /// <summary>Unpacks the game's pack (after checking its "sha256" and "size"); Ready on success, NotReady and a fresh fetch next time on failure.</summary>
    public void StartUnZip(MiniGameInfo game, Action? callback)
    {
        game.State = EMiniGameState.UnZipping;
        if (UnZipCtrl.inst.IsUnZipping(game.GamePath)) return;
        Unpack(game, ok =>
        {
            if (!ok) return;
            callback?.Invoke();
        });
    }

    private void Unpack(MiniGameInfo game, Action<bool> done)
    {
        if (!PackMatches(game, game.ZipPath, out var why))
        {
            UnpackFailed(game, why);
            done(false);
            return;
        }
        UnZipCtrl.inst.UnzipFile(game.ZipPath, game.GamePath, null, ok =>
        {
            if (ok)
            {
                TryDelete(game.ZipPath);
                WriteText(game.RecordPath, game.Ver);
                Retry.Succeeded(game.GameName);
                game.State = EMiniGameState.Ready;
                Log.Info($"hub: {game.GameName} \"{game.Ver}\" is ready");
            }
            else UnpackFailed(game, "its pack does not unpack (see the line above)");
            done(ok);
        });
    }

    private void UnpackFailed(MiniGameInfo game, string why)
    {
        // The bad pack goes, so the next try fetches (or copies) it afresh instead of unpacking it again.
        DeletePack(game);
        Failure(game, why);
        // A ready copy being updated stays ready: the staged unpack left it as it was.
        if (game.State != EMiniGameState.Ready) game.State = EMiniGameState.NotReady;
    }

    private void Failure(MiniGameInfo game, string why)
    {
        var wait = Retry.Failed(game.GameName, Now);
        int tries = Retry.Failures(game.GameName);
        if (double.IsPositiveInfinity(wait)) Log.Warn($"hub: {game.GameName}: {why}; that was try {tries} of {HubRetry.MaxTries}, no more in this run");
        else Log.Warn($"hub: {game.GameName}: {why}; trying again in {wait:0} s (try {tries} of {HubRetry.MaxTries})");
    }

    /// <summary>The pack at <paramref name="path"/> has the catalogue's "size" and "sha256", when it gives them.</summary>
    private static bool PackMatches(MiniGameInfo game, string path, out string why)
    {
        why = "";
        try
        {
            if (!File.Exists(path)) { why = "its pack is missing"; return false; }
            if (game.Size is { } size && new FileInfo(path).Length != size)
            {
                why = $"its pack holds {new FileInfo(path).Length} bytes, the catalogue says {size}";
                return false;
            }
            if (game.Sha256 is { } sha)
            {
                using var fs = File.OpenRead(path);
                var hash = Convert.ToHexStringLower(SHA256.HashData(fs));
                if (hash != sha) { why = $"its pack's SHA-256 is {hash}, the catalogue says {sha}"; return false; }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"its pack cannot be read ({e.Message})";
            return false;
        }
    }

    private static bool OpensAsZip(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { return false; }
    }
}
