using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data kept on the CPU: positions, normals, two sets of texture coordinates, colours and triangle
/// indices. The GPU copy is made (and refreshed after changes) only when a window draws it, so meshes are built and
/// checked headless. Triangles are clockwise seen from their front (the engine's left-handed convention), so
/// <see cref="RecalculateNormals"/> gives outward normals for such meshes.
/// </summary>
public sealed class Mesh : IDisposable
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Hint that vertices change often (a rope tube every physics step): the GPU copy is updated in place.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Changes to vertex data bump this; the GPU copy follows.</summary>
    internal int Version { get; private set; }
    /// <summary>Changes to the layout (vertex count, triangles, which arrays exist) bump this; the GPU copy is rebuilt.</summary>
    internal int LayoutVersion { get; private set; }
    internal object? Gpu;

    public int VertexCount => _vertices.Length;

    /// <summary>Number of triangle indices drawn; at most <see cref="Triangles"/>' length (a rope shows fewer segments without reallocating).</summary>
    public int DrawIndexCount { get; set; } = -1;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            if (value.Length != _vertices.Length) LayoutVersion++;
            _vertices = value ?? Array.Empty<Vector3>();
            Version++;
        }
    }

    public Vector3[] Normals { get => _normals; set { SetArray(ref _normals, value); } }
    public Vector2[] Uv { get => _uv; set { SetArray(ref _uv, value); } }
    /// <summary>The second set of texture coordinates.</summary>
    public Vector2[] Uv2 { get => _uv2; set { SetArray(ref _uv2, value); } }
    public Color[] Colors { get => _colors; set { SetArray(ref _colors, value); } }

    /// <summary>Per-vertex bone influences for a <see cref="SkinnedMeshRenderer"/> (empty for a rigid mesh).</summary>
    public BoneWeight[] BoneWeights { get => _boneWeights; set { SetArray(ref _boneWeights, value); } }
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();

    /// <summary>Per bone, the matrix from the mesh's space into that bone's space in the pose the mesh was made in.</summary>
    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>Triangle indices, three per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices of mesh \"{Name}\"");
            if (value.Length % 3 != 0) throw new ArgumentException($"triangle index count {value.Length} is not a multiple of 3");
            _triangles = value;
            LayoutVersion++;
            Version++;
        }
    }

    private void SetArray<T>(ref T[] field, T[]? value)
    {
        value ??= Array.Empty<T>();
        if ((value.Length == 0) != (field.Length == 0) || value.Length != field.Length) LayoutVersion++;
        field = value;
        Version++;
    }

    /// <summary>Marks in-place writes to the arrays (e.g. <c>mesh.Vertices[i] = p</c>) for upload.</summary>
    public void MarkChanged() => Version++;

    public Bounds Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        int count = _triangles.Length - _triangles.Length % 3;
        for (int i = 0; i < count; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise from the front in a left-handed world: (b - a) x (c - a) points out of the front face.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        if (!ReferenceEquals(n, _normals)) Normals = n;
        else Version++;
    }

    /// <summary>Empties the mesh (vertices, triangles and all other arrays).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _boneWeights = Array.Empty<BoneWeight>();
        BindPoses = Array.Empty<Matrix4x4>();
        _triangles = Array.Empty<int>();
        DrawIndexCount = -1;
        Bounds = default;
        LayoutVersion++;
        Version++;
    }

    public void Dispose() => GpuResources.Release(this);

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {_triangles.Length / 3} triangles)";
}

/// <summary>Up to four bones moving one vertex, with weights that add up to 1.</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0)
{
    public static BoneWeight Single(int bone) => new(bone, 1f);
}
