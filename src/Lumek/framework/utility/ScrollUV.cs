using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace LumekGame.Utility;

/// <summary>Scrolls the main texture of its object's own material: the offset grows by <c>_Speed</c> a second and wraps into [0, 1).</summary>
public class ScrollUV : Component
{
    public const string MaterialName = Material.MainTex;

    [Serialized] private Vector2 _Speed = Vector2.Zero;

    private Material? _material;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) Log.Warn($"'{Node.Name}': scrolling a texture needs a mesh renderer");
        _material = renderer?.Material;
    }

    protected override void Update()
    {
        if (_material is null) return;
        var o = _material.GetTextureOffset(MaterialName) + Host.Time.DeltaTime * _Speed;
        _material.SetTextureOffset(MaterialName, new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y)));
    }
}
