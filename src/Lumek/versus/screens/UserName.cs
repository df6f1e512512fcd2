using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// A lane's name plate: its participant's name and flag at the top left of the lane's view, gone once the race is
/// decided. A lane without a participant shows none; a plate without a "Flag" image shows the name alone.
/// </summary>
public class UserName : Component
{
    public Template? _BlueprintPlayer, _BlueprintRival;

    /// <summary>The plate made for this lane, or null.</summary>
    public Node? Plate { get; private set; }

    protected override void OnStart()
    {
        var holder = SettingHolder.Of(Node);
        if (holder is null)
        {
            Log.Warn($"{Node.Name}: a name plate outside a lane shows nothing");
            return;
        }
        PlaceInView(holder);
        if (Info.Of(holder.ControllerType) is { } info)
        {
            var blueprint = holder.ControllerType == ControllerType.Rival ? _BlueprintRival : _BlueprintPlayer;
            if (blueprint is null) Log.Warn($"{Node.Name}: no plate template for the {holder.ControllerType} lane");
            else Build(blueprint, info);
        }

        GameController.Instance?.OnStatusObservable().Where(s => s is GameStatus.GameOver or GameStatus.Complete).Subscribe(_ =>
        {
            if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
        }).AddTo(this);
    }

    private void Build(Template blueprint, PlayerInfo info)
    {
        Plate = blueprint.Instantiate(Frame);
        if (Plate.GetComponentInChildren<Text>(includeInactive: true) is { } name) name.Value = info.Name;
        var flag = Plate.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.Node.Name == "Flag");
        if (flag is not null) flag.Sprite = BlueprintNationalFlag.GetRes(info.Country);
    }

    /// <summary>Where the plate goes: the child "Frame" (the holder's own rectangle is its canvas's, the whole screen).</summary>
    private Node Frame => Node.Find("Frame") ?? Node;

    /// <summary>The plate's frame covers the lane camera's part of the screen; the plate sits at its top left.</summary>
    private void PlaceInView(SettingHolder holder)
    {
        if (holder.Camera is not { } cam || Frame.GetComponent<RectTransform>() is not { } rt) return;
        var r = cam.Rect;
        rt.AnchorMin = new System.Numerics.Vector2(r.X, r.Y);
        rt.AnchorMax = new System.Numerics.Vector2(r.X + r.Width, r.Y + r.Height);
    }
}
