/*
 * Checks a small window library on a bare headless host: its event bus, node wrappers with timers,
 * windows, layers and language pages. The constructor makes the host current, because the bus, the
 * layers and the windows are used without being handed one. Time moves only when a test steps the
 * host, so call counts and scales are compared with the seconds stepped. Tree builds the nodes for
 * the wrapper and language tests, while GiveWindow registers a template that a window then opens
 * by package and item name.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The small window layer under the guide: the event bus, wrappers with child lookup and timers, layers, windows.</summary>
public sealed class WindowLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WindowLayerTests() => _host.MakeCurrent();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bus_holds_a_listener_once_forgets_an_emptied_name_and_a_throwing_handler_ends_the_dispatch()
    {
        var bus = EventManager.GetInstance();
        var calls = new List<string>();
        // Each use of A as an argument makes a new delegate, but one equal to the others by method
        // and target, so the bus can recognise a listener it already holds.
        void A(object s) => calls.Add("a" + s);
        void B(object s) => calls.Add("b" + s);
        bus.AddEventListener("x", A);
        bus.AddEventListener("x", B);
        bus.AddEventListener("x", A);            // again: moved to the end, not doubled
        bus.DispatchEvent("x", 1);
        Assert.Equal(new[] { "b1", "a1" }, calls);

        bus.RemoveEventListener("x", B);
        bus.RemoveEventListener("x", A);
        // The entry goes with its last listener; no empty one stays in the list.
        Assert.DoesNotContain(bus.callbackList, e => e.ArgName == "x");
        bus.DispatchEvent("x", 2);               // nobody listens: nothing happens
        bus.RemoveEventListener("nobody", A);
        Assert.Equal(2, calls.Count);

        bus.AddEventListener("y", _ => throw new InvalidOperationException("boom"));
        bus.AddEventListener("y", B);
        // The throwing handler was added first, so B is not reached. The exception stays inside
        // DispatchEvent, or it would end the test here.
        bus.DispatchEvent("y", 3);
        Assert.Equal(2, calls.Count);

        // A wrapper takes what it added off the bus when it is disposed.
        var vo = new BaseVo();
        vo.AddEventListener("z", A);
        vo.AddEventListener("z", B);
        vo.Dispose();
        bus.DispatchEvent("z", 4);
        Assert.Equal(2, calls.Count);
        Assert.Empty(vo.callbackList);
    }

    /// <summary>
    /// Builds a/b/c under a canvas and returns the canvas node, where the paths start. Only c
    /// carries a Text, which is why its wrapper is a ViewTextField.
    /// </summary>
    private Node Tree()
    {
        var canvas = Ui.CreateCanvas(_host, "Root");
        var a = Ui.Child(canvas.Node, "a");
        var b = Ui.Child(a, "b");
        Ui.Child(b, "c").AddComponent<Text>();
        return canvas.Node;
    }

    [Fact]
    public void A_child_path_is_walked_step_by_step_and_a_missing_step_finds_nothing()
    {
        var root = new ViewComponent(Tree());
        var found = BaseComponent.GetChild(root, "a/b/c");
        Assert.IsType<ViewTextField>(found);
        Assert.Equal("c", found!.Name);
        Assert.Null(BaseComponent.GetChild(root, "a/x/c"));
        // A step beyond the last node, an empty path and a null parent give null as well, without
        // an exception.
        Assert.Null(BaseComponent.GetChild(root, "a/b/c/d"));
        Assert.Null(BaseComponent.GetChild(root, ""));
        Assert.Null(BaseComponent.GetChild(null, "a"));
        Assert.True(new BaseComponent().GetEnabled());
    }

    [Fact]
    public void Timers_run_on_unscaled_time_until_cleared_and_end_when_the_wrapped_node_goes()
    {
        var node = Tree();
        var owner = new BaseComponent(new ViewComponent(node));
        int loop = 0, begin = 0, once = 0, frames = 0;
        object? given = null;
        // Kept in a variable because clearTimer finds the timer by its callback.
        Callback onLoop = () => loop++;
        owner.doLoop(0.1f, onLoop);
        owner.doLoopBegin(0.25f, () => begin++);
        owner.doOnce(0.3f, p => { once++; given = p; }, "payload");
        owner.doFrame(() => frames++);
        Assert.Equal(1, begin);                  // at once

        _host.Time.TimeScale = 0;                // a paused game: view timers still run
        _host.StepSeconds(1.0);
        // Ten periods of 0.1 s fit into the second, but the tenth may fall just past its end, so 9
        // is accepted too.
        Assert.InRange(loop, 9, 10);
        // One call at once and four more at 0.25 s steps: 1 + 4 = 5.
        Assert.Equal(5, begin);
        Assert.Equal((1, "payload"), (once, given));
        Assert.InRange(frames, 55, 61);

        owner.clearTimer(onLoop);
        var before = loop;
        _host.StepSeconds(0.5);
        Assert.Equal(before, loop);
        // The two left are the doLoopBegin and the doFrame timers, whose counts are compared again
        // after the node is gone.
        Assert.Equal(2, owner.timeList.Count);   // the fired one-shot and the cleared loop are gone

        // The node goes (with its scene, or by anyone): the wrapper is disposed then, on the frame, and its timers end.
        EngineObject.Destroy(node);
        _host.StepFrames(1);
        Assert.True(owner.hasDispose);
        Assert.Empty(owner.timeList);
        var (b, f) = (begin, frames);
        _host.StepSeconds(0.5);
        Assert.Equal((b, f), (begin, frames));
        owner.Dispose();                          // a second disposal does nothing
    }

    /// <summary>
    /// Registers a 300 x 200 item in the package "Test" with a child "win" and, if asked for, a
    /// "mask" placed before it in the child list.
    /// </summary>
    private void GiveWindow(string item, bool withMask)
    {
        var kids = "{ \"name\": \"win\", \"components\": [ { \"$type\": \"RectTransform\", \"SizeDelta\": [300, 200] } ] }";
        if (withMask) kids = "{ \"name\": \"mask\", \"components\": [ \"RectTransform\" ] }, " + kids;
        var json = $"{{ \"name\": \"{item}\", \"components\": [ {{ \"$type\": \"RectTransform\", \"SizeDelta\": [300, 200] }} ], \"children\": [ {kids} ] }}";
        ViewPackages.Of(_host).Give("Test", item, Template.FromJson(json));
    }

    [Fact]
    public void A_window_pops_open_to_full_size_in_0_37_seconds_calls_back_once_and_shrinks_away_when_closed()
    {
        GiveWindow("Box", withMask: true);
        int opened = 0, created = 0, closed = 0;
        var w = new BaseWindow();
        w.createUI("Test", "Box", () => created++, isModal: false, callbackOpenAnimShowed: () => opened++, callbackCloseAnimShowed: () => closed++);
        // The view is built within createUI, so this callback has run before any frame, whereas
        // opened waits for the animation.
        Assert.Equal(1, created);
        Assert.Equal("win", w.win!.Name);
        Assert.False(w.mask!.Visible);            // not modal: no dimmer
        Assert.Equal("Window", w.mainView!.Node.Parent!.Name);
        Assert.Equal(0f, w.win.Node.LocalScale.X);

        _host.StepSeconds(0.2);
        Assert.True(w.win.Node.LocalScale.X > 1.1f);   // overshooting
        // 0.2 + 0.19 = 0.39 s, just past the 0.37 s of the animation, so the scale has come back
        // from its overshoot to 1.
        _host.StepSeconds(0.19);
        Assert.Equal(1f, w.win.Node.LocalScale.X, 3);
        Assert.Equal(1, opened);
        _host.StepSeconds(1);
        Assert.Equal(1, opened);

        // Kept before closing, so that the node's end can be checked without going through the
        // disposed window.
        var view = w.mainView.Node;
        w.Close();
        _host.StepSeconds(0.1);
        Assert.InRange(w.win!.Node.LocalScale.X, 0.01f, 0.99f);
        _host.StepSeconds(0.2);
        Assert.Equal(1, closed);
        Assert.True(w.hasDispose);
        Assert.False(view.IsAlive());
    }

    [Fact]
    public void A_window_that_is_its_own_item_sits_centred_in_a_full_screen_holder_that_dims_when_modal()
    {
        GiveWindow("Card", withMask: false);
        var w = new BaseWindow2();
        w.createUI_Top("Test", "Card", null, isModal: true, showOpenAnimation: false);
        var holder = w.mainView!.Node;
        Assert.Equal("Top", holder.Parent!.Name);
        Assert.Equal("Card", holder.Name);
        // The template was given without a mask, so this image was added by the window itself.
        var masker = holder.Find(BaseWindow2.MaskerName)!.GetComponent<Image>()!;
        Assert.Equal(BaseWindow2.MaskerColor, masker.Color);
        // Here win is the item itself, not a child of it: it keeps its 300 x 200 size, and
        // position zero puts it in the middle of the holder.
        Assert.Same(holder, w.win!.Node.Parent);
        Assert.Equal(new Vector2(300, 200), w.win.Size);
        Assert.Equal(Vector2.Zero, w.win.Position);
        w.CloseImmediate();
        _host.StepFrames(1);
        Assert.False(holder.IsAlive());
    }

    [Fact]
    public void The_layers_outlive_scene_loads_in_their_drawing_order_over_the_screens()
    {
        var layers = LayerManager.getInst();
        var root = layers.Root.Node;
        // Belonging to the persistent scene is what keeps the layers alive when another scene is
        // loaded.
        Assert.Same(_host.PersistentScene, root.Scene);
        Assert.Equal(LayerManager.LayerNames, root.Children.Select(c => c.Name));
        Assert.True(root.GetComponent<Canvas>()!.SortOrder > 30);
        Assert.Same(layers, LayerManager.getInst());
        Assert.Null(layers.getLayer("Nowhere"));
    }

    [Fact]
    public void The_language_switch_shows_the_language_page_inside_out_and_rewrites_suffixes()
    {
        var node = Tree();
        var inner = node.Find("a/b")!;
        // The outer and the inner node each get their own pages, so the switch must also reach
        // controllers nested in other nodes.
        foreach (var n in new[] { node, inner })
        {
            Ui.Child(n, "cnPage");
            Ui.Child(n, "enPage");
            var p = n.AddComponent<ViewPages>();
            p._Name = Languages.ControllerName;
            // The order must match the language index: "cn" is 0, so its page comes first.
            p._Pages = new() { "cnPage", "enPage" };
        }
        Languages.SetLanguage("jp");              // not supported: ignored
        Assert.Equal(("cn", 0), (Languages.currLang, Languages.currLangIndex));
        Languages.SetLanguage("en");
        Languages.UseLanguage(new ViewComponent(node));
        Assert.False(inner.Find("cnPage")!.ActiveSelf);
        Assert.True(inner.Find("enPage")!.ActiveSelf);
        Assert.True(node.Find("enPage")!.ActiveSelf);

        Assert.Equal("btn@en", Languages.UseLanguage("btn@cn"));
        // A suffix that is not a supported language is left as it is.
        Assert.Equal("btn@jp", Languages.UseLanguage("btn@jp"));
        Assert.Equal("ui://Quillon/title@en", Languages.UseLanguageAddress("ui://Quillon/title@cn"));
        Assert.Equal("https://example.test/a/banner@en.png", Languages.UseLanguageAddress("https://example.test/a/banner@cn.png"));
        // The same form as the web address above but without a scheme, and it comes back
        // unchanged.
        Assert.Equal("file@cn.png", Languages.UseLanguageAddress("file@cn.png"));
    }
}
