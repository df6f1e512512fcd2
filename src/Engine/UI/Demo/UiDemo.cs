/*
 * Builds a sample reward popup from code: Build creates a canvas, adds the layers back to front
 * and returns the controls for callers to hook into. Siblings draw in order, so later additions
 * cover earlier ones, except shadows, which move themselves to the back. Shadow, RoundButton and
 * Switch each add one reusable piece under a given node, while Hud fills the area behind the popup
 * only when a backdrop is asked for. Positions are fixed offsets in canvas units, so resizing one
 * block means moving its neighbours. Afterwards the switch moves its own knob and Spinner swings
 * the coin.
 */
using System.Numerics;
using R3;

namespace Engine.UI.Demo;

/// <summary>
/// A showcase popup built with the toolkit: a rounded nine-slice panel with a soft shadow, a title ribbon, body text in
/// English and Chinese, a sound switch, a scrolling list of rewards and two large rounded buttons.
/// </summary>
public static class UiDemo
{
    private static readonly Color Cream = Color.FromHex("#FFF8EC");
    private static readonly Color Ink = Color.FromHex("#5A4636");
    /// <summary>
    /// The colours with a Dark partner are used as pairs: the bright one for a raised face, the
    /// dark one for the lip below it and for text edges. Change both together or the raised look
    /// suffers.
    /// </summary>
    private static readonly Color Orange = Color.FromHex("#FF8A3D");
    private static readonly Color OrangeDark = Color.FromHex("#D9652A");
    private static readonly Color Green = Color.FromHex("#4CC76A");
    private static readonly Color GreenDark = Color.FromHex("#2F9E4E");
    private static readonly Color Slate = Color.FromHex("#8FA3BF");
    private static readonly Color SlateDark = Color.FromHex("#6B7F9C");
    private static readonly Color Well = Color.FromHex("#F3E6D3");

    /// <summary>What the demo made, for tests and for the demo scene to hook into.</summary>
    public sealed record Parts(Canvas Canvas, RectTransform Panel, Button Claim, Button Later, Button Close, Toggle Sound, ScrollRect List, UIModelView ModelView);

    /// <summary>Builds the popup on a new canvas (sort order 10) in the active scene.</summary>
    /// <param name="withBackdrop">Also draw a full-screen gradient behind it (when nothing else is drawn there).</param>
    public static Parts Build(GameHost host, bool withBackdrop = false)
    {
        var canvas = Ui.CreateCanvas(host, "UiDemo", sortOrder: 10);
        var root = canvas.Node;
        var shapes = UiShapes.Get(host);

        if (withBackdrop)
        {
            var bg = Ui.AddImage(root, "Backdrop", Color.White);
            bg.Sprite = shapes.VerticalGradient(Color.FromHex("#7FD3F7"), Color.FromHex("#C9F0C4"));
            bg.Rect().Stretch();
            bg.RaycastTarget = false;
        }

        // Added after the gradient and before the dimmer, so the bar draws over the first and is
        // darkened by the second.
        if (withBackdrop) Hud(root);

        // The dimmer doubles as the full-screen click blocker under the popup.
        var dim = Ui.AddImage(root, "PopupBg", new Color(0.10f, 0.08f, 0.16f, 0.35f));
        dim.Rect().Stretch();

        var popup = Ui.Child(root, "Root");
        popup.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(564, 820));
        popup.AddComponent<CanvasGroup>();

        // The shadow's radius of 40 repeats the panel's corner radius, so the two outlines match;
        // change them together.
        Shadow(shapes, popup, 40, 28, new Vector2(0, -14), 0.35f);
        var panel = Ui.AddImage(popup, "Panel", Cream, cornerRadius: 40);
        panel.Rect().Stretch();

