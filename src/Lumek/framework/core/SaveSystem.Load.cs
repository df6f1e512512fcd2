using System.Globalization;
using Engine;

namespace LumekGame.Core;

public abstract partial class SaveSystem
{
    /// <summary>Asides kept per file name; older ones are deleted when a new one is made.</summary>
    public const int AsidesKept = 5;

    private const string AsideMark = ".aside-";

    /// <summary>
    /// Reads the newest pair on disk that verifies and hands its JSON to <see cref="LoadJson"/>, then calls
    /// <see cref="CompletedLoad"/>. The pairs are tried newest first: a save cut short before its renames (both
    /// temporary files), one cut short between them (game.bin with the temporary system.bin), the main pair, the
    /// previous pair. A pair taken from a save cut short is put in place; a damaged main or previous pair is logged
    /// ("ファイル破損") and moved aside; with nothing left the defaults are written. A pair that verifies but does not
    /// decrypt (another key), or a file the system refuses to read, stops all of that: nothing is moved or written in
    /// this run, and the player is told.
    /// </summary>
    public void Load()
    {
        // What the writer has in hand goes to disk first: the files are read as a start would find them.
        SaveWriter.Of(Host).WaitIdle(WriteWait);
        var folder = Folder;
        var files = Files;
        var cipher = CipherBytes();
        SavePair? chosen = null;
        SaveTrouble? handsOff = null;
        var givenUp = new List<(SavePair Pair, string Why, bool Damage)>();

        foreach (var pair in new[] { TempPair, TornPair, MainPair, PrevPair })
        {
            bool unfinished = pair == TempPair || pair == TornPair;
            var full = pair.In(folder);
            if (unfinished && !files.Exists(full.System)) continue;
            var check = full.Check(files, cipher);
            switch (check.State)
            {
                case PairState.Ok when TryLoadJson(check.Json!, pair.Game):
                    chosen = pair;
                    break;
                case PairState.Ok:
                    givenUp.Add((pair, "its record does not read", false));
                    continue;
                case PairState.WrongKey:
                    Log.Error($"save: {check.Why}: {SaveCipherSettings.KeyVariable} or {SaveCipherSettings.IVVariable} differs from the one it was written with; progress is kept and this run does not save");
                    handsOff ??= SaveTrouble.WrongKey;
                    continue;
                case PairState.Unreadable:
                    Log.Error($"save: {check.Why}; the file is kept and this run does not save");
                    handsOff ??= SaveTrouble.Unreadable;
                    continue;
                case PairState.Damaged when !unfinished:
                    givenUp.Add((pair, check.Why, true));
                    continue;
                case PairState.NoSystem:
                    givenUp.Add((pair, check.Why, false));
                    continue;
                default:
                    // No game file, or an unfinished save that does not verify: nothing to take from it.
                    if (unfinished) Log.Info($"save: an unfinished save is left over and not used ({check.Why})");
                    continue;
            }
            break;
        }

        if (handsOff is null && !GiveUp(folder, givenUp)) handsOff = SaveTrouble.WriteFailed;
        if (handsOff is { } trouble)
        {
            IsIgnoreSave = true;
            Host.GetService<ISaveNotice>()?.Show(trouble);
            CompletedLoad();
            return;
        }

        var writer = SaveWriter.Of(Host);
        writer.MainConsistent = chosen == MainPair ? true : null;
        if (chosen == TempPair || chosen == TornPair) PutInPlace(chosen.Value, folder, writer);
        RemoveUnfinished(folder, chosen);

        if (chosen == PrevPair)
        {
            Log.Warn($"save: restored the previous save ({PrevGameFile})");
            Save(); // puts a consistent main pair back
        }
        else if (chosen is null && givenUp.Count > 0)
        {
            Save(); // no earlier progress is left: the defaults stand, written now
        }
        else if (chosen is null)
        {
            CheckExistFile(SystemFile, () => Save());
        }
        CompletedLoad();
    }

