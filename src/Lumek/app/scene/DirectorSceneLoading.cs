/*
 * Carries out the SceneManager's loads and unloads by name on the host's scene director;
 * SceneLoading.Of installs it when the host has no other loader.
 */
using Engine;
using Engine.Content;

namespace LumekGame.App.Scene;

/// <summary>The scene stack's loading through the engine's scene director (scene files by name).</summary>
public sealed class DirectorSceneLoading : ISceneLoading
{
    private readonly GameHost _host;
    private readonly SceneDirector _director;

    public DirectorSceneLoading(GameHost host)
    {
        _host = host;
        _director = SceneDirector.Of(host);
    }

    public int LoadedCount => _host.LoadedScenes.Count(s => s != _host.PersistentScene);

    public bool IsLoaded(string name) => _director.GetSceneByName(name) is not null;

    public void Load(string name, bool single, Action done)
        => _director.LoadAsync(name, single ? LoadSceneMode.Single : LoadSceneMode.Additive).OnCompleted(op =>
        {
            // A failed load still runs done: the SceneManager stays busy, queueing later changes,
            // until that callback lets it finish.
            if (op.Error is not null) Log.Error($"scene \"{name}\" failed to load: {op.Error.Message}");
            done();
        });

    public void Unload(string name)
    {
        // The unload is started but not awaited, so the caller goes on at once.
        if (_director.GetSceneByName(name) is { } s) _director.UnloadAsync(s);
    }
}
