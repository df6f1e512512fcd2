using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone nodes by weight (linear blend skinning on the
/// CPU, so the result can be checked headless with <see cref="BakeMesh"/>). Without bone weights it draws its mesh
/// rigidly under its own node, like a mesh renderer. <see cref="RootBone"/> is the top of the skeleton (effects read
/// its local-to-world matrix).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly Mesh _skinned = new("Skinned");
    private int _bakedFrame = -1;

    public SkinnedMeshRenderer() => _skinned.MarkDynamic();

    public Mesh? SharedMesh { get; set; }
    public Node? RootBone { get; set; }
    /// <summary>The bones, in the order of the mesh's bind poses and bone weights.</summary>
    public Node[] Bones { get; set; } = Array.Empty<Node>();

    private bool IsSkinned(Mesh m) =>
        m.BoneWeights.Length == m.VertexCount && m.BindPoses.Length > 0 && Bones.Length >= m.BindPoses.Length;

    /// <summary>Writes the current bent shape, in world space, into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        var m = SharedMesh;
        if (m is null) { target.Clear(); return; }
        int n = m.VertexCount;
        var verts = target.Vertices.Length == n ? target.Vertices : new Vector3[n];
        var norms = target.Normals.Length == n ? target.Normals : new Vector3[n];
        if (!IsSkinned(m))
        {
            var w = Node.LocalToWorld;
            for (int i = 0; i < n; i++)
            {
                verts[i] = Vector3.Transform(m.Vertices[i], w);
                norms[i] = i < m.Normals.Length ? SafeNormal(Vector3.TransformNormal(m.Normals[i], w)) : Vector3.UnitY;
            }
        }
        else
        {
            var skin = new Matrix4x4[m.BindPoses.Length];
            for (int b = 0; b < skin.Length; b++)
                skin[b] = m.BindPoses[b] * (Bones[b]?.LocalToWorld ?? Matrix4x4.Identity);
            for (int i = 0; i < n; i++)
            {
                var bw = m.BoneWeights[i];
                var mat = Scale(skin, bw.Bone0, bw.Weight0) + Scale(skin, bw.Bone1, bw.Weight1) +
                          Scale(skin, bw.Bone2, bw.Weight2) + Scale(skin, bw.Bone3, bw.Weight3);
                verts[i] = Vector3.Transform(m.Vertices[i], mat);
                norms[i] = i < m.Normals.Length ? SafeNormal(Vector3.TransformNormal(m.Normals[i], mat)) : Vector3.UnitY;
            }
        }
        bool layout = target.VertexCount != n || !ReferenceEquals(target.Triangles, m.Triangles);
        if (layout)
        {
            target.Clear();
            target.Vertices = verts;
            target.Normals = norms;
            target.Uv = m.Uv;
            target.Uv2 = m.Uv2;
            target.Colors = m.Colors;
            target.Triangles = m.Triangles;
        }
        else
        {
            target.MarkChanged();
        }
        target.RecalculateBounds();
    }

    private static Matrix4x4 Scale(Matrix4x4[] skin, int bone, float weight) =>
        weight == 0 || (uint)bone >= (uint)skin.Length ? default : skin[bone] * weight;

    private static Vector3 SafeNormal(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }

    private Mesh Current()
    {
        var frame = (int)Host.Time.FrameCount;
        if (_bakedFrame != frame)
        {
            BakeMesh(_skinned);
            _bakedFrame = frame;
        }
        return _skinned;
    }

    public override Bounds WorldBounds => SharedMesh is null ? new Bounds(Node.Position, Vector3.Zero) : Current().Bounds;

    internal override void Draw(DrawContext ctx)
    {
        if (SharedMesh is null) return;
        var mesh = Current();
        foreach (var mat in SharedMaterials) ctx.DrawMesh(mesh, mat, Matrix4x4.Identity, Tint, PropertyBlock);
    }
}
