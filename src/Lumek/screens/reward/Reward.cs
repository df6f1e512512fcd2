using Engine;
using LumekGame.App.Game;
using LumekGame.Utility;

namespace LumekGame.App.Presenter;

/// <summary>
/// The interval reward of the main mode: a video-locked skin offered for a rewarded video ("goal_mfzs"), shown as a
/// dark silhouette until the video has played. Opening the offer resets the interval count and marks the first
/// invitation made, ready video or not.
/// </summary>
public class Reward : RewardOffer
{
    public const string Video = "goal_mfzs";

    protected override string VideoName => Video;
    protected override bool HidesTheSkin => true;

    protected override void OfferOpened()
    {
        if (Save is not { } save) return;
        save.Game.AvatarSkin.IsFirstInvitation = true;
        save.Game.AvatarSkin.RewardCount = 0;
        save.Save();
    }

    protected override void OnNoVideo() => Log.Info(new string('@', 40));

    protected override void AfterVideo()
    {
        if (GameController.Instance is { } game) GAUtility.SendRewardNormal(game.StageDisplayNo);
    }
}
