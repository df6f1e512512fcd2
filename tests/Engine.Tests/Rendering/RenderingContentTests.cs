/*
 * Loads hand-written JSON templates and checks that the values arrive in real camera, mesh,
 * material and particle components. The good case writes a template and a texture to a temporary
 * asset folder and goes through Resources, while the bad cases feed Template.FromJson directly and
 * expect an error that names both the fault and the file.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.Content;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Cameras, meshes and materials written by hand in templates.</summary>
[Collection("Content")]
public class RenderingContentTests
{
    [Fact]
    public void A_template_declares_a_camera_a_primitive_and_a_textured_material()
    {
        using var assets = new TempAssets().With("scenes/build.json", "[]")
            .With("resources/Props/Crate.json", """
                {
                  "name": "Crate", "position": [0, 1, 0],
                  "components": [
                    { "$type": "MeshFilter", "Mesh": "Box" },
                    { "$type": "MeshRenderer", "SortingOrder": 3,
                      "SharedMaterial": { "color": "#FF800080", "texture": "Tex/Dot", "tiling": [2, 1], "offset": [0.5, 0],
                                          "floats": { "_Glossiness": 0.7 }, "blend": "Transparent" } },
                    { "$type": "Camera", "Projection": "Orthographic", "OrthographicSize": 3, "Rect": [0, 0, 0.5, 1],
                      "TargetTexture": { "width": 256, "height": 128 }, "BackgroundColor": [0, 0, 0, 0] },
                    { "$type": "ParticleSystem", "StartLifetime": [1, 2], "SizeOverLifetime": [[0, 1], [1, 0]],
                      "ColorOverLifetime": [[0, "#FFFFFF"], [1, "#FFFFFF00"]] }
                  ]
                }
                """);
        var png = Texture2D.Filled(2, 2, Color.Red).EncodeToPng();
        // The material names this file as Tex/Dot, without folder or extension, so it has to be on
        // disk before the crate is instantiated.
        File.WriteAllBytes(Path.Combine(assets.Root, "resources", "Tex", "Dot.png").EnsureFolder(), png);
        var host = assets.Host;
        var crate = Resources.Instantiate("Props/Crate");
        // The same instance, not an equal copy: a change to this mesh would show in all its users.
        Assert.Same(RenderingContent.Primitive(PrimitiveType.Box), crate.GetComponent<MeshFilter>()!.Mesh);
        var r = crate.GetComponent<MeshRenderer>()!;
        var m = r.SharedMaterial;
        Assert.Equal(3, r.SortingOrder);
        // Hex 80 is 128 / 255 = 0.502, hence only two decimals.
        Assert.Equal(0.5f, m.Color.A, 2);
        Assert.Equal(new Vector2(2, 1), m.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Equal(0.7f, m.GetFloat("_Glossiness"), 4);
        Assert.Equal(BlendMode.Transparent, m.Blend);
        Assert.Equal(Color.Red, ((Texture2D)m.MainTexture!).GetPixel(0, 0));
        var cam = crate.GetComponent<Camera>()!;
        Assert.Equal(Projection.Orthographic, cam.Projection);
        // The size comes from the TargetTexture object in the template, so the loader made a
        // render texture from width and height.
        Assert.Equal((256, 128), cam.TargetSize);
        Assert.Equal(0.5f, cam.Rect.Width);
        var ps = crate.GetComponent<ParticleSystem>()!;
        // A two-number array becomes a range, while arrays of [time, value] pairs become curves
        // and gradients, both read here at their midpoint.
        Assert.Equal(new ValueRange(1, 2), ps.StartLifetime);
        Assert.Equal(0.5f, ps.SizeOverLifetime!.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, ps.ColorOverLifetime!.Evaluate(0.5f).A, 4);
    }

    /// <summary>
    /// An unknown name is an error and isn't skipped, so a misspelt key such as "colour" can't
    /// silently leave a default in place.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "MeshFilter", "Mesh": "Cube" }""", "primitive name")]
    [InlineData("""{ "$type": "MeshRenderer", "SharedMaterial": { "colour": "#FFFFFF" } }""", "no \"colour\"")]
    [InlineData("""{ "$type": "MeshRenderer", "SharedMaterial": { "shader": "Nope/Shader" } }""", "Nope/Shader")]
    [InlineData("""{ "$type": "Camera", "TargetTexture": { "width": 0, "height": 4 } }""", "width and a height")]
    public void Broken_rendering_values_are_errors_with_their_place(string component, string fragment)
    {
        using var log = Log.Capture();
        // With two dollar signs only double braces insert a value, so the single braces stay plain
        // JSON.
        var e = Assert.Throws<ContentException>(() => Template.FromJson($$"""{ "components": [ {{component}} ] }""", "broken.json"));
        Assert.Contains(fragment, e.Message);
        Assert.Contains("broken.json", e.Message);
    }
}
