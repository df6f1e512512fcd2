/*
 * Checks how an image with a mesh effect is painted. The image builds its triangles, the effect's
 * ModifyMesh changes them, and the painter receives them with the effect's shader. Lift marks the
 * vertices so the tests can recognise them, Recorder implements the shader overload of Triangles
 * and keeps what arrives, and PlainRecorder leaves that overload out to exercise the interface's
 * default. A frame is stepped before painting, so that the rectangles are laid out.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Mesh effects on images: the triangles they are handed, and the painter call that carries their shader.</summary>
public class MeshEffectTests
{
    private sealed class Lift : UiMeshEffect
    {
        /// <summary>
        /// One shared instance, so the test can check by reference that this very shader reached
        /// the painter.
        /// </summary>
        public static readonly Engine.Rendering.Shader Look = new("Test/Lift", "", "");
        public Rect Seen;
        public override Engine.Rendering.Shader? Shader => Look;
        public override void ModifyMesh(List<UiVertex> vertices, Rect rect)
        {
            Seen = rect;
            for (int i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                // Writes the vertex's index and a fixed 7, so a drawn vertex shows both that the
                // effect ran and which position it had: number 5 must arrive as (5, 7).
                v.Uv2 = new Vector2(i, 7);
                // The changed vertex has to be stored back, because the list's indexer hands out a
                // copy of a struct.
                vertices[i] = v;
            }
        }
    }

    private sealed class Recorder : IUiDraw
    {
        public Recorder(GameHost host) => Host = host;
        public GameHost Host { get; }
        public readonly List<string> Calls = new();
        public UiVertex[] Vertices = Array.Empty<UiVertex>();
        public Engine.Rendering.Shader? Shader;
        public ITextureSource? DrawnTexture;
        public void FillRect(Rect screen, Color color) => Calls.Add("fill");
        public void RoundedRect(Rect screen, float radius, Color color) => Calls.Add("round");
        public void Texture(ITextureSource texture, Rect src, Rect screen, Color color, bool flipX = false, bool flipY = false) => Calls.Add("tex");
        public void NineSlice(ITextureSource texture, Rect src, Vector4 border, Rect screen, float borderScale, Color color) => Calls.Add("nine");
        public void Triangles(ITextureSource? texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uv, Color color) => Calls.Add("triangles");
        /// <summary>
        /// The overload that carries a shader. It logs a name of its own, so Calls tells an effect
        /// drawing from plain triangles.
        /// </summary>
        public void Triangles(ITextureSource? texture, ReadOnlySpan<UiVertex> vertices, Engine.Rendering.Shader? shader)
        {
            Calls.Add("effect");
            // A span cannot be kept in a field of this class, so the vertices are copied for the
            // checks made after the paint.
            Vertices = vertices.ToArray();
            Shader = shader;
            DrawnTexture = texture;
        }
        public void Glyphs(UiFont font, float size, IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float scale, Color color, bool mirrored = false) { }
        public void Model(UIModelView view, Rect screen, Color tint) { }
    }

    /// <summary>
    /// Paints one graphic directly, without the draw list, at full group alpha. Each call returns a
    /// new recorder, so Calls holds the drawing of that single paint.
    /// </summary>
    private static Recorder Paint(UiFixture f, Graphic g)
    {
        f.Host.StepFrames();
        var r = new Recorder(f.Host);
        g.Paint(r, g.RectTransform.ScreenRect, g.FinalColor(1));
        return r;
    }

    /// <summary>
    /// Corner counts are quads x 2 triangles x 3 corners: 6 for one quad and 54 for nine.
    /// </summary>
    [Theory]
    [InlineData("plain", 6)]       // one quad
    [InlineData("rounded", 54)]    // the shapes' rounded rectangle sliced: nine quads
    [InlineData("sliced", 54)]
    [InlineData("simple", 6)]
    public void An_image_with_an_effect_hands_its_triangles_over_and_draws_them_with_the_effect_shader(string kind, int corners)
    {
        using var f = new UiFixture();
        var shapes = UiShapes.Get(f.Host);
        var img = Ui.AddImage(f.Root, "Button", Color.White, cornerRadius: kind == "rounded" ? 20 : 0);
        // These two kinds have a corner radius of 0 and get their sprite set by hand; the same
        // sprite then gives nine quads or one depending on Type alone.
        if (kind is "sliced" or "simple")
        {
            img.Sprite = shapes.RoundedRect(12);
            img.Type = kind == "sliced" ? ImageType.Sliced : ImageType.Simple;
        }
        img.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 88), Vector2.Zero);
        var fx = img.Node.AddComponent<Lift>();
        var r = Paint(f, img);
        // The whole list is compared, so the image must not also draw itself in its usual way
        // beside the effect.
        Assert.Equal(new[] { "effect" }, r.Calls);
        Assert.Same(Lift.Look, r.Shader);
        Assert.Equal(corners, r.Vertices.Length);
        // One paint must have run the effect's rebuild just once.
        Assert.Equal(1, fx.Rebuilds);
        // The effect's changes are what is drawn; the triangles cover the rectangle exactly.
        Assert.Equal(new Vector2(5, 7), r.Vertices[5].Uv2);
        var rect = img.RectTransform.ScreenRect;
        Assert.Equal(rect, fx.Seen);
        Assert.Equal(rect.X, r.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(rect.XMax, r.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(rect.Y, r.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(rect.YMax, r.Vertices.Max(v => v.Position.Y), 3);
        // Texture coordinates arrive as fractions of the texture, not as pixels.
        Assert.All(r.Vertices, v => Assert.InRange(v.Uv.X, 0f, 1f));
        // Only the plain image is drawn without a texture; the rounded one has no sprite set by
        // the test but still needs the shapes' texture.
        Assert.Equal(kind == "plain", r.DrawnTexture is null);

        // Switched off, the image draws as before.
        fx.Enabled = false;
        // The new recorder replaces the old one. One call of any other kind is accepted, since the
        // kinds differ in how they normally draw.
        r = Paint(f, img);
        Assert.DoesNotContain("effect", r.Calls);
        Assert.Single(r.Calls);
    }

    [Fact]
    public void A_painter_without_a_shader_path_draws_an_effect_as_plain_triangles()
    {
        using var f = new UiFixture();
        var img = Ui.AddImage(f.Root, "Panel", Color.White);
        img.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        img.Node.AddComponent<Lift>();
        f.Host.StepFrames();
        var plain = new PlainRecorder(f.Host);
        img.Paint(plain, img.RectTransform.ScreenRect, Color.White);
        // The six corners of the quad arrive through the plain overload, so the interface's
        // default must pass positions on when a painter does not take shaders.
        Assert.Equal(6, plain.Corners);
    }

    private sealed class PlainRecorder : IUiDraw
    {
        public PlainRecorder(GameHost host) => Host = host;
        public GameHost Host { get; }
        /// <summary>
        /// Adds up corners, not triangles, over the calls received.
        /// </summary>
        public int Corners;
        public void FillRect(Rect screen, Color color) { }
        public void RoundedRect(Rect screen, float radius, Color color) { }
        public void Texture(ITextureSource texture, Rect src, Rect screen, Color color, bool flipX = false, bool flipY = false) { }
        public void NineSlice(ITextureSource texture, Rect src, Vector4 border, Rect screen, float borderScale, Color color) { }
        public void Triangles(ITextureSource? texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uv, Color color) => Corners += screen.Length;
        public void Glyphs(UiFont font, float size, IReadOnlyList<PlacedGlyph> glyphs, Vector2 origin, float scale, Color color, bool mirrored = false) { }
        public void Model(UIModelView view, Rect screen, Color tint) { }
    }
}
