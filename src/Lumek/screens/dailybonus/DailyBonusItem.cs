using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// One day of the daily bonus strip: its day number and reward (coins with a small or a large pile, or a skin with its
/// rendered icon), lit while it is the day to claim, checked once claimed, greyed while still to come.
/// </summary>
/// <remarks>
/// A skin day renders its icon once, the first time it shows; the cell owns that texture and frees it when the cell
/// goes (the strip is rebuilt at every opening), so no refresh leaves a texture behind.
/// </remarks>
public class DailyBonusItem : Component
{
    public enum FrameType
    {
        Coin1 = 0,
        Coin2 = 1,
        Skin = 2,
        On = 3,
        Off = 4,
        GrayOut = 5,
    }

    public DataAvatar? _DataAvatar;
    public DataDailyBonus? _DataDailyBonus;
    public Text? _TextDay, _TextAmount;
    /// <summary>The frames by <see cref="FrameType"/>.</summary>
    public List<Node?> _Frames = new();
    /// <summary>The icon maker of a skin day.</summary>
    public Template? _BlueprintIcon;

    private DailyBonus.ItemData? _item;
    private IDisposable? _binding;
    private Texture? _icon;
    private Node? _maker;
    private bool _iconAsked;

    public DailyBonus.ItemData? Item => _item;

    /// <summary>The skin icon shown, once rendered.</summary>
    public Texture? Icon => _icon;

    public Node? GetFrame(FrameType type)
    {
        var i = (int)type;
        return i >= 0 && i < _Frames.Count ? _Frames[i] : null;
    }

    /// <summary>Binds the cell to its day; it refreshes at every selection of the strip for as long as it lives.</summary>
    public void Set(DailyBonus.ItemData item)
    {
        _item = item;
        _binding?.Dispose();
        _binding = item.Stream?.Subscribe(Refresh).AddTo(this);
    }

    /// <summary>Shows the day against the selected day <paramref name="selected"/>.</summary>
    public void Refresh(DailyBonus.ItemData selected)
    {
        if (_item is not { } item) return;
        if (_TextDay is not null) _TextDay.Value = TextData.Get("Daily_Item_Day", item.Day);
        if (_TextAmount is not null)
            _TextAmount.Value = item.IsSkin ? TextData.Get("Daily_Item_Skin") : item.Data.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        foreach (var f in _Frames) f?.SetActive(false);
        var large = _DataDailyBonus?.LargeCoinAmount ?? GameTables.Shipped.DailyBonus.LargeCoinAmount;
        GetFrame(item.IsSkin ? FrameType.Skin : item.Data.Amount >= large ? FrameType.Coin2 : FrameType.Coin1)?.SetActive(true);
        if (ReferenceEquals(item, selected)) GetFrame(FrameType.On)?.SetActive(true);
        else if (item.Day < selected.Day) GetFrame(FrameType.Off)?.SetActive(true);
        else GetFrame(FrameType.GrayOut)?.SetActive(true);

        if (item.IsSkin && !_iconAsked) AskIcon(item);
    }

    private RawImage? IconImage() => GetFrame(FrameType.Skin)?.GetComponentInChildren<RawImage>(includeInactive: true);

    private void AskIcon(DailyBonus.ItemData item)
    {
        _iconAsked = true;
        var row = (_DataAvatar ?? GameTables.Shipped.Avatar).Find(item.Data.Amount);
        if (row is null || _BlueprintIcon is null)
        {
            Log.Error(row is null
                ? $"daily bonus: day {item.Day} names skin {item.Data.Amount}, which is not in the catalogue; no icon"
                : "daily bonus: a skin day has no icon maker; no icon");
            return;
        }
        // Each maker stands far from the others and from the stage (it renders in a studio of its own).
        _maker = _BlueprintIcon.Instantiate(Node.Scene!, new Vector3(-1000f * item.Day, 0, 0), Quaternion.Identity);
        var maker = _maker.GetComponentInChildren<AvatarIcon>(includeInactive: true);
        if (maker is null)
        {
            Log.Error("daily bonus: the icon maker template has no icon maker");
            DropMaker();
            return;
        }
        maker.Create(row, false, texture =>
        {
            DropMaker();
            if (!this.IsAlive())
            {
                (texture as IDisposable)?.Dispose();
                return;
            }
            if (_icon is not null && !ReferenceEquals(_icon, texture)) (_icon as IDisposable)?.Dispose();
            _icon = texture;
            if (IconImage() is { } image)
            {
                image.Texture = texture;
                image.Node.SetActive(true);
            }
        });
    }

    private void DropMaker()
    {
        if (_maker.IsAlive()) EngineObject.Destroy(_maker!);
        _maker = null;
    }

    protected override void OnDestroyed()
    {
        DropMaker();
        if (IconImage() is { } image) image.Texture = null;
        (_icon as IDisposable)?.Dispose();
        _icon = null;
    }
}
