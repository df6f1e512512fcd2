using Engine;
using Engine.Content;

namespace LumekGame.Utility;

/// <summary>Turns its object about its own forward (z) axis, <c>_Speed</c> degrees a second, while enabled.</summary>
public class SimpleRotation : Component
{
    [Serialized] private float _Speed = 0f;

    public float Speed { get => _Speed; set => _Speed = value; }

    protected override void Update()
    {
        if (_Speed == 0f) return;
        Node.Rotate(new System.Numerics.Vector3(0, 0, _Speed * Host.Time.DeltaTime));
    }
}
