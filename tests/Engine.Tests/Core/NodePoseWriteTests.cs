using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// A pose written by a writer that listens to the node itself (the physics write-back) must leave the node, its
/// children and every other listener exactly as the public write does.
/// </summary>
public class NodePoseWriteTests
{
    public static TheoryData<string> Parents => new() { "none", "at origin", "moved", "turned and scaled", "under a turned parent", "moved just before" };

    /// <summary>Two equal trees: the written node under a parent of the given kind, with a child of its own.</summary>
    private static (Node Node, Node? Child) Build(string parentKind, bool withChild = true)
    {
        var node = new Node("written");
        Node? parent = null;
        switch (parentKind)
        {
            case "at origin":
                parent = new Node("parent");
                break;
            case "moved":
                parent = new Node("parent") { LocalPosition = new Vector3(-7.3f, 8f, 0.4f) };
                break;
            case "turned and scaled":
                parent = new Node("parent")
                {
                    LocalPosition = new Vector3(1.1f, -2.3f, 0.7f),
                    LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f),
                    LocalScale = new Vector3(1.5f, 0.8f, 1.2f),
                };
                break;
            case "under a turned parent":
                var grand = new Node("grand") { LocalPosition = new Vector3(3f, 1f, 0f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f) };
                parent = new Node("parent") { LocalPosition = new Vector3(0.5f, -1f, 0f), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f) };
                parent.SetParent(grand, false);
                break;
            case "moved just before":
                parent = new Node("parent") { LocalPosition = new Vector3(2f, 2f, 0f) };
                _ = parent.WorldToLocal;                                   // cached, then made stale
                parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f);
                break;
        }
        node.SetParent(parent, false);
        _ = node.LocalToWorld;
        if (!withChild) return (node, null);
        var child = new Node("child") { LocalPosition = new Vector3(0f, -0.3f, 0f) };
        child.SetParent(node, false);
        _ = child.LocalToWorld;                                            // the child's world pose is cached
        return (node, child);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void A_write_by_the_node_s_own_listener_gives_the_same_poses_and_tells_everyone_else(string parentKind)
    {
        var position = new Vector3(-4.71f, 5.13f, 0.37f);
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, -0.05f, 0.62f, 0.77f));

        var (plain, plainChild) = Build(parentKind);
        plain.SetPositionAndRotation(position, rotation);

        foreach (bool othersListen in new[] { false, true })
        foreach (bool withChild in new[] { false, true })
        {
            var (node, child) = Build(parentKind, withChild);
            int writerTold = 0, otherTold = 0, childTold = 0;
            Action<Node> writer = _ => writerTold++;
            node.TransformChanged += writer;
            if (othersListen) node.TransformChanged += _ => otherTold++;
            if (child is not null) child.TransformChanged += _ => childTold++;

            node.SetPositionAndRotation(position, rotation, writer);
            // Twice in a row: the second write finds the node stale already and must still move it and its child.
            node.SetPositionAndRotation(position + Vector3.UnitX, rotation, writer);
            plain.SetPositionAndRotation(position + Vector3.UnitX, rotation);

            Assert.Equal(plain.LocalPosition, node.LocalPosition);
            Assert.Equal(plain.LocalRotation, node.LocalRotation);
            Assert.Equal(plain.LocalToWorld, node.LocalToWorld);
            Assert.Equal(plain.WorldToLocal, node.WorldToLocal);
            if (child is not null)
            {
                Assert.Equal(plainChild!.Position, child.Position);
                Assert.Equal(plainChild.Rotation, child.Rotation);
            }
            Assert.Equal(othersListen ? 2 : 0, writerTold);               // left out only while it listens alone
            Assert.Equal(othersListen ? 2 : 0, otherTold);
            Assert.Equal(withChild ? 2 : 0, childTold);
            plain.SetPositionAndRotation(position, rotation);
        }
    }
}
