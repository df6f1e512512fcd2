using System.Numerics;
using Engine;
using Engine.Rendering;

namespace LumekGame.Utility;

/// <summary>Geometry formulas shared by gameplay and the versus runners.</summary>
public static class CalculationUtility
{
    private sealed class Settings
    {
        public Vector3 Gravity = new(0, -9.81f, 0);
    }

    /// <summary>Gravity used for launch solutions (per host); the physics world runs with the same value.</summary>
    public static Vector3 Gravity { get => HostState.Of<Settings>().Gravity; set => HostState.Of<Settings>().Gravity = value; }

    public static float SignedVolumeOfTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float v321 = p3.X * p2.Y * p1.Z;
        float v231 = p2.X * p3.Y * p1.Z;
        float v312 = p3.X * p1.Y * p2.Z;
        float v132 = p1.X * p3.Y * p2.Z;
        float v213 = p2.X * p1.Y * p3.Z;
        float v123 = p1.X * p2.Y * p3.Z;
        return (1f / 6f) * (-v321 + v231 + v312 - v132 - v213 + v123);
    }

    /// <summary>The volume the closed mesh encloses (its vertex and triangle arrays).</summary>
    public static float VolumeOfMesh(Mesh mesh) => VolumeOfMesh(mesh.Vertices, mesh.Triangles);

    /// <summary>The volume enclosed by whole triangles over <paramref name="vertices"/>: the absolute sum of their signed tetrahedra.</summary>
    public static float VolumeOfMesh(Vector3[] vertices, int[] triangles)
    {
        float volume = 0;
        for (int i = 0; i < triangles.Length; i += 3)
            volume += SignedVolumeOfTriangle(vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]);
        return Math.Abs(volume);
    }

    /// <summary>Launch velocity that carries a body from pos0 to pos1 when thrown at <paramref name="angle"/> degrees; zero when unreachable.</summary>
    public static Vector3 GetForceToTargetFromAngle(Vector3 pos0, Vector3 pos1, float angle)
    {
        float d = Vector2.Distance(new Vector2(pos0.X, pos0.Z), new Vector2(pos1.X, pos1.Z));
        float theta = angle * 0.017453292f;
        float g = Gravity.Y;
        float cos = MathF.Cos(theta), tan = MathF.Tan(theta);
        float s = MathF.Sqrt(d * d * g / (-2f * cos * cos * ((pos0.Y - pos1.Y) + d * tan)));
        // Not a number: the target lies above the line drawn at the launch angle; infinite: it lies on that line.
        if (!float.IsFinite(s)) return Vector3.Zero;
        var dir = new Vector3(pos1.X - pos0.X, d * tan, pos1.Z - pos0.Z);
        var len = dir.Length();
        return len > 0 ? dir / len * s : Vector3.Zero;
    }

    /// <summary>The part of <paramref name="vec"/> in the plane of a wall with unit normal <paramref name="normalWall"/>.</summary>
    public static Vector3 ParallelToWall(Vector3 vec, Vector3 normalWall) => vec + Vector3.Dot(-vec, normalWall) * normalWall;
}
