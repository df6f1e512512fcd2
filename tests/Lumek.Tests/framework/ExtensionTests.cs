/*
 * Checks the helper setters, the getters, the event broadcast, the mesh volume and the listener
 * list against engine nodes in a headless host. The setter table pairs a delegate with an expected
 * value: the delegate builds its own component through Rect, Paint, Sprite, Line, Box or On,
 * applies the setter and returns what the component then holds. Where the parts start out unequal,
 * a setter that writes to the wrong one shows up in the comparison. The other tests build small
 * inputs by hand. xUnit makes a new class instance for each test case, so the host is never shared
 * between two cases.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Core;
using LumekGame.Ext;
using LumekGame.Utility;
using Xunit;
using Color = Engine.Color;

namespace Lumek.Tests.Framework;

public class ExtensionTests : IDisposable
{
    private readonly HeadlessHost _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Four different channels, so that a swapped or overwritten one shows. `Start with { G = 1 }`
    /// expects (0.1, 1, 0.3, 0.4), and a setter for red, green and blue alone must leave 0.4 in the
    /// alpha.
    /// </summary>
    private static readonly Color Start = new(0.1f, 0.2f, 0.3f, 0.4f);

    /// <summary>
    /// Creates a separate node per call, named after the component type, so two calls in one host
    /// do not share a component.
    /// </summary>
    private static T On<T>(HeadlessHost host) where T : Component, new() => host.CreateNode(typeof(T).Name).AddComponent<T>();

    // Each row: the setter, and what the value reads afterwards from a known start.
    public static TheoryData<string, Func<HeadlessHost, object>, object> Setters() => new()
    {
        { "anchored x", h => Rect(h, r => r.SetAnchoredPositionX(5)).AnchoredPosition, new Vector2(5, 2) },
        { "anchored y", h => Rect(h, r => r.SetAnchoredPositionY(5)).AnchoredPosition, new Vector2(1, 5) },
        { "anchored +y", h => Rect(h, r => r.AddAnchoredPositionY(3)).AnchoredPosition, new Vector2(1, 5) },
        { "anchored +x", h => Rect(h, r => r.AddAnchoredPositionX(3)).AnchoredPosition, new Vector2(4, 2) },
        { "anchored +", h => Rect(h, r => r.AddAnchoredPosition(1, 1)).AnchoredPosition, new Vector2(2, 3) },
        { "anchored", h => Rect(h, r => r.SetAnchoredPosition(7, 8)).AnchoredPosition, new Vector2(7, 8) },
        { "size x", h => Rect(h, r => r.SetSizeX(9)).SizeDelta, new Vector2(9, 20) },
        { "size y", h => Rect(h, r => r.SetSizeY(9)).SizeDelta, new Vector2(10, 9) },
        { "size", h => Rect(h, r => r.SetSize(3, 4)).SizeDelta, new Vector2(3, 4) },
        { "image r", h => Paint<Image>(h, i => i.SetColorR(1)), Start with { R = 1 } },
        { "image g", h => Paint<Image>(h, i => i.SetColorG(1)), Start with { G = 1 } },
        { "image b", h => Paint<Image>(h, i => i.SetColorB(1)), Start with { B = 1 } },
        { "image a", h => Paint<Image>(h, i => i.SetColorA(1)), Start with { A = 1 } },
        { "image rgb", h => Paint<Image>(h, i => i.SetColor(1, 1, 1)), new Color(1, 1, 1, 0.4f) },
        { "image rgba", h => Paint<Image>(h, i => i.SetColor(1, 1, 1, 1)), Color.White },
        { "text a", h => Paint<Text>(h, t => t.SetColorA(0)), Start with { A = 0 } },
        { "sprite g", h => Sprite(h, s => s.SetColorG(0.9f)).Color, Start with { G = 0.9f } },
        { "sprite a", h => Sprite(h, s => s.SetColorA(0.9f)).Color, Start with { A = 0.9f } },
        { "sprite rgb", h => Sprite(h, s => s.SetColor(0, 0, 0)).Color, new Color(0, 0, 0, 0.4f) },
        { "sprite width", h => Sprite(h, s => s.SetSizeX(3)).Size, new Vector2(3, 1) },
        { "sprite height", h => Sprite(h, s => s.SetSizeY(3)).Size, new Vector2(1, 3) },
        { "text mesh a", h => { var t = On<TextMesh>(h); t.Color = Start; t.SetColorA(1); return t.Color; }, Start with { A = 1 } },
        { "line start", h => Line(h).StartColor, new Color(1, 0, 0, 0.25f) },
        { "line end", h => Line(h).EndColor, new Color(0, 0, 1, 0.25f) },
        { "box size z", h => Box(h, b => b.SetSizeZ(5)).Size, new Vector3(1, 2, 5) },
        { "box size", h => Box(h, b => b.SetSize(4, 5, 6)).Size, new Vector3(4, 5, 6) },
        { "box offset y", h => Box(h, b => b.SetOffsetY(5)).Center, new Vector3(0.5f, 5, 0) },
        { "box centre", h => Box(h, b => b.SetCenter(1, 1, 1)).Center, Vector3.One },
        { "flat box size y", h => { var b = On<BoxCollider2D>(h); b.Size = new(1, 2); b.SetSizeY(5); return b.Size; }, new Vector2(1, 5) },
        { "flat box offset x", h => { var b = On<BoxCollider2D>(h); b.Offset = new(1, 2); b.SetOffsetX(5); return b.Offset; }, new Vector2(5, 2) },
        { "capsule size x", h => { var c = On<CapsuleCollider2D>(h); c.Size = new(1, 2); c.SetSizeX(5); return c.Size; }, new Vector2(5, 2) },
        { "capsule offset", h => { var c = On<CapsuleCollider2D>(h); c.Offset = new(1, 2); c.SetOffset(3, 4); return c.Offset; }, new Vector2(3, 4) },
        { "scale x", h => { var n = h.CreateNode("n"); n.LocalScale = new(1, 2, 3); n.SetScaleX(5); return n.LocalScale; }, new Vector3(5, 2, 3) },
    };

    /// <summary>
    /// Position (1, 2) and size (10, 20) are the baseline of the first nine rows: adding 3 to y
    /// gives 2 + 3 = 5, and setting the width to 9 leaves the height at 20.
    /// </summary>
    private static RectTransform Rect(HeadlessHost h, Action<RectTransform> set)
    {
        var r = RectTransform.Of(h.CreateNode("rect"));
        r.AnchoredPosition = new Vector2(1, 2);
        r.SizeDelta = new Vector2(10, 20);
        set(r);
        return r;
    }

    /// <summary>
    /// Serves Image and Text alike because the colour belongs to their common Graphic base. It
    /// returns the colour after the setter has run, so the rows compare colours and not components.
    /// </summary>
    private static Color Paint<T>(HeadlessHost h, Action<T> set) where T : Graphic, new()
    {
        var g = On<T>(h);
        g.Color = Start;
        set(g);
        return g.Color;
    }

    /// <summary>
    /// Only the colour is preset. The two size rows expect 1 on the side they do not set, so they
    /// rely on the size a new renderer starts with.
    /// </summary>
    private static SpriteRenderer Sprite(HeadlessHost h, Action<SpriteRenderer> set)
    {
        var s = On<SpriteRenderer>(h);
        s.Color = Start;
        set(s);
        return s;
    }

    /// <summary>
    /// Takes no setter, because one SetColorA call is checked in two rows, once for each end. The
    /// alphas start at 1 and 0.5 and both must become 0.25, while the start stays red and the end
    /// stays blue.
    /// </summary>
    private static LineRenderer Line(HeadlessHost h)
    {
        var l = On<LineRenderer>(h);
        l.StartColor = new Color(1, 0, 0, 1);
        l.EndColor = new Color(0, 0, 1, 0.5f);
        l.SetColorA(0.25f);
        return l;
    }

    /// <summary>
    /// SetSizeZ(5) turns the size (1, 2, 3) into (1, 2, 5). SetOffsetY(5) turns the centre into
    /// (0.5, 5, 0), which pins that the offset helper writes Center on this collider.
    /// </summary>
    private static BoxCollider Box(HeadlessHost h, Action<BoxCollider> set)
    {
        var b = On<BoxCollider>(h);
        b.Size = new Vector3(1, 2, 3);
        b.Center = new Vector3(0.5f, 0, 0);
        set(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void A_setter_replaces_its_own_components_and_keeps_the_others(string name, Func<HeadlessHost, object> run, object expected)
    {
        // The message is built even when the check passes, so the row's delegate runs twice in the
        // same host; a row must build its own node and not count on an empty scene. Equality is
        // exact, without a float tolerance, which works because the values are plain literals or
        // sums of small whole numbers.
        Assert.True(expected.Equals(run(_run)), $"{name}: {run(_run)}, expected {expected}");
    }

    /// <summary>
    /// The text sits two levels below the root, under a hidden box. GetText looks at the root alone
    /// and gives null, while GetChildText still finds it. A missing image or button also gives null
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void Getters_read_the_node_itself_and_the_child_text_looks_below_through_hidden_nodes()
    {
        var root = _run.CreateNode("root");
        var box = Ui.Child(root, "box");
        var label = Ui.Child(box, "label");
        var text = label.AddComponent<Text>();
        box.SetActive(false);

        Assert.Null(root.GetText());
        Assert.Same(text, root.GetChildText());
        Assert.Null(root.GetImage());
        Assert.Null(root.GetButton());

        label.SetText("Cut!");
        Assert.Equal("Cut!", text.Value);
        var image = root.AddComponent<Image>();
        var sprite = new UiSprite(new Texture2D(2, 2), new Engine.UI.Rect(0, 0, 2, 2), default, "dot");
        root.SetSprite(sprite);
        Assert.Same(sprite, image.Sprite);
        Assert.Same(sprite, root.GetSprite());
    }

    /// <summary>
    /// Answers both forms of SendEvent: without an argument it records the node name, with one it
    /// records name and argument, such as a1:7. Heard is null until the creator sets it, so it must
    /// be assigned before an event is sent.
    /// </summary>
    private sealed class Ear : Component, IReceiveEvent, IRecieveEventObject
    {
        public List<string>? Heard;
        public void OnReceive() => Heard!.Add(Node.Name);
        public void OnReceive(object obj) => Heard!.Add(Node.Name + ":" + obj);
    }

    [Fact]
    public void A_broadcast_goes_down_the_tree_in_order_and_stops_below_whoever_answers()
    {
        var heard = new List<string>();
        var root = _run.CreateNode("root");
        Node Add(Node parent, string name, bool ear = false)
        {
            var n = new Node(name);
            n.SetParent(parent);
            if (ear) n.AddComponent<Ear>().Heard = heard;
            return n;
        }
        // Neither a nor a2 has an Ear, so an event passes through them and still reaches a1 and
        // a2x.
        var a = Add(root, "a");
        Add(a, "a1", ear: true);
        Add(Add(a, "a2"), "a2x", ear: true);
        var b = Add(root, "b", ear: true);
        Add(b, "b1", ear: true);                                     // b answers: never reached
        var c = Add(root, "c", ear: true);
        c.GetComponent<Ear>()!.Enabled = false;                      // a switched-off answer does not count
        Add(c, "c1", ear: true);
        Add(root, "d", ear: true).SetActive(false);                  // nor does a hidden node

        // The root has no Ear yet, so the walk goes into the tree, depth first and in child order:
        // the whole branch of a, then b, then c1 below the disabled c.
        root.SendEvent();
        Assert.Equal(new[] { "a1", "a2x", "b", "c1" }, heard);

        heard.Clear();
        a.SendEvent(7);
        Assert.Equal(new[] { "a1:7", "a2x:7" }, heard);

        heard.Clear();
        // With an Ear on the root the walk ends where it starts, so root:x is the only entry.
        root.AddComponent<Ear>().Heard = heard;
        root.SendEvent("x");
        Assert.Equal(new[] { "root:x" }, heard);
    }

    [Fact]
    public void A_mesh_encloses_the_volume_of_its_triangles()
    {
        // 2 x 3 x 4 = 24, compared to three decimals because the volume is a float.
        Assert.Equal(24f, CalculationUtility.VolumeOfMesh(PrimitiveMesh.Box(new Vector3(2, 3, 4))), 3);
    }

    [Fact]
    public void A_callback_list_calls_in_order_and_changes_made_while_calling_wait_for_the_next_call()
    {
        var calls = new List<string>();
        var e = new Event<int>();
        void First(int v) => calls.Add("first" + v);
        // Runs again in the second call, when First is already gone, so removing an absent
        // listener must do nothing. First is converted to a delegate separately here and at
        // AddListener, so removal has to match by delegate equality and not by reference.
        void Second(int v) { calls.Add("second" + v); e.RemoveListener(First); }
        e.AddListener(First);
        e.AddListener(Second);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first1", "second1", "second2" }, calls);
    }
}
