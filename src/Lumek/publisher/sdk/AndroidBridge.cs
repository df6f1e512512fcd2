using Engine;
using Engine.Platform;

namespace Tesk;

/// <summary>A plain singleton made lazily, under a lock, on first use; one per process (per host here).</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly object Gate = new();

    private sealed class Holder
    {
        public T? value;
    }

    public static T Instance
    {
        get
        {
            var h = HostState.Of<Holder>();
            lock (Gate)
            {
                if (h.value is not null) return h.value;
                Log.Debug("new Instance()");
                var made = new T();
                made.OnsingletonInit();
                h.value = made;
                return made;
            }
        }
    }

    /// <summary>The instance's initialisation hook.</summary>
    protected virtual void OnsingletonInit() { }
}

/// <summary>
/// The Java bridge: static calls on "com.orvane.game.AndroidBridge" (or its fallback class), else methods of the
/// current activity. On the desktop the class is the SDK simulator registered on the host's platform bridge.
/// </summary>
public sealed class AndroidBridge : Singleton<AndroidBridge>
{
    public const string BridgeClassName = "com.orvane.game.AndroidBridge";
    public const string FallbackClassName = "androidx.appcompat.app.nat.quorl.AB";

    public PlatformClass? androidBridgeClass;
    public PlatformObject? curActivity;
    private IPlatformBridge _bridge = null!;

    protected override void OnsingletonInit()
    {
        _bridge = PlatformBridge.Current;
        androidBridgeClass = TryClass(BridgeClassName) ?? TryClass(FallbackClassName);
        curActivity = _bridge.CurrentActivity;
        if (curActivity is null) throw new InvalidOperationException("AndroidManger curActivity is null !");
    }

    private PlatformClass? TryClass(string name)
    {
        try { return new PlatformClass(_bridge, name); }
        catch (PlatformException)
        {
            Log.Warn($"AndroidBridge:OnsingletonInit can't find '{name}'");
            return null;
        }
    }

    /// <summary>Calls the bridge class's static method, or the activity's method when there is no bridge class.</summary>
    public void CallFun(string name, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        if (androidBridgeClass is not null) androidBridgeClass.CallStatic(name, args);
        else curActivity!.Call(name, args);
    }

    public T CallFun<T>(string name, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        return androidBridgeClass is not null ? androidBridgeClass.CallStatic<T>(name, args) : curActivity!.Call<T>(name, args);
    }

    /// <summary>Always calls the method on the current activity.</summary>
    public void CallActivityFun(string name, params object?[] args) => _bridge.CallInstance(curActivity!, name, args ?? Array.Empty<object?>());
}
