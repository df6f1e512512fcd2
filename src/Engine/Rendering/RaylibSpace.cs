using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z away from a camera looking toward +z) meets
/// raylib's right-handed space: z is mirrored. Everything handed to raylib goes through here.
/// </summary>
/// <remarks>
/// Matrices here use System.Numerics' row-vector convention (<c>v * M</c>); raylib's own matrices are the transpose,
/// so <see cref="ToRaylib(Matrix4x4)"/> transposes when handing one over.
/// A mirror turns the winding of every triangle around, so meshes (clockwise seen from their front, the engine's
/// convention) are uploaded with two indices of each triangle swapped and come out counter-clockwise, which is what
/// GL's back-face culling keeps.
/// </remarks>
public static class RaylibSpace
{
    /// <summary>The mirror: z to -z.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 FromRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A node's local-to-world matrix as the model matrix raylib wants (mirrored, then transposed).</summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    /// <summary>The view matrix of a camera, in raylib space (row-vector form): undo the mirror, then the engine's view.</summary>
    public static Matrix4x4 ViewMatrix(Matrix4x4 worldToCamera) => Mirror * worldToCamera;

    /// <summary>A row-vector matrix in the transposed layout raylib and GL expect.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Swaps the winding of each triangle in place (see remarks).</summary>
    public static void FlipWinding(Span<ushort> indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }
}
