using System.Numerics;
using Engine;
using LumekGame.App.Game.Collision;
using LumekGame.App.Scene;
using LumekGame.Ext;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// The floor of a pool that the Cat stages share with the main ones: in Cat mode it sits a little lower and its jump
/// point throws the small cats with a gentle hop; in any other mode it keeps its place and its jump point its power.
/// </summary>
public class PoolGround : Component
{
    public const float CatFloorY = -0.2f;
    public static readonly Vector3 CatJumpPower = new(0.3f, 3f, 0f);

    protected override void OnStart()
    {
        if (GameController.Instance?.Mode != GameMode.Cat) return;
        Node.SetLocalPositionY(CatFloorY);
        if (GetComponentInChildren<JumpPoint>() is { } jump) jump.Power = CatJumpPower;
    }
}
