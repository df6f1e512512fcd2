using System.Numerics;
using Engine;

namespace LumekGame.Utility;

/// <summary>Keeps its object level in the world whatever its parents do: whenever its world rotation changes it is set back to none.</summary>
public class InverseRotation : Component
{
    private Quaternion _last;
    private bool _seen;

    protected override void OnStart() => Level();

    protected override void Update() => Level();

    private void Level()
    {
        var r = Node.Rotation;
        if (_seen && r == _last) return;
        _seen = true;
        Node.Rotation = Quaternion.Identity;
        _last = Node.Rotation;
    }
}
