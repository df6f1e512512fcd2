using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game.Multiple;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// One participant's panel: the avatar icon, the name and, for the rival, the flag. The race HUD and the versus
/// splash fill theirs from the match record; a lane without a participant keeps what the layout shows.
/// </summary>
public sealed class UserInfoUI
{
    /// <summary>The avatar icon; hidden until its picture arrives. May be left empty.</summary>
    public RawImage? _Avatar;
    public Text? _Name;
    /// <summary>The rival's flag; the player's panel hides it. May be left empty.</summary>
    public Image? _Flag;

    /// <summary>Fills each panel for the lane of its index in the list (the first index, should a panel stand twice).</summary>
    public static void Set(List<UserInfoUI> ui)
    {
        for (int i = 0; i < ui.Count && i < (int)ControllerType.Max; i++)
            if (ui.IndexOf(ui[i]) == i) Set(ui[i], (ControllerType)i);
    }

    public static void Set(UserInfoUI ui, ControllerType type)
    {
        if (Info.Of(type) is not { } info) return;
        if (ui._Avatar is { } avatar)
        {
            avatar.Enabled = false;
            if (AvatarIconController.Instance is { } icons)
                icons.GetIcon(type, info.AvatarNo, tex =>
                {
                    if (!avatar.IsAlive()) return;
                    avatar.Texture = tex;
                    avatar.Enabled = true;
                });
        }
        if (ui._Name is { } name) name.Value = info.Name;
        if (ui._Flag is { } flag)
        {
            if (type == ControllerType.Player) flag.Enabled = false;
            else flag.Sprite = BlueprintNationalFlag.GetRes(info.Country);
        }
    }
}
