using System.Text.Json;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Utility;

namespace LumekGame.App.Manager;

/// <summary>
/// The game's save manager: hands <see cref="SaveSystem"/> the record tree with its defaults (the host holds the
/// cipher settings), creates missing stage and skin records on first access, and repairs the tree after every load.
/// </summary>
public sealed partial class SaveManager : SaveSystem
{
    public SaveManager() : base(new SaveData()) { }

    /// <summary>The scene's save manager, or null when none is loaded.</summary>
    public static new SaveManager? Instance => Singleton<SaveSystem>.Instance as SaveManager;

    private SaveData _SaveData => (SaveData)_AppData;

    public GameData Game => _SaveData.Game;
    public ConfigData Config => _SaveData.Config;

    protected override void FixRecord(SaveDataBase read) => FillNulls((SaveData)read);

    /// <summary>
    /// The repairs after every load. When they changed the record it is saved at once, so that the identity and the
    /// versus name made by a first start are the ones every later start sees, even if no other save follows.
    /// </summary>
    protected override void CompletedLoad()
    {
        var game = _SaveData.Game;
        bool changed = false;
        if (string.IsNullOrEmpty(game.Guid)) { game.Guid = System.Guid.NewGuid().ToString("D"); changed = true; }
        if (string.IsNullOrEmpty(game.Multiple.Name)) { game.Multiple.Name = PasswordGenerator.Replace("user****"); changed = true; }
        if (game.Multiple.Modes is null) { game.Multiple.Modes = new List<MultipleModeData>(); changed = true; }
        while (game.Multiple.Modes.Count < MultipleModeCount) { game.Multiple.Modes.Add(new MultipleModeData()); changed = true; }
        if (changed) Save();
    }

    /// <summary>The stage record of that mode and number; a missing one is appended (not saved).</summary>
    public StageData GetStageData(GameMode mode, int no)
    {
        foreach (var s in Game.Stages)
            if (s.Mode == mode && s.StageNo == no) return s;
        var made = new StageData { Mode = mode, StageNo = no };
        Game.Stages.Add(made);
        return made;
    }

    /// <summary>The skin record of that number; a missing one is appended as locked (not saved).</summary>
    public SkinData GetAvatarData(int no)
    {
        var found = FindAvatarData(no);
        if (found is not null) return found;
        var made = new SkinData { No = no, Status = SkinData.StatusType.Lock, Amount = 0 };
        Game.AvatarSkin.Skins.Add(made);
        return made;
    }

    /// <summary>The skin record of that number, or null; appends nothing (a record's presence means "owned").</summary>
    public SkinData? FindAvatarData(int no)
    {
        foreach (var s in Game.AvatarSkin.Skins)
            if (s.No == no) return s;
        return null;
    }

    // An explicit null in the document would otherwise reach code that relies on every record existing.
    private static void FillNulls(SaveData d)
    {
        d.Config ??= new ConfigData();
        d.Game ??= new GameData();
        var g = d.Game;
        g.Stages ??= new List<StageData>();
        g.Stages.RemoveAll(s => s is null);
        foreach (var s in g.Stages) s.Analytics ??= new AnalyticsData();
        g.Unlock ??= new ModeUnlock();
        g.AvatarSkin ??= new AvatarSkinData();
        g.AvatarSkin.Skins ??= new List<SkinData>();
        g.AvatarSkin.Skins.RemoveAll(s => s is null);
        g.Ad ??= new AdData();
        g.Multiple ??= new MultipleData();
        g.Multiple.Modes?.RemoveAll(m => m is null);
        g.Daily ??= new DailyData();
        g.Daily.SelectedTableNo ??= new List<int>();
    }
}
