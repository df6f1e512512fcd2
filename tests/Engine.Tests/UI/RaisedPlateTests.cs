using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A raised plate draws, on its own node, what a shadow, an edge, a face and a shine drew as four children with a
/// rectangle and an image each: the same calls in the same order, places, radii and colours.
/// </summary>
public class RaisedPlateTests
{
    private static List<string> PaintAll(UiFixture f)
    {
        var r = new DrawRecorder(f.Host, detailed: true);
        foreach (var it in UiSystem.Get(f.Host).BuildDrawList())
            it.Graphic.Paint(r, it.Graphic.RectTransform.ScreenRect, it.Graphic.FinalColor(it.Alpha));
        return r.Calls;
    }

    private static readonly Color Edge = Color.FromHex("#2F9E4E"), Face = Color.FromHex("#4CC76A");
    private static readonly Color Shadow = Color.FromHex("#1A0D2650"), Shine = Color.FromHex("#FFFFFF2E");

    // A 300 x 90 button placed off-centre, pressed (scaled) and half faded by a group above it, on a canvas of scale 2.
    private static Node Button(UiFixture f)
    {
        var group = Ui.Child(f.Root, "Group");
        group.Rect().Stretch();
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = Ui.Child(group, "Button");
        b.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-150, -40), new Vector2(300, 90));
        b.LocalScale = new Vector3(0.94f, 0.94f, 1);
        return b;
    }

    [Fact]
    public void A_plate_draws_what_its_four_layer_nodes_drew_and_is_hit_over_its_rectangle()
    {
        using var f = new UiFixture(1280, 2272);
        var old = Button(f);
        var shadow = Ui.AddImage(old, "Shadow", Shadow);
        shadow.Sprite = UiShapes.Get(f.Host).Shadow(40, 10); shadow.Type = ImageType.Sliced; shadow.RaycastTarget = false;
        shadow.Rect().Stretch(-10, -10, -10 + 6, -10 - 6);
        Ui.AddImage(old, "Base", Edge, 40).Rect().Stretch();
        Ui.AddImage(old, "Face", Face, 40).Rect().Stretch(0, 0, 0, 9);
        Ui.AddImage(old, "Shine", Shine, 9).Rect().Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-66, 18));
        f.Host.StepFrames();

        using var g = new UiFixture(1280, 2272);
        var plate = new RaisedPlate
        {
            Edge = Edge, Radius = 40, Face = Face, FaceLift = 9,
            ShadowColor = Shadow, ShadowRadius = 40, ShadowBlur = 10, ShadowDrop = -6,
            ShineColor = Shine, ShineRadius = 9, ShineOffset = new Vector2(0, -8), ShineSize = new Vector2(-66, 18),
        };
        Button(g).AddComponent(plate);
        g.Host.StepFrames();

        var before = PaintAll(f);
        Assert.Equal(4, before.Count);
        Assert.Equal(before, PaintAll(g));

        // Hit over the edge's rectangle; what it draws reaches as far as its shadow.
        var rect = plate.RectTransform.ScreenRect;
        Assert.Same(plate, UiSystem.Get(g.Host).Raycast(rect.Center));
        Assert.Null(UiSystem.Get(g.Host).Raycast(new Vector2(rect.XMax + 2, rect.Center.Y)));
        var bounds = plate.PaintBounds(rect);
        Assert.Equal(shadow.RectTransform.ScreenRect.ToString(), bounds.ToString());   // to the hundredth of a pixel

        // A clear layer is not drawn.
        plate.Face = Color.Clear;
        Assert.Equal(3, PaintAll(g).Count);
    }
}
