/*
 * Checks what images, texts and effects ask of the painter, as recorded by DrawRecorder, and how a
 * font face is read out of a collection. Most tests build a small UI, paint it through PaintAll
 * and compare the recorded lines, rectangles or triangle counts. PaintAll follows the order of the
 * system's draw list, so an index into Calls depends on the order in which the graphics were
 * added.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>What graphics ask the painter to draw, recorded headless.</summary>
public class PaintTests
{
    /// <summary>
    /// Each draw item brings the alpha of the groups above its graphic, which FinalColor takes in.
    /// The recorder is new for each call, so painting twice does not add up.
    /// </summary>
    private static DrawRecorder PaintAll(UiFixture f)
    {
        var r = new DrawRecorder(f.Host);
        foreach (var it in UiSystem.Get(f.Host).BuildDrawList())
            it.Graphic.Paint(r, it.Graphic.RectTransform.ScreenRect, it.Graphic.FinalColor(it.Alpha));
        return r;
    }

    [Fact]
    public void Images_draw_plain_rounded_sliced_and_filled()
    {
        using var f = new UiFixture(1280, 2272); // canvas scale 2
        var shapes = UiShapes.Get(f.Host);
        var plain = Ui.AddImage(f.Root, "Plain", Color.White);
        plain.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        var round = Ui.AddImage(f.Root, "Round", Color.White, cornerRadius: 10);
        round.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        var sliced = Ui.AddImage(f.Root, "Sliced", Color.White);
        sliced.Sprite = shapes.RoundedRect(12); sliced.Type = ImageType.Sliced; sliced.BorderScale = 0.5f;
        sliced.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        var bar = Ui.AddImage(f.Root, "Bar", Color.White);
        // The bar is 200 units, 400 pixels, wide. Filled to a quarter, it must cut its source to a
        // quarter too, so the picture is cropped and not squeezed.
        bar.Sprite = shapes.RoundedRect(12); bar.Type = ImageType.Filled; bar.FillAmount = 0.25f;
        bar.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 50), Vector2.Zero);
        // Drawn as a fan of triangles, so it shows only in TriangleCount and adds no line to
        // Calls.
        var dial = Ui.AddImage(f.Root, "Dial", Color.White);
        dial.Type = ImageType.Filled; dial.FillMethod = FillMethod.Radial360; dial.FillAmount = 0.5f;
        var hidden = Ui.AddImage(f.Root, "Hidden", Color.White);
        hidden.Node.SetActive(false);
        var off = Ui.AddImage(f.Root, "Off", Color.White);
        off.Enabled = false;
        f.Host.StepFrames();

        var r = PaintAll(f);
        Assert.Equal("fill (x 0, y 0, w 200, h 100)", r.Calls[0]);
        Assert.Equal("round (x 0, y 0, w 200, h 100) r20", r.Calls[1]);   // radius in pixels: 10 units x 2
        Assert.Equal("nine (x 0, y 0, w 200, h 100) x1", r.Calls[2]);     // border scale 0.5 x canvas 2
        var (src, dst) = r.Textures.Single();
        Assert.Equal(new Rect(0, 0, 100, 100), dst);                      // a quarter of 400 pixels
        Assert.Equal(bar.Sprite.SourcePixels.Width / 4, src.Width, 3);
        Assert.Equal(24, r.TriangleCount);                                // half of a 48-segment fan
        // Fill, round, nine and the bar's texture make the four lines.
        Assert.Equal(4, r.Calls.Count); // neither the inactive nor the disabled image is drawn
    }

    [Fact]
    public void Raw_image_uv_rect_picks_the_texture_part()
    {
        using var f = new UiFixture();
        var raw = Ui.Add<RawImage>(f.Root, "Raw");
        raw.Texture = new UiTexture(64, 32, new byte[64 * 32 * 4]);
        raw.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);   // the top-right quarter
        var r = PaintAll(f);
        // The UV rectangle counts y from the bottom, the source from the top: the upper half of 32
        // rows is y 0 with height 16, and the right half of 64 columns is x 32 with width 32.
        Assert.Equal(new Rect(32, 0, 32, 16), r.Textures.Single().Src);  // texture pixels run down from the top
    }

    [Fact]
    public void Nested_canvas_groups_multiply_and_can_ignore_their_parents()
    {
        using var f = new UiFixture();
        f.Root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = Ui.Child(f.Root, "Mid");
        mid.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var a = Ui.AddText(mid, "A", "a", 20, Color.Black);
        var solo = Ui.Child(mid, "Solo");
        var g = solo.AddComponent<CanvasGroup>();
        g.Alpha = 0.8f; g.IgnoreParentGroups = true;
        var b = Ui.AddText(solo, "B", "b", 20, Color.Black);
        var r = PaintAll(f);
        // The first text gets 0.5 x 0.5 = 0.25 from both groups. The second gets its own group's
        // 0.8 alone; multiplied through it would have been 0.2.
        Assert.Equal(new[] { "glyphs 1 a0.25", "glyphs 1 a0.8" }, r.Calls);

        // A negative x scale must reach the painter as the mirrored flag.
        b.Node.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal("glyphs 1 a0.8 mirrored", PaintAll(f).Calls[1]);
        Assert.Equal(0.25f, UiSystem.GroupAlpha(a.Node), 3);
    }

    [Fact]
    public void Outline_draws_eight_copies_under_the_text_and_can_be_switched_off()
    {
        using var f = new UiFixture();
        var t = Ui.AddText(f.Root, "T", "OK", 20);
        var o = t.Node.AddComponent<Outline>();
        // Eight outline copies and the text itself, each a glyph call of its own.
        Assert.Equal(9, PaintAll(f).Calls.Count);
        o.Enabled = false;
        Assert.Single(PaintAll(f).Calls);
    }

    [Fact]
    public void A_font_face_taken_out_of_a_collection_reads_like_the_file()
    {
        using var f = new UiFixture();
        var font = FontLibrary.Get(f.Host).Default;
        var otf = font.Data!;
        // A one-face collection: "ttcf", version, count 1, offset of the face directory; the tables keep their offsets
        // relative to the start of the file, so shift them by the 16-byte collection header.
        var ttc = new byte[16 + otf.Length];
        "ttcf"u8.CopyTo(ttc);
        // The header's numbers are four bytes each, high byte first, and the array starts as
        // zeros, so only the bytes that are not zero need setting.
        ttc[5] = 1; ttc[11] = 1; ttc[15] = 16;
        otf.CopyTo(ttc, 16);
        // The face's table count, two bytes with the high one first.
        int tables = (otf[4] << 8) | otf[5];
        for (int i = 0; i < tables; i++)
        {
            // Skips the collection header, the face's own 12-byte header and the earlier 16-byte
            // records, then 8 bytes into this record to its offset field. The first table's field
            // is at 36.
            int at = 16 + 12 + 16 * i + 8;
            // All four bytes are joined before adding, because 16 can carry into a higher byte:
            // 0xF8 becomes 0x108.
            uint off = (uint)(ttc[at] << 24 | ttc[at + 1] << 16 | ttc[at + 2] << 8 | ttc[at + 3]) + 16;
            ttc[at] = (byte)(off >> 24); ttc[at + 1] = (byte)(off >> 16); ttc[at + 2] = (byte)(off >> 8); ttc[at + 3] = (byte)off;
        }
        var face = UiFont.FromBytes("face", ttc);
        // Equal advances for a Chinese and a Latin character show that the shifted tables are
        // found and read as in the plain file.
        Assert.Equal(font.Metrics.Advance('中'), face.Metrics.Advance('中'));
        Assert.Equal(font.Metrics.Advance('W'), face.Metrics.Advance('W'));
        // Face numbers start at 0, so 1 lies past the end of this one-face collection and must be
        // refused.
        Assert.Throws<InvalidDataException>(() => FontMetrics.ExtractFace(ttc, 1));
    }
}
