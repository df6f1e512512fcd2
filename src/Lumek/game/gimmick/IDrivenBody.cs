using Engine.Physics;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A component that keeps a body moving on purpose (a platform that goes to and fro, a spinning bar): the body never
/// comes to rest, and checks that a stage left alone settles leave it out.
/// </summary>
public interface IDrivenBody
{
    /// <summary>The body it drives (null when it found none).</summary>
    Rigidbody? DrivenBody { get; }
}
