using System.Collections;

namespace Engine;

public abstract partial class Component
{
    /// <summary>
    /// Starts a resumable routine on this component. It runs up to its first wait before this call returns; see
    /// <see cref="RoutineRunner"/> for when it resumes. It pauses while the component is not live and ends when the
    /// component is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = Host.Routines.Start(this, routine);
        if (!r.IsDone)
        {
            var routines = Own.Routines ??= new List<Routine>();
            routines.RemoveAll(static x => x.IsDone);
            routines.Add(r);
        }
        return r;
    }

    /// <summary>Stops one routine of this component (nothing for null, a finished one or another component's).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines()
    {
        if (_streams?.Routines is not { } routines) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void StopRoutinesOnDestroy() => StopAllRoutines();
}
