using Engine;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;

namespace LumekGame.App.Game;

/// <summary>
/// Developer setting "stage" (--dev stage=13, --dev stage=Bonus001, --dev stage=101, --dev stage=Cat003): the first
/// play scene opens that stage without playing up to it. A number names a main stage by its number, else a bonus
/// stage by its number; a name is a row's name in the stage table or in the Cat stage table. The stage is written into
/// the loaded save as the one being played; a bonus stage opens as if its video had been watched, a Cat stage in play
/// in the Cat mode. Anything that names no stage is logged and ignored.
/// </summary>
public static class DevStage
{
    public const string OptionKey = "stage";

    /// <summary>A stage the option can name: its mode and its number in that mode.</summary>
    public readonly record struct Pick(GameMode Mode, int StageNo, string Name);

    /// <summary>The stage that <paramref name="text"/> names in <paramref name="table"/> (or by name in the Cat table <paramref name="cat"/>), or null.</summary>
    public static Pick? Resolve(DataStage table, string text, DataStage? cat = null)
    {
        text = text.Trim();
        if (int.TryParse(text, out var no))
        {
            if (table.Order.Find(r => r.StageNo == no) is { } main) return new Pick(GameMode.Normal, main.StageNo, main.Name);
            if (table.Bonus.Find(r => r.StageNo == no) is { } bonus) return new Pick(GameMode.Bonus, bonus.StageNo, bonus.Name);
            return null;
        }
        if (table.Order.Find(r => string.Equals(r.Name, text, StringComparison.OrdinalIgnoreCase)) is { } m)
            return new Pick(GameMode.Normal, m.StageNo, m.Name);
        if (table.Bonus.Find(r => string.Equals(r.Name, text, StringComparison.OrdinalIgnoreCase)) is { } b)
            return new Pick(GameMode.Bonus, b.StageNo, b.Name);
        if (cat?.Order.Find(r => string.Equals(r.Name, text, StringComparison.OrdinalIgnoreCase)) is { } c)
            return new Pick(GameMode.Cat, c.StageNo, c.Name);
        return null;
    }

    /// <summary>The stage <paramref name="text"/> names in the shipped tables, the Cat stages included.</summary>
    public static Pick? Resolve(GameTables tables, string text) => Resolve(tables.Stage, text, tables.StageCat);

    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (!dev.TryGetValue(OptionKey, out var text)) return;
        // The save loads with the boot scene, a frame or more before the play scene builds its stage.
        host.Timers.When(() => SaveManager.Instance is not null, () =>
        {
            var save = SaveManager.Instance!;
            if (Resolve(GameTables.Shipped, text) is not { } pick)
            {
                Log.Warn($"--dev stage: \"{text}\" is not a stage number or name of the stage table");
                return;
            }
            Choose(host, save.Game, pick);
            // A Cat stage has no title of its own: it opens in play.
            if (pick.Mode == GameMode.Cat) GameController.Transition = GameController.TransitionType.None;
            Log.Info($"--dev stage: playing {pick.Mode switch { GameMode.Bonus => "bonus", GameMode.Cat => "Cat", _ => "main" }} stage {pick.StageNo} ({pick.Name})");
        });
    }

    /// <summary>
    /// Writes <paramref name="pick"/> into the save as the stage the next play scene of <paramref name="host"/> opens;
    /// a main stage also shows its own number unless <paramref name="showNumber"/> is false (a shown number past the
    /// mode unlocks announces them). A Cat stage is chosen the way its select chooses it: the save's Cat stage and the
    /// mode of the next load, the save's own mode left as it is.
    /// </summary>
    public static void Choose(GameHost host, SaveManager.GameData save, Pick pick, bool showNumber = true)
    {
        if (pick.Mode == GameMode.Cat)
        {
            save.CatStageNo = pick.StageNo;
            Stage.GameMode = GameMode.Cat;
            return;
        }
        save.PlayingMode = pick.Mode;
        if (pick.Mode == GameMode.Bonus)
        {
            save.BonusStageNo = pick.StageNo;
            // The stage flow picks the skin a bonus stage offers before it opens one; a developer's pick does the same
            // when the save names no catalogue skin.
            var skins = GameTables.Shipped.Avatar.Skins;
            if (!skins.Exists(s => s.No == save.AvatarSkin.BonusAvatarNo)
                && skins.Where(s => s.Lock == DataAvatar.LockType.Special).OrderBy(s => s.Amount).FirstOrDefault() is { } bonus)
                save.AvatarSkin.BonusAvatarNo = bonus.No;
            // A bonus stage is entered through its video; the developer's pick counts as watched.
            if (PublisherShell.Of(host) is not BonusWatched) host.SetService<IPublisherShell>(new BonusWatched(PublisherShell.Of(host)));
            return;
        }
        save.PlayingStageNo = pick.StageNo;
        if (showNumber) save.StageDisplayNo = pick.StageNo;
    }

    /// <summary>The host's shell, but for the bonus stage's video, which counts as ready.</summary>
    private sealed class BonusWatched(IPublisherShell shell) : IPublisherShell
    {
        public bool IsVideoReady(string placement) => placement == Stage.BonusVideo || shell.IsVideoReady(placement);
        public void LoadGame(Action onLoaded) => shell.LoadGame(onLoaded);
        public int InitCoin => shell.InitCoin;
        public string ContactUs => shell.ContactUs;
        public string Language => shell.Language;
        public bool AllUnlock => shell.AllUnlock;
        public bool NoBlood => shell.NoBlood;
        public bool GetBool(string name, bool defaultValue) => shell.GetBool(name, defaultValue);
        public void SetBool(string name, bool value) => shell.SetBool(name, value);
        public void AppLoadingShow() => shell.AppLoadingShow();
        public void AppHomeShow() => shell.AppHomeShow();
        public void LevelEnter(int no, GameMode mode) => shell.LevelEnter(no, mode);
        public void LevelSucc() => shell.LevelSucc();
        public void LevelFail() => shell.LevelFail();
        public void OpenBanner() => shell.OpenBanner();
    }
}
