using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace LumekGame.App.Game;

/// <summary>
/// The sweep of <see cref="Shiny"/> on a UI image: a band of light crosses the image every <c>_Interval</c> + 1
/// seconds (at speed 1). Places along the sweep are taken over the image's rectangle, whatever its pivot.
/// </summary>
public class ShinyUI : UiMeshEffect
{
    [Serialized] private float _Speed = 1f;
    [Serialized] private float _Interval = 1f;
    [Serialized] private float _Rotation = 0f;
    [Serialized] private float _Width = 0.15f;
    [Serialized] private float _Softness = 1f;
    [Serialized] private float _Brightness = 1f;
    [Serialized] private float _Highlight = 1f;
    [Serialized] private float _Timer = 0f;

    public float Timer => _Timer;

    public override Engine.Rendering.Shader? Shader => ShineShader.Get();

    protected override void Update()
    {
        _Timer = Shiny.Advance(_Timer, Host.Time.DeltaTime, _Speed, _Interval);
        SetVerticesDirty();
    }

    public override void ModifyMesh(List<UiVertex> vertices, Rect rect)
    {
        var size = new Vector2(MathF.Max(rect.Width, 1e-6f), MathF.Max(rect.Height, 1e-6f));
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float phase = Shiny.PackToFloat(Math.Clamp(_Timer, 0f, 1f), _Highlight);
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            float along = Shiny.Along((v.Position - centre) / size + new Vector2(0.5f), _Rotation);
            v.Uv2 = new Vector2(Shiny.PackToFloat(along, _Softness, _Width, _Brightness), phase);
            vertices[i] = v;
        }
    }
}
