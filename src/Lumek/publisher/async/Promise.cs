namespace Vosk;

/// <summary>A chainable promise with resolve and reject callbacks; joins are polled once a frame through <see cref="GameTimer"/>.</summary>
public sealed class Promise
{
    public enum Status { None = 0, Pending = 1, Resolved = 2, Rejected = 3 }

    public delegate void ResolveCallback(List<object?>? values);

    public Status status = Status.None;
    public Promise? thenPromise;
    public ResolveCallback? actResolve, actReject;
    public Action<ResolveCallback, ResolveCallback>? handler;
    public List<object?>? paras;

    /// <summary>A promise that follows the one in front of it (status None, nothing else).</summary>
    public Promise() { }

    /// <summary>Starts at once: the handler gets this promise's resolve and reject.</summary>
    public Promise(Action<ResolveCallback, ResolveCallback> handler)
    {
        this.handler = handler;
        StartWith(Status.None, null);
    }

    private bool _runsOwnStep;

    private void StartWith(Status from, List<object?>? values)
    {
        if (status == Status.None && handler is not null)
        {
            paras = values;
            status = Status.Pending;
            handler(resolve, reject);
            return;
        }
        if (_runsOwnStep) return;
        paras = values;
        status = from;
        Settle();
    }

    public void resolve(List<object?>? values)
    {
        status = Status.Resolved;
        paras = values;
        Settle();
    }

    public void reject(List<object?>? values)
    {
        status = Status.Rejected;
        paras = values;
        Settle();
    }

    private void Settle()
    {
        if (status == Status.Resolved)
        {
            var cb = actResolve;
            actResolve = null;
            cb?.Invoke(paras);
        }
        else if (status == Status.Rejected)
        {
            var cb = actReject;
            actReject = null;
            cb?.Invoke(paras);
        }
        else return;
        thenPromise?.StartWith(status, paras);
    }

    /// <summary>Puts a promise with these callbacks behind this one; a settled promise passes its result on at once.</summary>
    public Promise Then(ResolveCallback? onResolve, ResolveCallback? onReject = null)
    {
        thenPromise = new Promise { actResolve = onResolve, actReject = onReject };
        Settle();
        return thenPromise;
    }

    /// <summary>Puts a promise behind this one that runs <paramref name="next"/> once this one has settled either way.</summary>
    public Promise Then(Action<ResolveCallback, ResolveCallback> next)
    {
        thenPromise = new Promise { handler = next, _runsOwnStep = true };
        Settle();
        return thenPromise;
    }

    /// <summary>This promise and every promise chained behind it are resolved.</summary>
    public bool isResolvedRecursive
    {
        get
        {
            for (var p = this; p is not null; p = p.thenPromise)
                if (p.status != Status.Resolved) return false;
            return true;
        }
    }

    /// <summary>Resolves once every listed chain is wholly resolved; a rejected entry keeps it waiting.</summary>
    public static Promise All(IEnumerable<Promise> promises)
    {
        var list = promises.ToList();
        var joined = new Promise();
        void Check()
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].isResolvedRecursive) list.RemoveAt(i);
            if (list.Count == 0) joined.resolve(new List<object?>());
            else GameTimer.inst.AddFrameTimer(Check);
        }
        Check();
        return joined;
    }

    public static Promise? Any(IEnumerable<Promise>? promises) => Any(1, promises);

    /// <summary>Resolves once <paramref name="count"/> of the chains are wholly resolved; none for a missing or empty list.</summary>
    public static Promise? Any(int count, IEnumerable<Promise>? promises)
    {
        var list = promises?.ToList();
        if (list is null || list.Count == 0) return null;
        var need = Math.Clamp(count, 1, list.Count);
        var joined = new Promise();
        void Check()
        {
            if (list.Count(p => p.isResolvedRecursive) >= need) joined.resolve(new List<object?>());
            else GameTimer.inst.AddFrameTimer(Check);
        }
        Check();
        return joined;
    }
}
