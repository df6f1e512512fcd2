using System.Text;
using System.Text.Json;
using Engine;

namespace LumekGame.Core;

public abstract partial class SaveSystem
{
    internal enum PairStatus { Ok, NoGame, NoHash, HashMismatch, Unreadable }

    internal readonly record struct PairRead(PairStatus Status, string? Json, string? Error);

    // ------------------------------------------------------------------ load

    /// <summary>
    /// Reads both files and hands the JSON to <see cref="LoadJson"/>, then calls <see cref="CompletedLoad"/>.
    /// A pair that fails its hash check is logged ("ファイル破損"), moved aside, and replaced by the previous pair or,
    /// when there is none, by the defaults.
    /// </summary>
    public void Load()
    {
        LoadSystemData();
        var main = ReadPair(GameFile, SystemFile);
        switch (main.Status)
        {
            case PairStatus.Ok:
                if (TryLoadJson(main.Json!, GameFile)) break;
                GiveUpMain("its record does not read");
                LoadPreviousOrDefaults(rewrite: false);
                break;
            case PairStatus.NoHash:
            case PairStatus.HashMismatch:
                Log.Error("ファイル破損");
                GiveUpMain(main.Status == PairStatus.NoHash ? $"{SystemFile} holds no hash" : "its hash does not match");
                LoadPreviousOrDefaults(rewrite: true);
                break;
            case PairStatus.Unreadable:
                Log.Warn($"save: {GameFile} does not decode ({main.Error})");
                GiveUpMain("it does not decode");
                LoadPreviousOrDefaults(rewrite: false);
                break;
            case PairStatus.NoGame:
                // Nothing to give up; the previous pair, if any, is better than the defaults.
                LoadPreviousOrDefaults(rewrite: false);
                break;
        }
        CompletedLoad();
    }

    private void GiveUpMain(string why)
    {
        var game = Utility.Utility.GetPath(GameFile);
        if (!File.Exists(game)) return;
        try
        {
            var aside = MoveAside(game);
            Log.Warn($"save: {GameFile} set aside as {Path.GetFileName(aside)} because {why}");
        }
        catch (Exception e)
        {
            Log.Error($"save: could not set {GameFile} aside: {e.Message}");
        }
    }

    /// <summary>Loads the previous pair when it is consistent; otherwise the record keeps its defaults.</summary>
    private void LoadPreviousOrDefaults(bool rewrite)
    {
        var prev = ReadPair(PrevGameFile, PrevSystemFile);
        if (prev.Status == PairStatus.Ok && TryLoadJson(prev.Json!, PrevGameFile))
        {
            Log.Warn($"save: restored the previous save ({PrevGameFile})");
            Save(); // puts a consistent main pair back; a failure is logged and the record stays in memory
            return;
        }
        // No usable earlier progress is left: the defaults stand, and are written now after a damaged pair. A previous
        // game file that failed its own check is kept aside too, since the next save would replace it.
        var prevGame = Utility.Utility.GetPath(PrevGameFile);
        if (prev.Status != PairStatus.NoGame && File.Exists(prevGame))
        {
            try { Log.Warn($"save: {PrevGameFile} set aside as {Path.GetFileName(MoveAside(prevGame))} because it does not read either"); }
            catch (Exception e) { Log.Error($"save: could not set {PrevGameFile} aside: {e.Message}"); }
        }
        if (rewrite) Save();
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

    /// <summary>Checks a pair by hash and decodes its JSON; nothing is changed on disk.</summary>
    internal PairRead ReadPair(string gameName, string systemName)
    {
        var gamePath = Utility.Utility.GetPath(gameName);
        var systemPath = Utility.Utility.GetPath(systemName);
        string? hash = null;
        try
        {
            var sys = new SystemData();
            using var fs = File.OpenRead(systemPath);
            using var reader = new BinaryReader(fs, Encoding.UTF8);
            try { sys.Load(reader); } catch (Exception) { }
            hash = sys.HashCode;
        }
        catch (Exception) { }
        if (!File.Exists(gamePath)) return new PairRead(PairStatus.NoGame, null, null);
        if (string.IsNullOrEmpty(hash)) return new PairRead(PairStatus.NoHash, null, null);
        try
        {
            byte[] cipher;
            using (var fs = File.OpenRead(gamePath))
            {
                if (GetHash(fs) != hash) return new PairRead(PairStatus.HashMismatch, null, null);
                cipher = new byte[fs.Length];
                fs.ReadExactly(cipher);
            }
            var plain = Decrypt(cipher);
            return new PairRead(PairStatus.Ok, SaveFileFormat.ReadRecordStream(plain), null);
        }
        catch (Exception e)
        {
            return new PairRead(PairStatus.Unreadable, null, $"{e.GetType().Name}: {e.Message}");
        }
    }

    // ------------------------------------------------------------------ save

    /// <summary>
    /// Writes game.bin and system.bin from <see cref="_AppData"/>, then calls <see cref="CompletedSave"/>.
    /// Returns false, with the cause logged, when nothing or not all was written; the record in memory is kept.
    /// </summary>
    public bool Save()
    {
        if (IsIgnoreSave) return false;
        var gamePath = Utility.Utility.GetPath(GameFile);
        var systemPath = Utility.Utility.GetPath(SystemFile);
        try
        {
            var data = _AppData;
            var json = JsonSerializer.Serialize(data, data.GetType(), JsonOptions);
            var cipher = EnCrypt(SaveFileFormat.WriteRecordStream(json));
            if (!_System.IsLoaded) LoadSystemData();
            var hash = SaveFileFormat.HashText(cipher);
            var sys = new SystemData { Version = SystemData.VersionCode, HashCode = hash };

            WriteDurable(gamePath + TempSuffix, cipher);
            Step("game.tmp");
            WriteDurable(systemPath + TempSuffix, sys.ToBytes());
            Step("system.tmp");

            // The pair on disk becomes the previous pair, but only while it is consistent: after a fallback the
            // previous pair is the good one and must survive until a new pair is complete.
            if (ReadPair(GameFile, SystemFile).Status == PairStatus.Ok)
            {
                CopyDurable(gamePath, Utility.Utility.GetPath(PrevGameFile));
                Step("prev.game");
                CopyDurable(systemPath, Utility.Utility.GetPath(PrevSystemFile));
                Step("prev.system");
            }
            File.Move(gamePath + TempSuffix, gamePath, overwrite: true);
            Step("game.bin");
            File.Move(systemPath + TempSuffix, systemPath, overwrite: true);
            Step("system.bin");

            _System.Version = SystemData.VersionCode;
            _System.HashCode = hash;
            _System.IsLoaded = true;
        }
        catch (Exception e)
        {
            Log.Error($"save failed: {e.GetType().Name}: {e.Message}");
            TryDelete(gamePath + TempSuffix);
            TryDelete(systemPath + TempSuffix);
            return false;
        }
        CompletedSave();
        return true;
    }

    private static void Step(string name) => SaveStepHook?.Invoke(name);

    private static void WriteDurable(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private static void CopyDurable(string from, string to)
    {
        WriteDurable(to + TempSuffix, File.ReadAllBytes(from));
        File.Move(to + TempSuffix, to, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { }
    }

    /// <summary>Renames a file to "name.aside-yyyyMMdd-HHmmss" (with a counter when that exists) and returns the new path.</summary>
    internal static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.aside-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{path}.aside-{stamp}-{i}";
        File.Move(path, target);
        return target;
    }
}
