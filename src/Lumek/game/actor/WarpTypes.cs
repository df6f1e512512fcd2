using System.Numerics;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// One trip through a pipe, in world positions: the entrance mouth, the inside end of the entrance, the inside end of
/// the exit and the exit mouth, with the entrance trigger the actor must stay in while it walks to the mouth.
/// </summary>
public sealed record WarpParam(Vector3 EnterS, Vector3 EnterE, Vector3 ExitS, Vector3 ExitE, Engine.Physics.Collider? Collider);

/// <summary>An actor that a pipe can carry.</summary>
public interface IWarp
{
    /// <summary>Walk to the pipe's mouth and go through it.</summary>
    void Start(WarpParam param);
}

/// <summary>An actor that jump points and spring pads can launch.</summary>
public interface IJumper
{
    /// <summary>Get ready to be launched (stop), optionally placed at <paramref name="position"/>.</summary>
    void Prepare(Vector3? position);
    /// <summary>Launch: <paramref name="power"/> is the change of velocity.</summary>
    void Jump(Vector3 power);
    /// <summary>Give up a prepared launch.</summary>
    void Cancel();
    /// <summary>The actor's body-size attribute mask.</summary>
    int Attr();
}
