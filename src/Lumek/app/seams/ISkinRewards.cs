using Engine;
using LumekGame.Core;

namespace LumekGame.Data;

/// <summary>
/// The skin rewards as the app flow and the gameplay see them: the unlock rules that queue a reward popup per earned
/// skin, and the parameter a reward popup is opened with. The screens build both; the game's wiring registers them
/// with the host (<see cref="SkinRewards.Of"/>).
/// </summary>
public interface ISkinRewards
{
    /// <summary>
    /// Checks every unlock rule against the save and queues one reward popup per skin earned now, owned by
    /// <paramref name="addTo"/>; rules that wait for the stage to be cleared subscribe to the play scene's status.
    /// </summary>
    void CheckUnlock(DataAvatar avatar, Component addTo, bool isClose, DataSystem? system);

    /// <summary>The parameter of a reward popup ("Reward", "RewardSpecial", "RewardAchievement") for one skin.</summary>
    PopupParam MakeParam(DataAvatar.SkinData data, bool isGot, bool isClose);
}

/// <summary>The host's skin rewards, or, without the screens, a stand-in that queues nothing.</summary>
public static class SkinRewards
{
    public static ISkinRewards Of(GameHost host) => host.GetService<ISkinRewards>() ?? Without;

    private static readonly ISkinRewards Without = new None();

    private sealed class None : ISkinRewards
    {
        public void CheckUnlock(DataAvatar avatar, Component addTo, bool isClose, DataSystem? system)
            => Log.Warn("skin rewards: no unlock rules are registered; nothing is queued");

        public PopupParam MakeParam(DataAvatar.SkinData data, bool isGot, bool isClose)
        {
            Log.Warn($"skin rewards: no reward popups are registered; skin {data.No} gets a parameter without its record");
            return new PopupParam();
        }
    }
}
