/*
 * Pins down the order of SelfAndDescendants and how it behaves when the tree changes during the
 * walk. The test builds a small tree with Child, compares the full order, then walks again and
 * edits the tree from inside the loop.
 */
using Xunit;

namespace Engine.Tests.Core;

public class NodeWalkTests
{
    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        return n;
    }

    [Fact]
    public void A_walk_goes_parent_before_children_and_takes_each_nodes_children_as_they_stand_when_it_gets_there()
    {
        var root = new Node("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        Child(a1, "a1x");
        Child(a, "a2");
        var b = Child(root, "b");
        Child(b, "b1");
        Assert.Equal(new[] { "root", "a", "a1", "a1x", "a2", "b", "b1" }, root.SelfAndDescendants().Select(n => n.Name));

        var seen = new List<string>();
        // The sequence is lazy, so edits made in the loop body, while the walk stands at a1, can
        // still affect nodes ahead.
        foreach (var n in root.SelfAndDescendants())
        {
            seen.Add(n.Name);
            if (n == a1)
            {
                Child(a, "late under a");      // a was reached already: not walked
                Child(b, "late under b");      // b is still ahead: walked
                b.Children.First(c => c.Name == "b1").SetParent(null, false);   // b takes its children when reached
            }
        }
        Assert.Equal(new[] { "root", "a", "a1", "a1x", "a2", "b", "late under b" }, seen);
    }
}
