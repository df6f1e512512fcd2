/*
 * Mirrors the one panel held by DesktopSheets onto UI nodes. Attach builds the node tree once and
 * syncs it; LateUpdate then repeats Sync, which hides the panel when no sheet is current and
 * otherwise copies its texts. The body and address are measured and placed again only when their
 * text or the screen size changes. Input is not handled here: DesktopSheets tests presses against
 * the same ButtonRect that places the drawn button, so the two stay aligned.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Tesk.Desktop;

/// <summary>
/// Draws the desktop stand-in's panel (<see cref="DesktopSheets"/>) over the game, under the simulated ads: one canvas
/// in screen pixels in the persistent scene, filled from the panel's state each frame. It only reads the state.
/// </summary>
public sealed class DesktopSheetView : Component
{
    public const int SortOrder = 29000;

    private DesktopSheets _sheets = null!;
    private Node _panel = null!;
    private Text _title = null!, _body = null!, _address = null!, _button = null!;
    private Node _buttonNode = null!;
    /// <summary>
    /// Body, address, screen width and height of the last layout. The default holds null strings,
    /// so the first sheet differs and gets laid out; a Body replaced while its panel shows does
    /// too.
    /// </summary>
    private (string, string, int, int) _laidOut;
    private const float BodyTop = 140, AddressHeight = 100;

    public static DesktopSheetView Attach(GameHost host, DesktopSheets sheets)
    {
        var canvas = DesktopAdLayerView.PixelCanvas(host, "DesktopSdkSheets", SortOrder);
        var view = canvas.Node.AddComponent<DesktopSheetView>();
        view._sheets = sheets;
        view.Build(canvas.Node);
        // Needs _sheets and the built nodes; it sets the panel's visibility without waiting for
        // the first LateUpdate.
        view.Sync();
        return view;
    }

    public bool Shown => _panel.ActiveSelf;

    /// <summary>Every text the panel shows now.</summary>
    public IEnumerable<string> ShownTexts =>
        _panel.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value);

    private void Build(Node root)
    {
        _panel = Ui.AddImage(root, "Panel", new Color(0.07f, 0.09f, 0.14f, 0.97f)).Node;
        _panel.Rect().Stretch();
        var card = Ui.AddImage(_panel, "Card", new Color(1f, 0.973f, 0.925f, 1f), 36);
        card.Rect().Stretch(24, 24, 90, 60);
        _title = Ui.AddText(card.Node, "Title", "", 46, new Color(0.35f, 0.27f, 0.21f, 1f));
        _title.Bold = true;
        _title.Rect().Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-60, 70));
        _body = Ui.AddText(card.Node, "Body", "", 28, new Color(0.35f, 0.27f, 0.21f, 1f), TextAnchor.UpperLeft);
        _body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _body.BestFit = true;
        _body.BestFitMinSize = 14;
        _body.BestFitMaxSize = 28;
        _body.LineSpacing = 1.15f;
        _address = Ui.AddText(card.Node, "Address", "", 24, new Color(0.16f, 0.42f, 0.78f, 1f), TextAnchor.UpperCenter);
        _address.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _buttonNode = Ui.AddImage(root, "Button", new Color(0.3f, 0.78f, 0.42f, 1f), DesktopSheets.ButtonHeight / 2f).Node;
        // Under the panel, the button hides with it, and since the panel fills the canvas,
        // ButtonRect's screen pixels apply unchanged.
        _buttonNode.SetParent(_panel, keepWorldPose: false);
        _button = Ui.AddText(_buttonNode, "Text", "", 36, Color.White);
        _button.Bold = true;
        _button.Rect().Stretch();
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
    }

    protected override void LateUpdate() => Sync();

    private void Sync()
    {
        var sheet = _sheets.Current;
        _panel.SetActive(sheet is not null);
        if (sheet is null) return;
        _title.Value = sheet.Title;
        _body.Value = sheet.Body;
        _address.Value = sheet.Address;
        _address.Node.SetActive(sheet.Address.Length > 0);
        _button.Value = sheet.Button;
        var b = _sheets.ButtonRect;
        var key = (sheet.Body, sheet.Address, Host.ScreenWidth, Host.ScreenHeight);
        if (key != _laidOut)
        {
            _laidOut = key;
            // Top down inside the card (90 px below the screen's top, 60 above its bottom): the title, the body as tall
            // as its text (shrunk to fit the room above the button), then the address right under it.
            float cardHeight = Host.ScreenHeight - 90 - 60;
            // ButtonRect counts from the screen's bottom, the card from 60 higher, hence YMax -
            // 60. At height 1920, YMax is 345.6 + 96 = 441.6, so room is 1770 - 140 - 381.6 - 40 =
            // 1208.4, or 1088.4 with an address.
            float room = cardHeight - BodyTop - (b.YMax - 60) - 40 - (sheet.Address.Length > 0 ? AddressHeight + 20 : 0);
            // The width must be set before PreferredHeight is read, because wrapping depends on
            // it. The floor of 40 also keeps Math.Clamp below from throwing on a tiny screen,
            // where room can fall under its minimum.
            _body.Rect().Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -BodyTop), new Vector2(-88, Math.Max(40, room)));
            float height = Math.Clamp(_body.PreferredHeight, 40, Math.Max(40, room));
            _body.Rect().SizeDelta = new Vector2(-88, height);
            _address.Rect().Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -BodyTop - height - 20), new Vector2(-88, AddressHeight));
        }
        _buttonNode.Rect().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(b.X, b.Y), new Vector2(b.Width, b.Height));
    }
}
