using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One corner of a UI triangle as a graphic hands it to its mesh effects: a screen position (pixels, y up), texture
/// coordinates in 0..1 (v down from the top of the texture), a second set of coordinates the effect's shader reads,
/// and a colour.
/// </summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Vector2 Uv2;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Uv2 = default;
        Color = color;
    }
}

/// <summary>
/// A component that reworks the triangles of the UI graphic on its node before they are drawn, and names the shader
/// they are drawn with (a shine that sweeps over a button). An <see cref="Image"/> with an enabled effect hands its
/// triangles over, three corners each; without one it draws as usual.
/// </summary>
public abstract class UiMeshEffect : Component
{
    /// <summary>How many times the graphic's triangles have been handed over (each paint rebuilds them).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The shader the reworked triangles are drawn with; null draws them as plain textured triangles.</summary>
    public virtual Rendering.Shader? Shader => null;

    /// <summary>The UI draws immediately, so every paint rebuilds the triangles; kept for effects that change each frame.</summary>
    public void SetVerticesDirty() { }

    /// <summary>Reworks <paramref name="vertices"/> (three per triangle) of a graphic drawn into <paramref name="rect"/> (screen pixels).</summary>
    public abstract void ModifyMesh(List<UiVertex> vertices, Rect rect);

    internal void Modify(List<UiVertex> vertices, Rect rect)
    {
        Rebuilds++;
        ModifyMesh(vertices, rect);
    }
}
