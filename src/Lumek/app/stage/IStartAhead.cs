namespace LumekGame.App.Game;

/// <summary>
/// A component of a stage object that does part of its start's work while the object, made ahead, waits detached for
/// the build that takes it (see <see cref="StageAhead"/>): what does not touch the physics world, the clock, the random
/// streams or the order things go live in (nodes it will attach at its start, looked-up data). Its start must do the
/// same without it when the object was not made ahead.
/// </summary>
public interface IStartAhead
{
    void PrepareAhead();
}
