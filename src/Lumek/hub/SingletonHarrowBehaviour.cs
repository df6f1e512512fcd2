namespace H5;

/// <summary>
/// The hub's self-creating singleton component. It keeps the shell's contract exactly (a persistent object named
/// after T on first use, duplicates destroy themselves, the reference cleared on destroy), so it is the shell's
/// class under the hub's name rather than a second copy of it.
/// </summary>
public abstract class SingletonHarrowBehaviour<T> : Vosk.SingletonHarrowBehaviour<T> where T : SingletonHarrowBehaviour<T>, new()
{
}