        // Title ribbon sitting over the top edge.
        var ribbon = Ui.Child(popup, "Ribbon").Rect().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(420, 96));
        Shadow(shapes, ribbon.Node, 34, 14, new Vector2(0, -6), 0.25f);
        var ribbonBase = Ui.AddImage(ribbon.Node, "Base", OrangeDark, cornerRadius: 34);
        // The base is inset 8 at the top and the face below is inset 8 at the bottom. Both are 88
        // high in the 96 high ribbon, and 8 units of the dark base show under the face.
        ribbonBase.Rect().Stretch(0, 0, 8, 0);
        var ribbonTop = Ui.AddImage(ribbon.Node, "Top", Orange, cornerRadius: 34);
        ribbonTop.Rect().Stretch(0, 0, 0, 8);
        var title = Ui.AddText(ribbonTop.Node, "Title", "Daily Reward", 36, Color.White);
        title.Bold = true;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.BestFit = true; title.BestFitMinSize = 20; title.BestFitMaxSize = 36;
        title.Rect().Stretch(10, 10, 0, 4);
        var outline = title.Node.AddComponent<Outline>();
        outline.EffectColor = OrangeDark.WithAlpha(0.9f);
        outline.EffectDistance = new Vector2(2.5f, 2.5f);

        // Close button: a red disc at the corner.
        var close = RoundButton(shapes, popup, "ButtonClose", "×", Color.FromHex("#FF6B6B"), Color.FromHex("#D94C4C"), 76, 76, 38, 46);
        // RoundButton sets only a size, so each caller places its button and repeats that size
        // here. The centre lies 30 inside the corner and half the disc is 38, so it reaches 8 past
        // both edges of the popup.
        close.Rect().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-30, -30), new Vector2(76, 76));

        // A place for a 3D model (a skin preview) drawn by the renderer when it serves the model view.
        var stage = Ui.AddImage(popup, "ModelStage", Color.FromHex("#FFE7C2"), cornerRadius: 70);
        stage.Rect().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(124, 124));
        var modelView = Ui.Add<UIModelView>(stage.Node, "Model");
        modelView.Rect().Stretch();
        // A spinning gold coin: a flat lit cylinder under the model view, drawn by the renderer in the UI's order.
        var coin = new Node("Coin") { LocalScale = new Vector3(1.9f, 0.22f, 1.9f) };
        // Tips the flattened Y axis onto Z, so the coin shows its round face and not its rim.
        coin.LocalEulerAngles = new Vector3(90, 0, 0);
        coin.AddComponent(new Rendering.MeshFilter { Mesh = Rendering.PrimitiveMesh.Create(Rendering.PrimitiveType.Cylinder) });
        coin.AddComponent<Rendering.MeshRenderer>().SharedMaterial = Rendering.Material.CreateLit(Color.FromHex("#FFC23C"));
        // The swing needs a node of its own: Spinner overwrites its node's whole local rotation on
        // every update, which would wipe out the coin's 90 degree tilt if both shared a node.
        var spin = new Node("Spin");
        spin.AddComponent<Spinner>();
        // The coin's local scale and tilt stay as set above and become relative to the new parent.
        coin.SetParent(spin, keepWorldPose: false);
        spin.SetParent(modelView.Node, keepWorldPose: false);

        // Body text in both languages, one label each.
        var body = Ui.AddText(popup, "Body", "Come back daily for coins and new ropes!", 24, Ink, TextAnchor.UpperCenter);
        // The anchors span the popup's width, so the size's X is a difference: 564 - 72 leaves
        // 492, or 36 free on each side.
        body.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(-72, 56));
        var bodyCn = Ui.AddText(popup, "BodyCn", "每天回来领取金币，解锁新的绳子和皮肤！", 24, Ink, TextAnchor.UpperCenter);
        bodyCn.Language = "cn";
        bodyCn.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -258), new Vector2(-72, 56));

        // Sound switch row.
        var row = Ui.Child(popup, "SoundRow").Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -322), new Vector2(-88, 56));
        var label = Ui.AddText(row.Node, "Label", "Sound", 28, Ink, TextAnchor.MiddleLeft);
        label.Bold = true;
        // The 120 kept free on the right holds the switch, which takes 96 plus a margin of 8.
        label.Rect().Stretch(8, 120);
        var sound = Switch(row.Node);

        // Scrolling list of rewards in a sunken well.
        var well = Ui.AddImage(popup, "Scroll View", Well, cornerRadius: 26);
        well.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(-64, 284));
        var list = well.Node.AddComponent<ScrollRect>();
        list.Horizontal = false;
        var viewport = Ui.Child(well.Node, "Viewport");
        // The right inset of 26 is wider than the others to clear the scrollbar, which lies 8 to
        // 16 units from the well's right edge.
        viewport.Rect().Stretch(10, 26, 10, 10);
        viewport.AddComponent<RectMask>();
        var content = Ui.Child(viewport, "Content").Rect();
        // Anchored and pivoted at the top with no height of its own: the size fitter supplies the
        // height from the layout group, and the top pivot makes it grow downwards, so the first
        // row stays in place. Ten rows of 64 with 8 between and 2 of padding at each end come to
        // 716, against a viewport of 264.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var vl = content.Node.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = 8; vl.Padding = new RectOffset(0, 0, 2, 2);
        vl.ChildControlWidth = true; vl.ChildForceExpandWidth = true;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        string[] names = { "Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7: big gift", "Bonus stage", "Cat mode", "Versus" };
        Color[] dots = { Color.FromHex("#FF8A3D"), Color.FromHex("#4CC76A"), Color.FromHex("#5AB8FF"), Color.FromHex("#B07CFF"), Color.FromHex("#FFC93C") };
        for (int i = 0; i < names.Length; i++)
        {
            var item = Ui.AddButton(content.Node, $"Item{i}", null, Color.White, cornerRadius: 18);
            // Only the height counts here; the width comes from the layout group, which controls
            // and expands it.
            item.Rect().SizeDelta = new Vector2(0, 64);
            // Five colours serve ten rows by wrapping around, so row 5 has the colour of row 0.
            var dot = Ui.AddImage(item.Node, "Icon", dots[i % dots.Length], cornerRadius: 20);
            dot.RaycastTarget = false;
            dot.Rect().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40));
            var name = Ui.AddText(item.Node, "Name", names[i], 24, Ink, TextAnchor.MiddleLeft);
            name.Rect().Stretch(68, 110);
            var amount = Ui.AddText(item.Node, "Amount", $"+{(i + 1) * 50}", 26, GreenDark, TextAnchor.MiddleRight);
            amount.Bold = true;
            amount.Rect().Stretch(300, 18);
        }
        list.Content = content;
        list.Viewport = viewport.Rect();
        var bar = Ui.AddImage(well.Node, "Scrollbar", new Color(0, 0, 0, 0.06f), cornerRadius: 4);
        // Stretched along the well's right edge and 24 shorter than it, leaving 12 free at each
        // end.
        bar.Rect().Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(8, -24));
        var scrollbar = bar.Node.AddComponent<Scrollbar>();
        scrollbar.Transition = SelectionTransition.None;
        var handle = Ui.AddImage(bar.Node, "Handle", new Color(0.55f, 0.42f, 0.3f, 0.45f), cornerRadius: 4);
        // The handle gets no rectangle here; it is handed to the scrollbar, which in turn is
        // handed to the list.
        scrollbar.HandleRect = handle.Rect();
        list.VerticalScrollbar = scrollbar;

        // Two large buttons.
        var later = RoundButton(shapes, popup, "ButtonCancel", "Later", Slate, SlateDark, 236, 96, 34, 32);
        // With a width of 236 and centres at -128 and 128, the two buttons span -246 to -10 and 10
        // to 246: a gap of 20, and the same 492 overall as the body text.
        later.Rect().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-128, 30), new Vector2(236, 96));
        var claim = RoundButton(shapes, popup, "ButtonDecide", "Claim", Green, GreenDark, 236, 96, 34, 32);
        claim.Rect().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(128, 30), new Vector2(236, 96));

        // The Panel of the result is the rectangle of the "Root" node, not of the "Panel" image,
        // so moving or scaling it takes the ribbon, list and buttons along.
        return new Parts(canvas, popup.Rect(), claim, later, close, sound, list, modelView);
    }

    /// <summary>Swings its node to and fro about the vertical axis, so the coin's face keeps catching the light.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// The angle is computed from the game time rather than added up per frame, so it does not
        /// depend on the frame rate. It swings between -35 and 35 degrees, one full cycle taking 2π
        /// / 2.2, about 2.9 seconds.
        /// </summary>
        protected internal override void Update() =>
            Node.LocalRotation = MathUtil.Euler(0, 35f * MathF.Sin((float)Host.Time.GameSeconds * 2.2f), 0);
    }

    /// <summary>A game screen's top bar behind the popup: coin pill, stage title and a pause button.</summary>
    private static void Hud(Node root)
    {
        var bar = Ui.Child(root, "Hud").Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 72));
        var pill = Ui.AddImage(bar.Node, "Coins", new Color(0, 0, 0, 0.22f), cornerRadius: 30);
        pill.Rect().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(190, 60));
        var coin = Ui.AddImage(pill.Node, "Coin", Color.FromHex("#FFC93C"), cornerRadius: 24);
        // The inset of 6 equals (60 - 48) / 2, which gives the disc the same gap on the left as
        // above and below.
        coin.Rect().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(48, 48));
        var mark = Ui.AddText(coin.Node, "Mark", "$", 28, Color.FromHex("#C98A00"));
        mark.Bold = true; mark.Rect().Stretch();
        var count = Ui.AddText(pill.Node, "Count", "1,250", 30, Color.White, TextAnchor.MiddleLeft);
        count.Bold = true; count.Rect().Stretch(66, 10);
        var stage = Ui.AddText(bar.Node, "Stage", "Stage 12", 34, Color.White);
        // The left inset is the full width of the coin pill; the right one clears the 60 wide
        // pause button by 30.
        stage.Bold = true; stage.Rect().Stretch(190, 90);
        // As a type argument this name means the text effect component, not the Shadow method of
        // this class.
        var sh = stage.Node.AddComponent<Shadow>();
        sh.EffectColor = new Color(0, 0, 0, 0.25f);
        var pause = Ui.AddImage(bar.Node, "Pause", new Color(0, 0, 0, 0.22f), cornerRadius: 30);
        pause.Rect().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(60, 60));
        for (int i = 0; i < 2; i++)
        {
            var line = Ui.AddImage(pause.Node, "Bar", Color.White, cornerRadius: 3);
            // The bars cover -12 to -4 and 4 to 12, so the gap is as wide as a bar.
            line.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -8 : 8, 0), new Vector2(8, 26));
        }
    }

    /// <summary>
    /// Adds a blurred rounded rectangle that spreads past its parent by the blur on each side,
    /// shifted by the offset. The radius should be the corner radius of the shape that casts it.
    /// </summary>
    private static void Shadow(UiShapes shapes, Node parent, int radius, int blur, Vector2 offset, float alpha)
    {
        var sh = Ui.AddImage(parent, "Shadow", new Color(0.1f, 0.05f, 0.15f, alpha));
        sh.Sprite = shapes.Shadow(radius, blur);
        sh.Type = ImageType.Sliced;
        sh.RaycastTarget = false;
        // Negative insets grow the rectangle, in the order left, right, top, bottom. A blur of 28
        // with offset (0, -14) gives -28, -28, -14, -42: 14 above the parent and 42 below.
        sh.Rect().Stretch(-blur + offset.X, -blur - offset.X, -blur - offset.Y, -blur + offset.Y);
        // Puts the shadow behind its siblings whenever this is called. It would still cover a
        // graphic on the parent itself, since parents draw before children, so callers pass a node
        // without one.
        sh.Node.SetAsFirstSibling();
    }

    /// <summary>A chunky casual-game button: a darker base peeking out below a bright face, white bold label.</summary>
    private static Button RoundButton(UiShapes shapes, Node parent, string name, string label, Color face, Color edge, float w, float h, float radius, float fontSize)
    {
        var node = Ui.Child(parent, name);
        node.Rect().SizeDelta = new Vector2(w, h);
        Shadow(shapes, node, (int)radius, 10, new Vector2(0, -6), 0.25f);
        var baseImg = Ui.AddImage(node, "Base", edge, radius);
        baseImg.Rect().Stretch();
        baseImg.RaycastTarget = false;
        var faceImg = Ui.AddImage(node, "Face", face, radius);
        // Leaves the lowest 8 units of the darker base uncovered.
        faceImg.Rect().Stretch(0, 0, 0, 8);
        // The button's node has no image of its own, so this gives it a hit area over the full
        // rectangle, lip included.
        var hit = node.AddComponent<RaycastBlocker>();
        _ = hit;
        var b = node.AddComponent<Button>();
        // State tints go to the face alone; the base keeps its edge colour.
        b.TargetGraphic = faceImg;
        b.PressedScale = 0.94f;
        // These are tints over the face colour, so white leaves it unchanged, and the last one
        // also lowers the alpha.
        b.Colors = new ColorBlock(Color.White, new Color(1.05f, 1.05f, 1.05f), new Color(0.85f, 0.85f, 0.85f), new Color(0.7f, 0.7f, 0.7f, 0.6f));
        var gloss = Ui.AddImage(faceImg.Node, "Gloss", new Color(1, 1, 1, 0.18f), radius * 0.6f);
        gloss.RaycastTarget = false;
        // The highlight is 12 in from each side and takes 32% of the button's height, about 31 for
        // a height of 96.
        gloss.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-24, h * 0.32f));
        var t = Ui.AddText(faceImg.Node, "Text", label, fontSize, Color.White);
        t.Bold = true;
        t.Rect().Stretch(6, 6, 0, 4);
        var sh = t.Node.AddComponent<Shadow>();
        sh.EffectColor = edge.WithAlpha(0.9f);
        sh.EffectDistance = new Vector2(0, -2.5f);
        return b;
    }

    /// <summary>A pill switch: grey track with a knob on the left when off, green with the knob on the right when on.</summary>
    private static Toggle Switch(Node row)
    {
        var track = Ui.AddImage(row, "Switch", Color.FromHex("#D8CFC4"), cornerRadius: 26);
        track.Rect().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(96, 52));
        var on = Ui.AddImage(track.Node, "On", Green, cornerRadius: 26);
        // Covers the grey track completely; as the toggle's graphic it shows the on state. The
        // knob is added later so that it draws over it.
        on.Rect().Stretch();
        on.RaycastTarget = false;
        var knob = Ui.AddImage(track.Node, "Knob", Color.White, cornerRadius: 21);
        knob.RaycastTarget = false;
        var toggle = track.Node.AddComponent<Toggle>();
        toggle.Graphic = on;
        // Anchor, pivot and margin all change sides together, so no track width is needed here. In
        // the 96 wide track the knob covers 5 to 47 when off and 49 to 91 when on; the margin of 5
        // equals (52 - 42) / 2.
        void Place(bool isOn) => knob.Rect().Set(new Vector2(isOn ? 1 : 0, 0.5f), new Vector2(isOn ? 1 : 0, 0.5f), new Vector2(isOn ? 1 : 0, 0.5f), new Vector2(isOn ? -5 : 5, 0), new Vector2(42, 42));
        // The subscription is tied to the toggle, so it ends with it.
        toggle.OnValueChangedAsObservable().Subscribe(Place).AddTo(toggle);
        toggle.IsOn = true;
        // Places the knob directly, so the starting position does not depend on whether setting
        // IsOn raised a change. Running twice does no harm, because Place sets absolute values.
        Place(true);
        return toggle;
    }
}
