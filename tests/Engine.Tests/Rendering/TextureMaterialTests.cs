/*
 * Exercises textures, materials, the screen overlay and the lookups renderers depend on, without a
 * real screen. Tests that need nodes or frames build a HeadlessHost and dispose it at the end; the
 * texture, shader and sorting layer tests call those types directly. The material tests turn on
 * one rule: reading Material or Materials gives a renderer its own copies, while SharedMaterial
 * hands out the common instance. Shaders and sorting layers are registered through static calls,
 * with no host passed in.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_y_runs_up_from_the_bottom_row()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);            // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top-right, half transparent
        var png = t.EncodeToPng();
        Assert.Equal(0x89, png[0]);
        var back = ImageCodec.Decode(png)!;
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        // An alpha of 0.5 is 127.5 out of 255 and comes back as 128, so the round trip is exact
        // only to a byte.
        Assert.Equal((byte)128, back.GetPixel(2, 1).ToBytes().A);
        // Stored top row first: the top-right pixel is in the first row.
        Assert.Equal(0, back.RawPixels[8]);
        // Four bytes a pixel put x = 2 of the first row at byte 8, with red at 8 and blue at 10.
        Assert.Equal(255, back.RawPixels[10]);
        // Without alpha a row of three pixels takes 9 bytes, so the second stored row, which is
        // the bottom one, starts at byte 9 with the red pixel.
        Assert.Equal(new byte[] { 255, 0, 0 }, back.GetRgb24()[9..12]);
    }

    [Fact]
    public void Bad_image_data_leaves_the_texture_as_it_was()
    {
        var t = Texture2D.Filled(2, 2, Color.Green);
        using var log = Log.Capture();
        // A failed load reports false instead of throwing, and the size and pixels checked below
        // must be those from before the call.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4 }));
        Assert.Null(ImageCodec.Decode(Array.Empty<byte>()));
        Assert.Equal(2, t.Width);
        Assert.Equal(Color.Green, t.GetPixel(1, 1));
    }
}

public class MaterialTests
{
    [Fact]
    public void A_renderer_copies_its_shared_material_on_first_own_use()
    {
        using var host = new HeadlessHost();
        var shared = Material.CreateLit(Color.Red);
        var a = host.CreateNode("a").AddComponent<MeshRenderer>();
        var b = host.CreateNode("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material is what makes the copy, so the blue goes to a's own material and b
        // still shares the red one.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Blue, a.Material.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Properties_by_name_tiling_offset_and_transparency()
    {
        var m = Material.CreateLit(Color.White);
        m.SetFloat("_Glossiness", 0.8f);
        m.SetVector("_Center", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_LTWM", Matrix4x4.CreateTranslation(1, 2, 3));
        m.MainTextureOffset = new Vector2(0.25f, 0);
        m.MainTextureScale = new Vector2(2, 1);
        Assert.Equal(0.8f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Center"));
        // System.Numerics keeps a translation in the fourth row, so M43 holds the z of 3.
        Assert.Equal(3f, m.GetMatrix("_LTWM").M43);
        // The packed vector has the scale in X and Y and the offset in Z and W.
        Assert.Equal(new Vector4(2, 1, 0.25f, 0), m.GetSt(Material.MainTex));
        Assert.True(m.HasProperty("_Glossiness"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.False(m.IsTransparent);
        // Transparency follows the colour's alpha: no separate switch is set here.
        m.Color = m.Color.WithAlpha(0.5f);
        Assert.True(m.IsTransparent);
        // The initializer changes the shader of the copy alone, which the last assert confirms on
        // m.
        var copy = new Material(m) { Shader = Shader.Unlit };
        Assert.Equal(0.25f, copy.MainTextureOffset.X);
        Assert.Equal("Standard/Lit", m.Shader.Name);
    }
}

public class ScreenOverlayTests
{
    [Fact]
    public void A_fill_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        var overlay = ScreenOverlay.Of(host);
        var node = host.CreateNode("fader");
        var fader = node.AddComponent<Fader>();
        host.StepFrames();
        Assert.Single(overlay.LastFrame);
        Assert.Equal(0.5f, overlay.LastFrame[0].Color.A);
        // With Update no longer running nothing asks for a fill, so the next frame must come out
        // empty.
        fader.Enabled = false;
        host.StepFrames();
        Assert.Empty(overlay.LastFrame);
    }

    private sealed class Fader : Component
    {
        /// <summary>
        /// Fill is given no host, yet its result must reach the overlay the test took from its own
        /// host.
        /// </summary>
        protected internal override void Update() => ScreenOverlay.Fill(Color.Black.WithAlpha(0.5f));
    }
}

public class RendererSeamTests
{
    [Fact]
    public void Renderers_under_a_canvas_or_model_view_are_left_to_the_ui()
    {
        using var host = new HeadlessHost();
        var canvas = Engine.UI.Ui.CreateCanvas(host);
        var view = Engine.UI.Ui.Add<Engine.UI.UIModelView>(canvas.Node, "View");
        var model = new Node("Model");
        model.SetParent(view.Node, false);
        var scene = host.CreateNode("Crate");
        Assert.True(UiModelRenderer.IsUnderUi(model));
        // The view's own node counts as under the UI, not just the nodes below it.
        Assert.True(UiModelRenderer.IsUnderUi(view.Node));
        Assert.False(UiModelRenderer.IsUnderUi(scene));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_a_missing_one_is_logged()
    {
        var custom = Shader.Register(new Shader("Test/Burn", "vs", "fs"));
        Assert.Same(custom, Shader.Find("Test/Burn"));
        Assert.Equal("Standard/Lit", Shader.Lit.Name);
        using var log = Log.Capture();
        Assert.Null(Shader.Find("Test/Nope"));
        Assert.True(log.Contains("Test/Nope"));
    }

    [Fact]
    public void Sorting_layers_rank_in_definition_order_and_unknown_ones_fall_back()
    {
        SortingLayers.Define("Back", "Front");
        var r = new SpriteRenderer { SortingLayerName = "Front" };
        // Rank grows with the position in Define, so Front draws a higher number than Back.
        Assert.True(r.SortingRank > SortingLayers.Rank("Back"));
        Assert.Equal(0, SortingLayers.Rank("Default"));
    }
}

public class RendererMaterialsTests
{
    [Fact]
    public void Materials_copies_every_shared_material_once_and_keeps_the_first_own_copy()
    {
        using var host = new HeadlessHost();
        var a = Material.CreateLit(Color.Red);
        var b = Material.CreateLit(Color.Green);
        var r = host.CreateNode("r").AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { a, b };
        // Material is read before Materials on purpose: the copy made here for slot 0 must be
        // reused, not made again.
        var first = r.Material;
        var all = r.Materials;
        Assert.Same(first, all[0]);
        Assert.NotSame(b, all[1]);
        Assert.Same(all, r.Materials);
        all[1].Shader = Shader.Unlit;
        Assert.Equal("Standard/Lit", b.Shader.Name);
        // Once copied, the renderer's own materials take the place of the shared ones, so
        // SharedMaterials no longer returns b.
        Assert.Same(all[1], r.SharedMaterials[1]);
    }

    [Fact]
    public void A_headless_screen_capture_is_a_blank_image_of_the_screen_size()
    {
        using var host = new HeadlessHost();
        var shot = ScreenCapture.LastFrame(host);
        Assert.Equal((640, 1136), (shot.Width, shot.Height));
        Assert.Equal(0x89, ScreenCapture.LastFramePng(host)[0]);
    }
}
