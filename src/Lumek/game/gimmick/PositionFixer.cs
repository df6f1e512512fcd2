using System.Numerics;
using Engine;

namespace LumekGame.App.Game;

/// <summary>Keeps its object where it was when it first became active: put back there after every frame.</summary>
public class PositionFixer : Component
{
    private Vector3 _at;

    protected override void OnStart() => _at = Node.Position;

    protected override void LateUpdate()
    {
        if (Node.Position != _at) Node.Position = _at;
    }
}
