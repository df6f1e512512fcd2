using Engine;
using Lumek.Tests.Framework;
using LumekGame.App.Scene;

namespace Lumek.Tests.App;

public sealed class FakeInput : Component, ISceneInput
{
    public bool IsInputEnabled { get; set; } = true;
}

public sealed class FakeCamera : Component, ISceneCamera
{
    public float Depth { get; set; }
}

/// <summary>Builds scenes in code: a root with a scene root component, a canvas with a fade group, an input and a camera.</summary>
public sealed class FakeSceneLoading : ISceneLoading
{
    private readonly GameHost _host;
    private readonly List<(long Frame, Action Run)> _pending = new();
    public readonly List<string> Log = new();
    public bool WithGroup = true;

    public FakeSceneLoading(GameHost host)
    {
        _host = host;
        // An entry runs once the frame count has passed the one it was queued at, so nothing
        // completes in its own frame. The due entries are copied first because running one may
        // queue more, and each is removed before it runs.
        host.AddPhaseHandler(FramePhase.AfterEndOfFrame, () =>
        {
            var due = _pending.Where(p => p.Frame < _host.Time.FrameCount).ToList();
            foreach (var p in due) { _pending.Remove(p); p.Run(); }
        });
        SceneLoading.Use(host, this);
    }

    public int LoadedCount => _host.LoadedScenes.Count(s => s != _host.PersistentScene);

    public bool IsLoaded(string name) => _host.LoadedScenes.Any(s => s.Name == name && s != _host.PersistentScene);

    public void Load(string name, bool single, Action done)
    {
        Log.Add($"load {name}{(single ? " single" : "")}");
        // For a single load the other scenes go when the entry runs, not when Load is called. The
        // ToArray copy is needed as unloading changes the list being walked, and done is called
        // after the new scene exists.
        _pending.Add((_host.Time.FrameCount, () =>
        {
            if (single)
                foreach (var s in _host.LoadedScenes.Where(s => s != _host.PersistentScene).ToArray()) _host.UnloadSceneNow(s);
            Build(name);
            done();
        }));
    }

    public Scene Build(string name)
    {
        // The node tree is put together first and spawned last, so Base finds the canvas, input
        // and camera in place when the scene comes alive.
        var scene = _host.CreateScene(name, -1);
        var root = new Node(name);
        var canvas = new Node("Canvas");
        canvas.SetParent(root, false);
        if (WithGroup) canvas.AddComponent<FakeGroup>();
        var input = new Node("EventSystem");
        input.SetParent(root, false);
        input.AddComponent<FakeInput>();
        var cam = new Node("Camera");
        cam.SetParent(root, false);
        cam.AddComponent(new FakeCamera { Depth = -1 });
        var sprite = new Node("Backdrop");
        sprite.SetParent(root, false);
        sprite.AddComponent(new Engine.Rendering.SpriteRenderer { Color = new Color(1, 1, 1, 0) });
        root.AddComponent<Base>();
        _host.Spawn(root, scene);
        return scene;
    }

    public void Unload(string name)
    {
        // Like the engine's scene director, unloads happen after the end of the frame, never inside a tick.
        Log.Add($"unload {name}");
        // The scene is looked up at the time of the call, so unloading a name that is not loaded
        // throws here and not later in the queue.
        var s = _host.LoadedScenes.First(x => x.Name == name && x != _host.PersistentScene);
        _pending.Add((_host.Time.FrameCount, () => _host.UnloadSceneNow(s)));
    }
}
