using Engine;
using Engine.Physics;

namespace LumekGame.App.Game.Weapon;

/// <summary>
/// Sits on a shot that flies at its own speed (a bullet, a slash, a rocket): its body moves on purpose until the shot
/// ends, so checks that a stage left alone settles leave it out.
/// </summary>
public class Flight : Component, Gimmick.IDrivenBody
{
    public Rigidbody? DrivenBody => GetComponent<Rigidbody>();
}