    /// <summary>Logs and moves aside every pair that was given up; false when one could not be moved (then nothing may be written over it).</summary>
    private bool GiveUp(string folder, List<(SavePair Pair, string Why, bool Damage)> givenUp)
    {
        if (givenUp.Any(g => g.Damage)) Log.Error("ファイル破損");
        bool allMoved = true;
        foreach (var (pair, why, _) in givenUp)
        {
            var full = pair.In(folder);
            foreach (var path in new[] { full.Game, full.System })
            {
                if (!Files.Exists(path)) continue;
                try
                {
                    var aside = MoveAside(path);
                    Log.Warn($"save: {Path.GetFileName(path)} set aside as {Path.GetFileName(aside)} because {why}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"save: could not set {Path.GetFileName(path)} aside ({e.Message}); this run does not save over it");
                    allMoved = false;
                }
            }
        }
        return allMoved;
    }

    /// <summary>Finishes the save a crash cut short, from which the record was just read.</summary>
    private void PutInPlace(SavePair pair, string folder, SaveWriter writer)
    {
        try
        {
            if (pair == TempPair)
            {
                SaveWriter.Finish(Files, folder, mainKnownConsistent: false, step: null);
            }
            else
            {
                var full = pair.In(folder);
                Files.Move(full.System, MainPair.In(folder).System);
                Files.SyncFolder(folder);
            }
            writer.MainConsistent = true;
            Log.Warn($"save: the last save was cut short; its files ({pair.Game}, {pair.System}) are now the save");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save: could not put the save that was cut short in place ({e.Message}); it is read from there again next time");
        }
    }

    /// <summary>Deletes temporary files that belong to no pair that was taken.</summary>
    private void RemoveUnfinished(string folder, SavePair? chosen)
    {
        var tmp = TempPair.In(folder);
        foreach (var (path, used) in new[] { (tmp.Game, chosen == TempPair), (tmp.System, chosen == TempPair || chosen == TornPair) })
        {
            if (used || !Files.Exists(path)) continue;
            try { Files.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"save: could not remove {Path.GetFileName(path)}: {e.Message}"); }
        }
    }

    private bool TryLoadJson(string json, string file)
    {
        try
        {
            LoadJson(json);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"save: the record of {file} does not read ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Renames a file to "name.aside-yyyyMMdd-HHmmss" (with a counter when that exists) and returns the new path. Only
    /// the last <see cref="AsidesKept"/> asides of that name are kept.
    /// </summary>
    internal string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}{AsideMark}{stamp}";
        for (int i = 2; Files.Exists(target); i++) target = $"{path}{AsideMark}{stamp}-{i}";
        Files.Move(path, target);
        PruneAsides(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        return target;
    }

    private void PruneAsides(string folder, string name)
    {
        var prefix = name + AsideMark;
        var asides = Files.List(folder, prefix)
            .Select(n => (Name: n, Key: AsideOrder(n[prefix.Length..])))
            .Where(a => a.Key is not null)
            .OrderByDescending(a => a.Key!.Value.Stamp, StringComparer.Ordinal).ThenByDescending(a => a.Key!.Value.Count)
            .Skip(AsidesKept);
        foreach (var (old, _) in asides)
        {
            try { Files.Delete(Path.Combine(folder, old)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"save: could not remove the old {old}: {e.Message}"); }
        }
    }

    // "yyyyMMdd-HHmmss" or "yyyyMMdd-HHmmss-N"; anything else is not ours to delete.
    private static (string Stamp, int Count)? AsideOrder(string suffix)
    {
        if (suffix.Length < 15 || !DateTime.TryParseExact(suffix[..15], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return null;
        if (suffix.Length == 15) return (suffix, 1);
        return suffix[15] == '-' && int.TryParse(suffix[16..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (suffix[..15], n) : null;
    }
}
