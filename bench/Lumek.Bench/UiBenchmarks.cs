/*
 * Measures layout, input handling, draw-list building and text wrapping on one crowded screen.
 * Setup builds a scrolling list, a grid, the demo popup and a probe text on one host, then steps
 * it so the first layout is done before timing starts. Frame steps that host, while DrawList and
 * LayoutParagraph work on the tree without stepping it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Engine.UI.Demo;

namespace Lumek.Bench;

/// <summary>
/// Headless cost of a full-screen UI: the demo popup over a 60-row scroll list and a 40-cell grid (about 400
/// graphics, 190 texts). A frame is layout + pointer raycast + event dispatch; the draw list is what the painter walks.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private Text _probe = null!;
    /// <summary>
    /// Call counter whose low bit flips the input each time; Frame and LayoutParagraph both advance
    /// it.
    /// </summary>
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.CreateScene("Bench", 0);
        var canvas = Ui.CreateCanvas(_host, "Screen");
        var list = Ui.Child(canvas.Node, "List").Rect().Stretch(20, 340, 20, 20);
        list.Node.AddComponent<RectMask>();
        var content = Ui.Child(list.Node, "Content").Rect();
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // The group sets the row widths, which is why rows below ask for width 0. Sixty rows of 56
        // with 59 gaps of 6 come to 3714 units, which the fitter turns into the content's height.
        var vl = content.Node.AddComponent<VerticalLayoutGroup>();
        vl.ChildControlWidth = true; vl.ChildForceExpandWidth = true; vl.Spacing = 6;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 60; i++)
        {
            // Labels mix Chinese and Latin text, so both scripts go through text layout.
            var row = Ui.AddButton(content.Node, $"Row{i}", $"第{i}关 Stage {i}", Color.White, 12, 22);
            row.Rect().SizeDelta = new Vector2(0, 56);
            Ui.AddText(row.Node, "Coins", $"+{i * 10}", 22, Color.Black);
        }
        var grid = Ui.Child(canvas.Node, "Grid").Rect().Stretch(320, 20, 20, 20);
        var g = grid.Node.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(140, 120); g.Spacing = new Vector2(8, 8);
        for (int i = 0; i < 40; i++)
        {
            var cell = Ui.AddImage(grid.Node, $"Cell{i}", Color.Gray, 16);
            Ui.AddText(cell.Node, "Name", $"皮肤 {i}", 20);
        }
        UiDemo.Build(_host);
        _probe = Ui.AddText(canvas.Node, "Probe", "", 26);
        // The width of 300 is what makes the long paragraph wrap.
        _probe.Rect().SizeDelta = new Vector2(300, 400);
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one headless frame of a full-screen UI (layout, raycast, events)")]
    public void Frame()
    {
        // The pointer stays put and is pressed on even counts, released on odd ones, so two calls
        // make a full press and release and events keep firing.
        _host.Input.SetPointer((_n++ & 1) == 0, new Vector2(320, 300));
        _host.StepFrames();
    }

    [Benchmark(Description = "draw list of the full-screen UI")]
    public int DrawList() => UiSystem.Get(_host).BuildDrawList().Count;

    [Benchmark(Description = "lay out a 60-character mixed Chinese and English paragraph, wrapped")]
    public int LayoutParagraph()
    {
        // Both strings hold the same two sentences in swapped order: the amount of text stays
        // equal, yet the value changes on each call, so a layout kept from the previous call can't
        // answer.
        _probe.Value = (_n++ & 1) == 0 ? "每天回来领取金币，解锁新的绳子和皮肤！ Come back daily for coins and new ropes!" : "Come back daily for coins and new ropes! 每天回来领取金币，解锁新的绳子和皮肤！";
        return _probe.GetLayout().LineCount;
    }
}
