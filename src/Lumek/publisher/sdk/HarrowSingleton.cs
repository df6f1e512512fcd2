using Engine;

namespace Tesk;

/// <summary>The manager's initialisation contract.</summary>
public interface SingletonInterface<I>
{
    void init();
}

/// <summary>Initialisation of a platform implementation (does nothing on the device).</summary>
public interface IPlatformInit
{
    void init();
}

/// <summary>
/// Base of the SDK managers: a persistent component named after its class (the receiver name of the SDK's
/// messages) that forwards to a platform implementation of type I.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> creates the manager on first use. Once a manager's object was destroyed (at quit), it
/// answers empty for the rest of the process.
/// </remarks>
public abstract class HarrowSingleton<T, I> : Component, SingletonInterface<I>
    where T : HarrowSingleton<T, I>, new()
    where I : class
{
    private sealed class State
    {
        public T? instance;
        public bool quitting;
    }

    private static State S => HostState.Of<State>();

    /// <summary>The short class name without "Manager" ("AD", "Core").</summary>
    public string mTag = "";

    /// <summary>The platform implementation.</summary>
    public I? mInterface;

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.quitting) return null;
            if (s.instance is not null && s.instance.IsAlive()) return s.instance;
            var found = GameHost.Current.FindAll<T>(includeInactive: true);
            if (found.Count > 0)
            {
                if (found.Count > 1) Log.Error("More than 1!");
                return s.instance = found[0];
            }
            var name = typeof(T).Name;
            Log.Debug("Instance Name: " + name);
            var host = GameHost.Current;
            var node = host.FindNode(name) ?? host.CreateNode(name, host.PersistentScene);
            var made = node.AddComponent<T>();
            s.instance = made;
            made.mTag = name.Replace("Manager", "");
            made.init();
            host.Persist(node);
            return made;
        }
    }

    /// <summary>Creates the implementation when there is none, then initialises it.</summary>
    public virtual void init()
    {
        mInterface ??= CreateImplementation(mTag.Length > 0 ? mTag : typeof(T).Name.Replace("Manager", ""));
        (mInterface as IPlatformInit)?.init();
    }

    private static I? CreateImplementation(string tag)
    {
        Log.Debug("AssemblyCreate " + tag);
        // The implementation that calls the bridge class; on the desktop the bridge class is the SDK simulator.
        Log.Debug("AssemblyCreate platform=DESKTOP");
        var type = typeof(T).Assembly.GetType($"{typeof(T).Namespace}.{tag}Android");
        if (type is null || !typeof(I).IsAssignableFrom(type))
        {
            Log.Error($"AssemblyCreate: no implementation {tag}Android");
            return null;
        }
        return (I?)Activator.CreateInstance(type);
    }

    /// <summary>Implementation or a failure that names the manager (every operation but statistics needs one).</summary>
    protected I Impl => mInterface ?? throw new InvalidOperationException($"{typeof(T).Name} has no platform implementation");

    protected override void OnDestroyed()
    {
        Log.Debug($"{typeof(T).Name} destroyed");
        var s = S;
        s.quitting = true;
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }
}
