using LumekGame.App.Game;
using LumekGame.App.Manager;

namespace Lumek.Tests.Support;

/// <summary>
/// Base of tests that open the play scene: the statics that outlive a scene reload (the stage's retry and mode, the
/// popup flags, the stage's shell seams, the next transition) start and end each test in their start-up state.
/// </summary>
public abstract class PlaySceneStatics : IDisposable
{
    protected PlaySceneStatics()
    {
        Reset();
        GameController.Transition = GameController.TransitionType.None;
    }

    public virtual void Dispose()
    {
        Reset();
        GameController.Transition = GameController.TransitionType.Top;
    }

    private static void Reset()
    {
        Stage.ResetStatics();
        UIManager.ResetSharedFlags();
        StageShell.Reset();
    }
}
