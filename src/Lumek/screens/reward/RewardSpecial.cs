using LumekGame.App.Game;
using LumekGame.Utility;

namespace LumekGame.App.Presenter;

/// <summary>
/// The bonus stage's special skin, freed from its cage: offered in its own colours for a rewarded video
/// ("gift_mfzs"). The statistics hear of the first skin got in each bonus stage record.
/// </summary>
public class RewardSpecial : RewardOffer
{
    public const string Video = "gift_mfzs";

    protected override string VideoName => Video;
    protected override bool HidesTheSkin => false;

    protected override void AfterVideo()
    {
        if (GameController.Instance is not { } game || Save is not { } save) return;
        var record = save.GetStageData(game.Mode, game.StageNo);
        if (record.Analytics.IsGABonusGet) return;
        GAUtility.SendBonusGet(game.StageDisplayNo - 1, save.Game.AvatarSkin.BonusAvatarNo);
        record.Analytics.IsGABonusGet = true;
        save.Save();
    }
}
