using Engine;
using LumekGame.App.Game.Multiple;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// Dresses a racer in its participant's skin (the match record's entry for the racer's lane), once, when it first
/// becomes active. A lane without a participant, or a skin number the catalogue lacks, keeps the template's model.
/// </summary>
public class SkinChanger : Actor.SkinChanger
{
    protected override void SetSkin()
    {
        var lane = SettingHolder.Of(Node);
        if (lane is null)
        {
            Log.Warn($"{Node.Name}: a racer outside a lane keeps its model");
            return;
        }
        if (Info.Of(lane.ControllerType) is not { } info) return;
        if (_DataAvatar is not null && !_DataAvatar.Skins.Any(s => s.No == info.AvatarNo)) return;
        Swap(info.AvatarNo);
    }
}
