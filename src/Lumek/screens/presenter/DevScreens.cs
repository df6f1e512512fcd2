using Engine;
using LumekGame.App.Game;

namespace LumekGame.App.Presenter;

/// <summary>
/// Developer settings for reaching a screen without playing to it (screenshots, look checks): "status" makes the
/// first play scene jump to that status once it has started; "video=ready" makes rewarded videos ready and played;
/// "popup" opens a popup by name once the play scene has started ("Exit" asks the exit question; "Reward:5" opens a reward
/// popup with skin 5); "skin" wears that skin
/// number (granting it) once the save is loaded; "daily" sets the daily bonus at that day.
/// </summary>
public static class DevScreens
{
    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (dev.TryGetValue("video", out var video) && video == "ready")
        {
            ScreenAds.IsVideoReady = (_, _) => true;
            ScreenAds.OpenVideo = (name, played, failed, notReady, completed) =>
                host.Timers.After(0.5, () => { played?.Invoke(); completed?.Invoke(); }, unscaled: true);
        }
        if (dev.TryGetValue("popup", out var popup))
        {
            host.Timers.When(() => GameController.Instance is { Status: not GameStatus.Init } && Core.PopupSystem.Instance is not null, () =>
            {
                if (popup == "Exit") Vosk.GameCtrl.RaiseEscapeKey();
                else Core.PopupSystem.Instance!.Show(PopupName(popup), RewardParam(host, popup));
            });
        }
        if (dev.TryGetValue("skin", out var skin)) WearSkin(host, skin);
        DailyBonus.DevDaily.Apply(host, dev);
        if (!dev.TryGetValue("status", out var text)) return;
        // Names only: a number would be taken as any value of the enumeration, defined or not.
        var target = Enum.GetValues<GameStatus>().FirstOrDefault(s => string.Equals(s.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase), (GameStatus)(-1));
        if (target == (GameStatus)(-1))
        {
            Log.Warn($"--dev status: \"{text}\" is not a status; one of {string.Join(", ", Enum.GetNames<GameStatus>())}");
            return;
        }
        host.Timers.When(() => GameController.Instance is { Status: not GameStatus.Init }, () =>
        {
            var gc = GameController.Instance!;
            Log.Info($"--dev status: {gc.Status} -> {target}");
            if (gc.Status != target) gc.SetStatus(target);
        });
    }

    private static void WearSkin(GameHost host, string text)
    {
        if (!int.TryParse(text, out var no) || Data.GameTables.Shipped.Avatar.Find(no) is null)
        {
            Log.Warn($"--dev skin: \"{text}\" is not a skin number of the catalogue");
            return;
        }
        host.Timers.When(() => Manager.SaveManager.Instance is not null, () =>
        {
            var save = Manager.SaveManager.Instance!;
            save.GetAvatarData(no).Status = Manager.SaveManager.SkinData.StatusType.Unlock;
            save.Game.AvatarSkin.EquipNo = no;
            save.Save();
            Log.Info($"--dev skin: wearing skin {no}");
        });
    }

    private static string PopupName(string popup) => popup.Split(':')[0];

    // "Reward:5", "RewardAchievement:7": a reward popup offering that skin, closing itself like one shown in a menu.
    private static Core.PopupParam? RewardParam(GameHost host, string popup)
    {
        var parts = popup.Split(':');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[1], out var no) || Data.GameTables.Shipped.Avatar.Find(no) is not { } row)
        {
            Log.Warn($"--dev popup: \"{parts[1]}\" is not a skin number of the catalogue");
            return null;
        }
        return Data.SkinRewards.Of(host).MakeParam(row, isGot: false, isClose: true);
    }
}
