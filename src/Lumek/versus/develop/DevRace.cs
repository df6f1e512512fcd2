using Engine;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Data;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// Developer setting "race" (--dev race=Easy, --dev race=Hard,7): once the play scene stands, makes a match at that
/// difficulty against an invented rival (with the seed, the same course and rival every run) and opens the race scene
/// on its countdown, as the versus menu would after its matching. Anything that names no difficulty is logged and ignored.
/// </summary>
public static class DevRace
{
    public const string OptionKey = "race";
    public const string RaceScene = "Multiple";

    /// <summary>The difficulty and the seed <paramref name="text"/> names ("Normal", "hard,7", "2"), or null.</summary>
    public static (Mode Mode, int? Seed)? Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is 0 or > 2) return null;
        if (!Enum.TryParse<Mode>(parts[0], ignoreCase: true, out var mode) || !Enum.IsDefined(mode)) return null;
        if (parts.Length == 1) return (mode, null);
        return int.TryParse(parts[1], out var seed) ? (mode, seed) : null;
    }

    public static void Apply(GameHost host, IReadOnlyDictionary<string, string> dev)
    {
        if (!dev.TryGetValue(OptionKey, out var text)) return;
        if (Parse(text) is not { } pick)
        {
            Log.Warn($"--dev race: \"{text}\" is not Easy, Normal or Hard (with \",SEED\")");
            return;
        }
        // The play scene opens with the title over it; the race is asked for once it stands.
        host.Timers.When(() => SceneManager.Instance is { IsChanging: false, ActiveName: "Game" } && SaveManager.Instance is not null,
            () => Start(host, pick.Mode, pick.Seed));
    }

    /// <summary>Makes a match at <paramref name="mode"/> (seeding the host's draws first when given) and opens the race on its countdown.</summary>
    public static void Start(GameHost host, Mode mode, int? seed)
    {
        if (seed is { } s)
        {
            host.Random.Seed(s);
            Utility.Utility.SetRandomSeed(s);
        }
        MakeMatch(host, mode);
        // As after the matching: the race opens on its countdown.
        GameController.Transition = GameController.TransitionType.Startup;
        Log.Info($"--dev race: {mode} against {Info.Player[(int)ControllerType.Rival]}");
        SceneManager.Instance?.Change(RaceScene, true, null);
    }

    /// <summary>The player (the saved name, skin and code 0) against a rival drawn from the rival table, made now.</summary>
    public static void MakeMatch(GameHost host, Mode mode)
    {
        var save = SaveManager.Instance?.Game;
        Info.Mode = mode;
        Info.Clear();
        Info.Player[(int)ControllerType.Player] = new PlayerInfo
        {
            Name = string.IsNullOrEmpty(save?.Multiple.Name) ? "You" : save!.Multiple.Name!,
            AvatarNo = save?.AvatarSkin.EquipNo ?? 0,
            Country = 0,
        };
        var drawn = (UserNameRes._Data ?? GameTables.Shipped.UserName).Draw();
        var skins = GameTables.Shipped.Avatar.Skins.Where(k => k.Group == drawn.Group).ToList();
        Info.Player[(int)ControllerType.Rival] = new PlayerInfo
        {
            Name = drawn.Name,
            AvatarNo = skins.Count > 0 ? skins[host.Random.Next(skins.Count)].No : 0,
            Country = drawn.Code,
        };
        Info.MatchingTime = (float)host.Time.RealtimeSinceStartup;
    }
}
