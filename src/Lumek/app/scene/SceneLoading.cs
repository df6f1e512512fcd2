using Engine;

namespace LumekGame.App.Scene;

/// <summary>How the scene stack loads and unloads scenes by name; one per host.</summary>
public interface ISceneLoading
{
    /// <summary>Starts loading <paramref name="name"/>; <paramref name="done"/> runs on a later frame, once its roots exist.</summary>
    void Load(string name, bool single, Action done);

    /// <summary>Unloads the loaded scene of that name, if any.</summary>
    void Unload(string name);

    /// <summary>Whether a scene of that name is loaded.</summary>
    bool IsLoaded(string name);

    /// <summary>The number of loaded scenes, the persistent one not counted.</summary>
    int LoadedCount { get; }
}

/// <summary>The host's scene loading; tests install their own.</summary>
public static class SceneLoading
{
    /// <summary>The host's scene loading; the engine's scene director unless another was installed.</summary>
    public static ISceneLoading Of(GameHost host) => host.GetService<ISceneLoading>() ?? Install(host);

    private static ISceneLoading Install(GameHost host)
    {
        var d = new DirectorSceneLoading(host);
        host.SetService<ISceneLoading>(d);
        return d;
    }

    public static void Use(GameHost host, ISceneLoading loading) => host.SetService(loading);
}
