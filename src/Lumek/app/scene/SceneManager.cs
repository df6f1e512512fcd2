using Engine;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Scene;

/// <summary>
/// The stack of scenes shown over each other: a scene is loaded additively over the current one or replaces all of
/// them, and going back returns to a lower scene and unloads those above it. Every change is told to the scene roots
/// as <see cref="SceneParam"/> events on one stream, which they answer with fades and input switching.
/// </summary>
/// <remarks>
/// The top of the stack is its last entry. A change runs its continuation exactly once, however many roots fade, and a
/// change asked while another is still fading waits and runs after it. The manager does not make its own object
/// persistent: put it on an object that lives across the loads it manages.
/// </remarks>
public class SceneManager : Singleton<SceneManager>
{
    private Subject<SceneParam>? _StreamScene;
    private Subject<SceneParam>? _StreamChangeScene;
    private readonly List<string> _SceneList = new();
    private string _ActiveName = "";

    private bool _busy;
    private readonly Queue<Action> _waiting = new();

    public string ActiveName => _ActiveName;
    public IReadOnlyList<string> SceneList => _SceneList;
    public bool IsChanging => _busy;

    protected override void OnCreate()
    {
        if (Instance != this) EngineObject.Destroy(Node);
    }

    protected override void OnDestroyed()
    {
        _StreamScene?.Dispose();
        _StreamChangeScene?.Dispose();
    }

    /// <summary>Registers a scene (a root calls it when created) and returns the scene event stream.</summary>
    public Observable<SceneParam> Add(string name)
    {
        // The first scene becomes the active one, and so does a scene that registers when the active one is no
        // longer loaded: a scene loaded in place of the stack from outside (the mini-game hub opening the game) must
        // not leave a reload going back to a scene that was unloaded with it.
        if (string.IsNullOrEmpty(_ActiveName) || !_SceneList.Contains(_ActiveName)) _ActiveName = name;
        _SceneList.Add(name);
        return _StreamScene ??= new Subject<SceneParam>();
    }

    public void Remove(string name) => _SceneList.Remove(name);

    public bool IsExist(string name) => _SceneList.Contains(name);

    public Observable<SceneParam> OnChangeScene() => _StreamChangeScene ??= new Subject<SceneParam>();

    private void Emit(SceneParam p) => _StreamScene?.OnNext(p);

    private void EmitBoth(SceneParam p)
    {
        _StreamScene?.OnNext(p);
        _StreamChangeScene?.OnNext(p);
    }

    private ISceneLoading Loading => SceneLoading.Of(Host);

    // ------------------------------------------------------------------ one change at a time

    private void Run(Action start)
    {
        if (_busy) { _waiting.Enqueue(start); return; }
        _busy = true;
        try { start(); }
        catch (Exception e)
        {
            Log.Error($"scene change failed: {e}");
            Finished();
        }
    }

    private void Finished()
    {
        _busy = false;
        if (_waiting.Count > 0) Run(_waiting.Dequeue());
    }

    /// <summary>Wraps a continuation so that it runs once, whoever calls it and however often.</summary>
    private static Action Once(Action act)
    {
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            act();
        };
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Goes to scene <paramref name="name"/>: loads it over the stack (or in place of it), or returns to it.</summary>
    public void Change(string name, bool isSingle, object? param) => Run(() => DoChange(name, isSingle, param));

    private void DoChange(string name, bool isSingle, object? param)
    {
        _ActiveName = name;
        if (!_SceneList.Contains(name))
        {
            Emit(new SceneParam { Event = SceneEvent.PreLoad, Name = name });
            Loading.Load(name, isSingle, () =>
            {
                var showed = Once(() =>
                {
                    EmitBoth(new SceneParam { Event = SceneEvent.Showed, Name = name });
                    if (isSingle)
                        foreach (var other in _SceneList.Where(n => n != name).Distinct().ToList())
                            if (Loading.IsLoaded(other)) Loading.Unload(other);
                    Finished();
                });
                var loaded = new SceneParam { Event = SceneEvent.Loaded, Name = name, Priority = _SceneList.Count, Param = param, CallbackAnim = showed };
                Emit(loaded);
                if (!_SceneList.Contains(name))
                {
                    // No root of that scene registered: nothing would fade or call back, so go on at once.
                    Log.Warn($"scene \"{name}\" has no scene root; it was shown without a fade");
                    showed();
                }
            });
            return;
        }

        var top = TopOtherThan(name);
        var hidden = Once(() =>
        {
            var keep = _SceneList.IndexOf(name);
            var unload = isSingle
                ? _SceneList.Where(n => n != name).ToList()
                : _SceneList.Skip(keep + 1).Where(n => n != name).ToList();
            foreach (var n in unload.Distinct())
                if (Loading.IsLoaded(n)) Loading.Unload(n);
            EmitBoth(new SceneParam { Event = SceneEvent.Hidden, Name = name });
            Finished();
        });
        Emit(new SceneParam { Event = SceneEvent.Hide, Name = name, Priority = _SceneList.Count, Param = param, CallbackAnim = hidden, Top = top });
        // With nothing above the target no root fades out, and the change ends here.
        if (top is null) hidden();
    }

    private string? TopOtherThan(string name)
    {
        for (int i = _SceneList.Count - 1; i >= 0; i--)
            if (_SceneList[i] != name) return _SceneList[i];
        return null;
    }

    /// <summary>
    /// Loads <paramref name="name"/> additively without showing it; the stream fires once when it is loaded and
    /// registered, or at once when it already is.
    /// </summary>
    public Observable<Unit> Load(string name, object? param)
    {
        if (_SceneList.Contains(name)) return Observable.Return(Unit.Default);
        var fired = new ReplaySubject<Unit>(1);
        Run(() =>
        {
            if (_SceneList.Contains(name))
            {
                fired.OnNext(Unit.Default);
                fired.OnCompleted();
                Finished();
                return;
            }
            Emit(new SceneParam { Event = SceneEvent.PreLoad, Name = name });
            Loading.Load(name, false, () =>
            {
                var showed = Once(() =>
                {
                    EmitBoth(new SceneParam { Event = SceneEvent.Showed, Name = _ActiveName });
                    fired.OnNext(Unit.Default);
                    fired.OnCompleted();
                    Finished();
                });
                Emit(new SceneParam { Event = SceneEvent.Loaded, Name = name, Priority = _SceneList.Count, Param = param, CallbackAnim = showed });
                if (!_SceneList.Contains(name)) showed();
            });
        });
        return fired;
    }

    /// <summary>Loads the active scene again in single mode; no fade-in.</summary>
    public void Reload() => Run(() =>
    {
        var name = _ActiveName;
        Loading.Load(name, true, () =>
        {
            EmitBoth(new SceneParam { Event = SceneEvent.Showed, Name = name });
            Finished();
        });
    });

    /// <summary>Returns to the scene below the top, when there is one.</summary>
    public void Back()
    {
        if (_SceneList.Count <= 1) return;
        Change(_SceneList[^2], false, null);
    }
}
