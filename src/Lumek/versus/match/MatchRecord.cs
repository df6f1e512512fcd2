using Engine;
using LumekGame.Data;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The current versus match, kept across scene loads (once per host): the difficulty, the two participants, when the
/// match was made, whether it is a revenge and the coins the race in progress has taken. The versus menu sets the
/// difficulty and clears the record; the matching fills the players and the time; the race and its screens read it.
/// </summary>
public static partial class Info
{
    private sealed class Record
    {
        public Mode Mode = Mode.Easy;
        public readonly PlayerInfo?[] Player = new PlayerInfo?[(int)ControllerType.Max];
        public float MatchingTime;
        public bool IsRevenge;
        public int FeePaid;
    }

    private static Record Current => HostState.Of<Record>();

    /// <summary>The current versus difficulty, set by the versus menu before the race loads; Easy until first set.</summary>
    public static Mode Mode { get => Current.Mode; set => Current.Mode = value; }

    /// <summary>The two participants by lane (<see cref="ControllerType"/>); both empty until a match is made.</summary>
    public static PlayerInfo?[] Player => Current.Player;

    /// <summary>Real time since start-up, in seconds, at which the current match was made; 0 after <see cref="Clear"/>.</summary>
    public static float MatchingTime { get => Current.MatchingTime; set => Current.MatchingTime = value; }

    /// <summary>The next matching is a revenge: it charges the revenge fee. Cleared by that matching and by a cancel.</summary>
    public static bool IsRevenge { get => Current.IsRevenge; set => Current.IsRevenge = value; }

    /// <summary>
    /// The coins the matching actually took for the race in progress (at most the fee). A race voided by the watchdog
    /// gives exactly these back; a race that ends spends them (0 again).
    /// </summary>
    public static int FeePaid { get => Current.FeePaid; set => Current.FeePaid = Math.Max(0, value); }

    /// <summary>Empties both participants, the matching time, the revenge flag and the fee; the difficulty stays.</summary>
    public static void Clear()
    {
        var r = Current;
        Array.Clear(r.Player);
        r.MatchingTime = 0;
        r.IsRevenge = false;
        r.FeePaid = 0;
    }

    /// <summary>The participant of a lane, or null.</summary>
    public static PlayerInfo? Of(ControllerType lane) =>
        (int)lane is >= 0 and < (int)ControllerType.Max ? Current.Player[(int)lane] : null;

    /// <summary>The coins a win pays at the current difficulty.</summary>
    public static int Prize(DataSystem data) => At(data.CoinGetMultiple);

    /// <summary>The entry fee at the current difficulty.</summary>
    public static int Cost(DataSystem data) => At(data.CoinCostMultiple);

    /// <summary>The fee of a revenge match at the current difficulty.</summary>
    public static int CostRevenge(DataSystem data) => At(data.CoinCostRevengeMultiple);

    /// <summary>"--" for no fee, else the fee as a deduction ("-50").</summary>
    public static string GetCostText(int cost) => cost == 0 ? "--" : "-" + cost;

    // The table check makes every list one entry per difficulty; a short list in a hand-made table reads 0.
    private static int At(int[]? list) => list is not null && (int)Mode < list.Length ? list[(int)Mode] : 0;

    /// <summary>The match as the app's managers read it (registered with the host by the game's wiring).</summary>
    public sealed class View : IVersusMatch
    {
        public Mode Mode => Info.Mode;
    }
}

/// <summary>One versus participant.</summary>
public sealed class PlayerInfo
{
    /// <summary>The shown name.</summary>
    public string Name = "";
    /// <summary>A skin number of the skin catalogue: the racer's look and icon.</summary>
    public int AvatarNo;
    /// <summary>The country code: the number of the flag template; 0 for the player.</summary>
    public int Country;

    public override string ToString() => $"{Name}, country:{Country}, avatar:{AvatarNo}";
}
