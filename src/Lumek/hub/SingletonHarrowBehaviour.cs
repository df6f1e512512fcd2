namespace H5;

/// <summary>
/// The hub's self-creating singleton component: the shell's contract (a persistent object named after T on first
/// use, duplicates destroy themselves, the reference cleared on destroy), and after creation the hook
/// <see cref="OnAwake"/>.
/// </summary>
public abstract class SingletonHarrowBehaviour<T> : Vosk.SingletonHarrowBehaviour<T> where T : SingletonHarrowBehaviour<T>, new()
{
    protected override void OnInstanceCreated()
    {
        base.OnInstanceCreated();
        OnAwake();
    }

    /// <summary>Runs once after the instance was created; empty.</summary>
    protected virtual void OnAwake() { }
}
