/*
 * Checks a node tree against expected lists: children, components, lookups and walks must agree
 * with them after adding, reordering, reparenting and destroying. Two tests look at memory
 * instead, one reading private arrays by reflection, the other holding weak references across a
 * full collection. The last test compares the lazily made inverse pose with a fresh matrix
 * inversion after each kind of move. Child builds the trees; tests that destroy something make a
 * HeadlessHost and step it, since Destroy takes effect at the end of a frame.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>A node's children and components live in arrays of its own, and its inverse pose is made only when first needed; they must follow every change.</summary>
public class NodeTreeTests
{
    /// <summary>
    /// Attaches with keepWorldPose false, so the local pose stays as set and the new node goes last
    /// among its siblings.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        return n;
    }

    [Fact]
    public void A_leaf_has_no_children_and_children_added_moved_and_removed_are_seen_in_order()
    {
        var a = new Node("a");
        var b = new Node("b");
        Assert.Empty(a.Children);
        Assert.Equal(0, a.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetChild(0));
        Assert.Null(a.Find("x"));
        Assert.Null(a.FindDeep("x"));
        Assert.Null(a.GetComponentInChildren<Component>(includeInactive: true));
        Assert.Equal(new[] { a }, a.SelfAndDescendants());

        var x = Child(a, "x");
        var y = Child(a, "y");
        var z = Child(x, "z");
        Assert.Equal(new[] { x, y }, a.Children);
        Assert.Same(z, a.Find("x/z"));
        Assert.Same(z, a.FindDeep("z"));
        // Depth first: z comes right after its parent x and before x's sibling y.
        Assert.Equal(new[] { "a", "x", "z", "y" }, a.SelfAndDescendants().Select(n => n.Name));

        y.SetAsFirstSibling();
        Assert.Equal(new[] { y, x }, a.Children);
        Assert.Equal(0, y.SiblingIndex);
        x.SetParent(b, false);                  // moved to another parent: gone from the first, last in the second
        Assert.Equal(new[] { y }, a.Children);
        Assert.Equal(new[] { x }, b.Children);
        y.SetParent(null, false);
        Assert.Empty(a.Children);
        Assert.Equal(0, a.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetChild(0));
        // z was never moved itself; it went along with x, so it is now reached through b.
        Assert.Same(z, b.GetChild(0).GetChild(0));
    }

    private sealed class Tag : Component { }

    [Fact]
    public void Children_and_components_added_one_at_a_time_moved_and_taken_out_read_in_order_through_a_view_taken_before()
    {
        using var host = new HeadlessHost();
        var a = host.CreateNode("a");
        var children = a.Children;              // views read the node as it stands, as the list handed out did
        var components = a.Components;
        // ToList runs the lazy query once; without it each later enumeration would add another
        // dozen children.
        var kids = Enumerable.Range(0, 12).Select(i => Child(a, "k" + i)).ToList();
        var tags = Enumerable.Range(0, 7).Select(_ => a.AddComponent<Tag>()).ToList();
        Assert.Equal(kids, children);
        Assert.Equal(12, children.Count);
        Assert.Equal(tags, components);
        Assert.Equal(tags, a.GetComponents<Tag>());
        Assert.Equal(kids.Select(k => k.Name), a.SelfAndDescendants().Skip(1).Select(n => n.Name));

        kids[9].SiblingIndex = 2;               // into the middle, then out of it
        // The mirror list inserts first, which pushes the old entry from index 9 to 10, so 10 is
        // the one to remove.
        kids.Insert(2, kids[9]);
        kids.RemoveAt(10);
        Assert.Equal(kids, a.Children);
        Assert.Equal(2, kids[2].SiblingIndex);
        kids[5].SetParent(null, false);
        kids.RemoveAt(5);
        kids[0].SetAsLastSibling();
        kids.Add(kids[0]);
        kids.RemoveAt(0);
        Assert.Equal(kids, a.Children.ToArray());
        // Twelve children less the detached one leave 11, so index 10 is the last and 11 is out of
        // range.
        Assert.Same(kids[10], a.GetChild(10));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetChild(11));
        Assert.Same(kids[3], a.Find(kids[3].Name));

        // Destruction waits for the end of the frame, so a frame is stepped before the view is
        // read. The list drops index 3 before index 0, as the other order would shift the later
        // tag to index 2.
        EngineObject.Destroy(tags[3]);
        EngineObject.Destroy(tags[0]);
        host.StepFrames();
        tags.RemoveAt(3);
        tags.RemoveAt(0);
        Assert.Equal(tags, components);
        Assert.Throws<ArgumentOutOfRangeException>(() => components[5]);
        int walked = 0;
        foreach (var c in components) { Assert.Same(tags[walked], c); walked++; }
        Assert.Equal(5, walked);
        while (a.ChildCount > 0) a.GetChild(a.ChildCount - 1).SetParent(null, false);
        Assert.Empty(a.Children);
        Child(a, "again");
        Assert.Equal("again", Assert.Single(a.Children).Name);
    }

    [Fact]
    public void A_node_that_outgrows_its_arrays_leaves_none_of_its_children_or_components_in_the_old_ones()
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // Reads the private array behind a node's list by field name; renaming _children,
        // _components or _rest makes GetField return null and the test fail with a null reference.
        static object?[] Rest(Node n, string list)
        {
            var shortList = typeof(Node).GetField(list, Own)!.GetValue(n)!;
            return (object?[])shortList.GetType().GetField("_rest", Own)!.GetValue(shortList)!;
        }
        var a = new Node("a");
        for (int i = 0; i < 3; i++) { Child(a, "first" + i); a.AddComponent<Tag>(); }   // the third is the first in an array
        var oldChildren = Rest(a, "_children");
        var oldComponents = Rest(a, "_components");
        for (int i = 0; i < 8; i++) { Child(a, "more" + i); a.AddComponent<Tag>(); }

        // A different array shows that growth did happen; the old ones held the third child and
        // component, so the null checks below have something to prove.
        Assert.NotSame(oldChildren, Rest(a, "_children"));
        Assert.NotSame(oldComponents, Rest(a, "_components"));
        Assert.All(oldChildren, Assert.Null);
        Assert.All(oldComponents, Assert.Null);
        Assert.Equal(11, a.ChildCount);
        Assert.Equal(11, a.Components.Count);
    }

    private sealed class Part : Component { public byte[] Load = new byte[10_000]; }

    /// <summary>A component on <paramref name="parent"/> and one on a child of it; only weak references come back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Own, WeakReference Child) Below(Node parent)
    {
        // The strong references stay in this call's frame, and NoInlining stops them from being
        // merged into the caller, where they could keep the components alive through the
        // collection.
        var own = parent.AddComponent<Part>();
        var child = Child(parent, "child").AddComponent<Part>();
        return (new WeakReference(own), new WeakReference(child));
    }

    [Fact]
    public void A_destroyed_node_held_on_to_keeps_no_component_of_its_subtree_in_memory()
    {
        using var host = new HeadlessHost();
        var root = host.CreateNode("root");
        var (own, below) = Below(root);
        var child = root.GetChild(0);
        host.StepFrames();
        // Alive while the nodes live, so dead references later on are due to the destruction.
        Assert.True(own.IsAlive && below.IsAlive);

        EngineObject.Destroy(root);
        host.StepFrames();                      // destroyed at the end of the frame; `root` is still held here
        FullCollection.Run();

        // Using root and child here also keeps both nodes reachable during the collection, so a
        // component they still held would have survived it.
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.False(own.IsAlive, "the destroyed node kept its component");
        Assert.False(below.IsAlive, "the destroyed node kept its child's component");
        Assert.Empty(root.Components);
        Assert.Empty(child.Components);
        Assert.Null(root.GetComponent<Part>());
        Assert.Null(root.GetComponentInChildren<Part>(includeInactive: true));
        Assert.Same(child, root.Find("child"));    // the destroyed subtree still reads its poses through its parents
    }

    /// <summary>
    /// Each name must match a case of the switch in the test; one that doesn't would move nothing
    /// and still pass.
    /// </summary>
    public static TheoryData<string> Moves => new() { "own position", "own scale", "parent's rotation", "grandparent's position", "new parent", "pose set at once" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_inverse_pose_is_the_inverse_of_the_world_pose_after_every_kind_of_move(string move)
    {
        var top = new Node("top") { LocalPosition = new Vector3(1, 2, 3) };
        var parent = Child(top, "parent");
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0.2f);
        var other = new Node("other") { LocalPosition = new Vector3(-5, 0, 2), LocalScale = new Vector3(2, 2, 2) };
        var node = Child(parent, "node");
        node.LocalPosition = new Vector3(0, 1, 0);
        _ = node.WorldToLocal;                  // cached before the move
        _ = parent.WorldToLocal;

        switch (move)
        {
            case "own position": node.LocalPosition = new Vector3(4, -1, 0.5f); break;
            case "own scale": node.LocalScale = new Vector3(1, 3, 0.5f); break;
            case "parent's rotation": parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f); break;
            case "grandparent's position": top.LocalPosition = new Vector3(-7, 0, 9); break;
            case "new parent": node.SetParent(other, keepWorldPose: false); break;
            case "pose set at once": node.SetPositionAndRotation(new Vector3(3, 3, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f)); break;
        }

        // The parent is checked too: moves of the node alone must leave its inverse right, moves
        // at or above it must renew it.
        foreach (var n in new[] { node, parent })
        {
            Assert.True(Matrix4x4.Invert(n.LocalToWorld, out var expected));
            var got = n.WorldToLocal;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(expected[r, c], got[r, c], 4);
            // A point taken to world space and back must land within 0.0001 of itself, which
            // covers the point methods as well as the matrices.
            var p = new Vector3(0.5f, -2, 7);
            Assert.True(Vector3.Distance(p, n.InverseTransformPoint(n.TransformPoint(p))) < 1e-4f, $"{n.Name} after {move}");
        }
    }
}
