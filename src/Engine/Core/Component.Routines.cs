using System.Collections;

namespace Engine;

public abstract partial class Component
{
    private List<Routine>? _routines;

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
            _routines ??= new List<Routine>();
            _routines.RemoveAll(static x => x.IsDone);
            _routines.Add(r);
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
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void StopRoutinesOnDestroy() => StopAllRoutines();
}
