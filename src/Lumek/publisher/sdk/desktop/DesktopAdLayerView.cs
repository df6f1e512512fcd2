using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Tesk.Desktop;

/// <summary>
/// Draws the simulated ads above the game's UI: one canvas in screen pixels on top of every other, rebuilt from the
/// layer's state each frame. It only reads the state; closing and answering happen in <see cref="DesktopAdLayer"/>.
/// </summary>
/// <remarks>
/// A player sees a neutral "Video" or "Ad" panel with its countdown and close button; the placement names the game
/// opens ads by are shown only when the layer is asked to (<see cref="DesktopAdLayer.ShowsPlacementNames"/>). The
/// SDK's toasts show as pills at the bottom of the screen, the newest lowest, each for
/// <see cref="ToastSeconds"/> (unscaled time, so a paused game still sees them go).
/// </remarks>
public sealed class DesktopAdLayerView : Component
{
    public const int SortOrder = 30000;

    /// <summary>How long a toast shows, fading out over its last half second.</summary>
    public const float ToastSeconds = 2.5f;

    /// <summary>Toasts shown at once at most; an older one goes early when more arrive.</summary>
    public const int MaxToasts = 3;

    private const float ToastFade = 0.5f, ToastHeight = 64, ToastGap = 12, ToastBottom = 150;

    private DesktopAdLayer _layer = null!;
    private Node _root = null!;
    private Node _panel = null!, _banner = null!, _boxes = null!;
    private Text _title = null!, _name = null!, _countdown = null!, _bannerText = null!;
    private Image _progress = null!;
    private readonly Dictionary<string, Node> _boxNodes = new(StringComparer.Ordinal);
    private Node _toasts = null!;
    private readonly List<(Node Node, Image Pill, Text Text, double ShownAt, Vector2 Size)> _shownToasts = new();
    private int _toastsSeen;

    /// <summary>Adds the view on a canvas of the persistent scene.</summary>
    public static DesktopAdLayerView Attach(GameHost host, DesktopAdLayer layer)
    {
        var canvas = PixelCanvas(host, "DesktopSdkAds", SortOrder);
        var view = canvas.Node.AddComponent<DesktopAdLayerView>();
        view._layer = layer;
        view.Build(canvas.Node);
        view.Sync();
        return view;
    }

    /// <summary>
    /// A canvas of the desktop stand-in in screen pixels, in the persistent scene; its layer reads the raw pointer
    /// itself, so the game's event system never hits its graphics.
    /// </summary>
    internal static Canvas PixelCanvas(GameHost host, string name, int sortOrder)
    {
        var canvas = Ui.CreateCanvas(host, name, sortOrder, scene: host.PersistentScene);
        var scaler = canvas.Node.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        canvas.Raycasts = false;
        return canvas;
    }

    /// <summary>The node drawn for a native box or the banner, or null when it is not shown.</summary>
    public Node? BoxNode(string position) => position == "banner" ? (_banner.ActiveSelf ? _banner : null) : _boxNodes.GetValueOrDefault(position);

    public bool PanelShown => _panel.ActiveSelf;

    public string CountdownText => _countdown.Value;

