using System.Numerics;
using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Gimmick;

/// <summary>After each frame keeps a detection child upright in the world (whatever its object does) and, when asked, its object at local z 0.</summary>
public class Fixer : Component
{
    [Serialized] private Node? _Detection = null;
    [Serialized] private bool _IsRotation = true;
    [Serialized] private bool _IsPositionZ = false;

    protected override void LateUpdate()
    {
        if (_IsRotation && _Detection is { } d && d.IsAlive()) d.LocalRotation = Quaternion.Inverse(Node.Rotation);
        if (_IsPositionZ && Node.LocalPosition.Z != 0f) Node.LocalPosition = Node.LocalPosition with { Z = 0f };
    }
}
