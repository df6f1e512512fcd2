/*
 * Times single-component setters on a node, a UI rectangle, an image and a sprite, with a
 * hand-written read, change and write of a position as the baseline. Setup builds the targets once
 * in a single host, and the benchmarks then keep changing those same objects. Each benchmark draws
 * its value from one shared counter, so that cost is included in every figure, the baseline's too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Ext;

namespace Lumek.Bench;

/// <summary>
/// The one-component setters, each against the same change written out by hand: they should cost the engine's own
/// setter and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ExtensionBenchmarks
{
    private HeadlessHost _host = null!;
    private Node _node = null!;
    private RectTransform _rect = null!;
    private Image _image = null!;
    private SpriteRenderer _sprite = null!;
    private float _v;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.CreateScene("Bench", 0);
        var canvas = Ui.CreateCanvas(_host);
        _image = Ui.AddImage(canvas.Node, "Image", Engine.Color.White);
        _rect = _image.RectTransform;
        _node = _host.CreateNode("Node");
        _sprite = _node.AddComponent<SpriteRenderer>();
        _host.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Climbs by 0.5 to 100.5, then restarts at 0, so two successive calls never return the same
    /// value and a setter is not handed the value it was just given.
    /// </summary>
    private float Next() => _v = _v > 100 ? 0 : _v + 0.5f;

    [Benchmark(Baseline = true)]
    public void LocalPositionYByHand()
    {
        var p = _node.LocalPosition;
        p.Y = Next();
        _node.LocalPosition = p;
    }

    [Benchmark]
    public void SetLocalPositionY() => _node.SetLocalPositionY(Next());

    [Benchmark]
    public void SetAnchoredPositionY() => _rect.SetAnchoredPositionY(Next());

    [Benchmark]
    public void ImageSetColorA() => _image.SetColorA(Next() / 100f);

    [Benchmark]
    public void SpriteSetSizeX() => _sprite.SetSizeX(Next());
}
