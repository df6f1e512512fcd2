using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// A node keeps its world rotation once worked out: after any change to itself or above it, every node of the tree
/// must read exactly (bit for bit) the rotation composed afresh from the local rotations up to its root.
/// </summary>
public class NodeWorldRotationTests
{
    public static TheoryData<string> Changes => new()
    {
        "own rotation", "parent's rotation", "root turned through its world rotation", "parent's pose set at once",
        "parent written by its own listener", "parent scaled and moved", "new parent, world pose kept",
        "new parent, local pose kept", "made a root", "parent destroyed", "root destroyed",
    };

    /// <summary>The rotation as composed from the local ones, with nothing kept.</summary>
    private static Quaternion Composed(Node n) =>
        n.Parent is null ? n.LocalRotation : Quaternion.Normalize(Composed(n.Parent) * n.LocalRotation);

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_node_reads_its_rotation_as_composed_afresh_after_a_change(string change)
    {
        using var host = new HeadlessHost();
        // top (turned root) > mid (turned, scaled) > node (turned) > leaf (turned, no listener, no children); other:
        // a turned root to move the node under.
        var top = new Node("top") { LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f) };
        var mid = Under(top, "mid", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f));
        mid.LocalScale = new Vector3(1.5f, 0.8f, 1.2f);
        var node = Under(mid, "node", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f));
        var leaf = Under(node, "leaf", Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var other = new Node("other") { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.3f) };
        host.Spawn(top);
        host.Spawn(other);
        int told = 0;
        Action<Node> listener = _ => told++;
        mid.TransformChanged += listener;
        var all = new[] { top, mid, node, leaf, other };
        // Each rotation is read (and kept) before the change; no world matrix is, so a leaf's stays stale throughout.
        foreach (var n in all) Assert.Equal(Composed(n), n.Rotation);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1f, -0.3f)), 0.6f);
        switch (change)
        {
            case "own rotation": node.LocalRotation = turn; break;
            case "parent's rotation": mid.LocalRotation = turn; break;
            case "root turned through its world rotation": top.Rotation = turn; break;
            case "parent's pose set at once": mid.SetPositionAndRotation(new Vector3(1, 2, 3), turn); break;
            case "parent written by its own listener":
                mid.SetPositionAndRotation(new Vector3(1, 2, 3), turn, listener);
                Assert.Equal(0, told);
                break;
            case "parent scaled and moved": mid.LocalScale = new Vector3(2, 2, 0.5f); mid.LocalPosition = new Vector3(4, 0, 1); break;
            case "new parent, world pose kept": node.SetParent(other, keepWorldPose: true); break;
            case "new parent, local pose kept": node.SetParent(other, keepWorldPose: false); break;
            case "made a root": node.SetParent(null, keepWorldPose: false); break;
            case "parent destroyed":
            case "root destroyed":
                EngineObject.Destroy(change == "root destroyed" ? top : mid);
                host.StepFrames();
                Assert.True(node.IsDestroyed);
                break;
        }

        foreach (var n in all)
        {
            Assert.Equal(Composed(n), n.Rotation);
            Assert.Equal(Composed(n), n.Rotation);          // and again, as kept
        }
    }

    private static Node Under(Node parent, string name, Quaternion local)
    {
        var n = new Node(name) { LocalRotation = local };
        n.SetParent(parent, false);
        return n;
    }
}
