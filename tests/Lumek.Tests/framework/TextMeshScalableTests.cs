/*
 * Checks how TextMeshScalable turns a font size and a font scale into the local scale of its node.
 * The Label helper builds a node with both components on a headless host that belongs to one test
 * case. The scale is applied while the host steps, so a test steps at least one frame before it
 * reads LocalScale.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

public class TextMeshScalableTests : IDisposable
{
    private readonly HeadlessHost _run = new();

    public void Dispose() => _run.Dispose();

    private (Node Node, TextMeshScalable Scalable) Label(int fontSize, float fontScale, Node? parent = null)
    {
        var n = _run.CreateNode("label");
        if (parent is not null) n.SetParent(parent);
        n.AddComponent<TextMesh>().FontSize = fontSize;
        var s = n.AddComponent<TextMeshScalable>();
        s.FontScale = fontScale;
        return (n, s);
    }

    /// <summary>
    /// The rows follow 12.8 * font scale / font size: 12.8 * 2 / 64 = 0.4, 12.8 / 12 = 1.0667 and
    /// 12.8 / 128 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(64, 2f, 0.4f)]
    [InlineData(0, 1f, 1.0666667f)]    // a font size of 0 stands for 12
    [InlineData(128, 1f, 0.1f)]
    public void The_scale_makes_a_font_size_draw_at_its_scale(int fontSize, float fontScale, float expected)
    {
        var (n, _) = Label(fontSize, fontScale);
        _run.StepFrames();
        Assert.True(Vector3.Distance(Vector3.One * expected, n.LocalScale) < 1e-5f, $"{n.LocalScale}");
    }

    [Fact]
    public void A_scalable_inside_another_leaves_the_scaling_to_the_outer_one()
    {
        var (outer, _) = Label(64, 2f);
        var (inner, _) = Label(32, 2f, outer);
        _run.StepFrames();
        Assert.Equal(0.4f, outer.LocalScale.X, 5);
        // Scaled on its own the inner label would get 12.8 * 2 / 32 = 0.8, on top of the 0.4 it
        // inherits from its parent.
        Assert.Equal(Vector3.One, inner.LocalScale);
    }

    [Fact]
    public void Without_a_text_mesh_nothing_happens_until_the_scale_changes_again()
    {
        var n = _run.CreateNode("label");
        var s = n.AddComponent<TextMeshScalable>();
        _run.StepFrames();
        n.AddComponent<TextMesh>().FontSize = 64;
        _run.StepFrames(3);
        Assert.Equal(Vector3.One, n.LocalScale);

        s.FontScale = 2f;
        _run.StepFrames();
        Assert.Equal(0.4f, n.LocalScale.Y, 5);
    }
}