    /// <summary>Every text the panel, the banner and the boxes show now (what a player can read).</summary>
    public IEnumerable<string> ShownTexts =>
        _root.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value);

    /// <summary>The toasts on show, the newest first, with their opacity.</summary>
    public IReadOnlyList<(string Text, float Alpha)> ShownToasts =>
        _shownToasts.AsEnumerable().Reverse().Select(t => (t.Text.Value, t.Pill.Color.A)).ToArray();

    private void Build(Node root)
    {
        _root = root;
        _boxes = Ui.Child(root, "NativeBoxes");
        _boxes.Rect().Stretch();

        _panel = Ui.AddImage(root, "Panel", new Color(0.05f, 0.05f, 0.08f, 0.96f)).Node;
        _panel.Rect().Stretch();
        _title = Ui.AddText(_panel, "Title", "", 56, new Color(1f, 0.85f, 0.3f, 1f));
        _title.Rect().Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(600, 80));
        _name = Ui.AddText(_panel, "Placement", "", 30, new Color(1, 1, 1, 0.6f));
        _name.Rect().Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(600, 50));
        _countdown = Ui.AddText(_panel, "Countdown", "", 96, Color.White);
        _countdown.Rect().Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(400, 130));
        var track = Ui.AddImage(_panel, "Track", new Color(1, 1, 1, 0.2f));
        track.Rect().Place(new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(480, 16));
        _progress = Ui.AddImage(track.Node, "Progress", new Color(1f, 0.85f, 0.3f, 1f));
        _progress.Rect().Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);

        var close = Ui.AddImage(_panel, "Close", new Color(0.85f, 0.2f, 0.2f, 1f), 10);
        close.Rect().Set(Vector2.One, Vector2.One, Vector2.One,
            new Vector2(-DesktopAdLayer.CloseButtonMargin, -DesktopAdLayer.CloseButtonMargin),
            new Vector2(DesktopAdLayer.CloseButtonWidth, DesktopAdLayer.CloseButtonHeight));
        Ui.AddText(close.Node, "Text", "× Close", 30, Color.White).Rect().Stretch();
        // The banner is a view of its own that stays above a full-screen ad.
        _banner = Ui.AddImage(root, "Banner", new Color(0.12f, 0.35f, 0.75f, 0.95f)).Node;
        _banner.Rect().Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, DesktopAdLayer.BannerHeight));
        _bannerText = Ui.AddText(_banner, "Text", "Ad", 34, Color.White);
        _bannerText.Rect().Stretch();
        _toasts = Ui.Child(root, "Toasts");
        _toasts.Rect().Stretch();

        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
    }

    protected override void LateUpdate() => Sync();

    private void Sync()
    {
        var top = _layer.Top;
        _panel.SetActive(top is not null);
        if (top is not null)
        {
            bool video = top.Kind == DesktopAdLayer.PanelKind.Video;
            _title.Value = video ? "Video" : "Ad";
            _name.Value = _layer.ShowsPlacementNames ? top.Name : "";
            _countdown.Value = top.SecondsLeftShown.ToString(CultureInfo.InvariantCulture);
            float done = top.Seconds <= 0 ? 1 : 1 - Math.Clamp(top.Remaining / top.Seconds, 0, 1);
            _progress.Rect().AnchorMax = new Vector2(done, 1);
        }
        _banner.SetActive(_layer.BannerShown);
        _bannerText.Value = _layer.ShowsPlacementNames ? "Ad · banner" : "Ad";

        foreach (var name in _boxNodes.Keys.ToArray())
            if (name == "banner" || !_layer.Boxes.ContainsKey(name)) { EngineObject.Destroy(_boxNodes[name]); _boxNodes.Remove(name); }
        foreach (var (name, g) in _layer.Boxes)
        {
            if (name == "banner") continue;
            if (!_boxNodes.TryGetValue(name, out var node)) _boxNodes[name] = node = MakeBox(name);
            // The SDK's geometry is y from the top of the screen; the canvas's is y up from the bottom.
            node.Rect().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(g.X, Host.ScreenHeight - g.Y - g.H), new Vector2(g.W, g.H));
        }
        SyncToasts();
    }

    private void SyncToasts()
    {
        double now = Host.Time.UnscaledSeconds;
        if (Host.GetService<DesktopSdkSimulator>() is { } sdk)
        {
            for (; _toastsSeen < sdk.Toasts.Count; _toastsSeen++) _shownToasts.Add(MakeToast(sdk.Toasts[_toastsSeen], now));
        }
        for (int i = _shownToasts.Count - 1; i >= 0; i--)
        {
            bool crowded = _shownToasts.Count - i > MaxToasts;
            if (!crowded && now - _shownToasts[i].ShownAt < ToastSeconds) continue;
            EngineObject.Destroy(_shownToasts[i].Node);
            _shownToasts.RemoveAt(i);
        }
        // The newest sits lowest; older ones stack above it.
        float y = ToastBottom;
        for (int i = _shownToasts.Count - 1; i >= 0; i--)
        {
            var (node, pill, text, shownAt, size) = _shownToasts[i];
            float left = (float)(ToastSeconds - (now - shownAt));
            float alpha = Math.Clamp(left / ToastFade, 0, 1);
            pill.Color = pill.Color with { A = 0.85f * alpha };
            text.Color = text.Color with { A = alpha };
            node.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, y), size);
            y += size.Y + ToastGap;
        }
    }

    private (Node, Image, Text, double, Vector2) MakeToast(string message, double now)
    {
        var pill = Ui.AddImage(_toasts, "Toast", new Color(0.08f, 0.08f, 0.1f, 0.85f), ToastHeight / 2);
        var text = Ui.AddText(pill.Node, "Text", message, 28, Color.White);
        text.Rect().Stretch(28, 28, 0, 0);
        pill.RaycastTarget = text.RaycastTarget = false;
        // As wide as its text on one line, up to the screen's width less a margin; a longer text wraps and the pill grows.
        float widest = Host.ScreenWidth - 40, line = text.PreferredWidth;
        float width = Math.Min(widest, line + 56);
        int lines = Math.Max(1, (int)MathF.Ceiling(line * 1.05f / (width - 56)));
        float height = ToastHeight + (lines - 1) * 36;
        return (pill.Node, pill, text, now, new Vector2(width, height));
    }

    private Node MakeBox(string name)
    {
        var box = Ui.Child(_boxes, name);
        var fill = Ui.AddImage(box, "Fill", new Color(0.2f, 0.8f, 0.4f, 0.12f));
        fill.Rect().Stretch();
        var edge = new Color(0.2f, 0.9f, 0.4f, 1f);
        const float t = 4;
        Ui.AddImage(box, "Top", edge).Rect().Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, t));
        Ui.AddImage(box, "Bottom", edge).Rect().Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, t));
        Ui.AddImage(box, "Left", edge).Rect().Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(t, 0));
        Ui.AddImage(box, "Right", edge).Rect().Set(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(t, 0));
        Ui.AddText(box, "Label", _layer.ShowsPlacementNames ? "Ad · " + name : "Ad", 30, edge).Rect().Stretch();
        foreach (var g in box.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        return box;
    }
}
