namespace LumekGame.Utility;

/// <summary>
/// A list of callbacks called in the order they were added. Adding one that is already there adds it again; a
/// callback removed or added while the list is being called takes effect from the next call.
/// </summary>
public class Event
{
    private readonly List<Action> _calls = new();

    public int Count => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);

    /// <summary>Removes the last-added copy of <paramref name="call"/>; one not in the list does nothing.</summary>
    public void RemoveListener(Action call)
    {
        int i = _calls.LastIndexOf(call);
        if (i >= 0) _calls.RemoveAt(i);
    }

    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke()
    {
        foreach (var call in _calls.ToArray()) call();
    }
}

/// <summary>The same list of callbacks, each given one argument.</summary>
public class Event<T>
{
    private readonly List<Action<T>> _calls = new();

    public int Count => _calls.Count;

    public void AddListener(Action<T> call) => _calls.Add(call);

    public void RemoveListener(Action<T> call)
    {
        int i = _calls.LastIndexOf(call);
        if (i >= 0) _calls.RemoveAt(i);
    }

    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke(T arg)
    {
        foreach (var call in _calls.ToArray()) call(arg);
    }
}
