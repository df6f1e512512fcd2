using Engine;
using Engine.Content;

namespace LumekGame.Utility;

/// <summary>
/// A countdown: once its seconds have run out it calls its callback, once, and then removes itself, or its whole
/// object when it made the object itself (<see cref="Set(float, Action)"/>).
/// </summary>
public class Timer : Component
{
    [Serialized] private float _Timer = 0f;
    [Serialized] private bool _IsDestroyGo = false;
    private Action? _Callback;
    private bool _armed, _fired;

    /// <summary>Seconds left.</summary>
    public float Left => _Timer;

    /// <summary>A countdown on a new empty object of the current host; the object goes when it fires.</summary>
    public static Timer Set(float sec, Action cb)
    {
        var timer = GameHost.Current.CreateNode("Timer").AddComponent<Timer>();
        timer.Call(sec, cb, isDestroyGo: true);
        return timer;
    }

    /// <summary>A countdown on <paramref name="go"/>; only the countdown goes when it fires.</summary>
    public static Timer Set(Node go, float sec, Action cb)
    {
        var timer = go.AddComponent<Timer>();
        timer.Call(sec, cb, isDestroyGo: false);
        return timer;
    }

    /// <summary>Arms this countdown.</summary>
    public void Call(float sec, Action cb, bool isDestroyGo)
    {
        _Timer = sec;
        _Callback = cb;
        _IsDestroyGo = isDestroyGo;
        _armed = true;
        _fired = false;
    }

    protected override void Update()
    {
        if (!_armed || _fired) return;
        _Timer -= Host.Time.DeltaTime;
        if (_Timer > 0f) return;
        _fired = true;
        try { _Callback?.Invoke(); }
        catch (Exception e) { Log.Error($"timer on '{Node.Name}': its callback threw {e}"); }
        if (_IsDestroyGo) EngineObject.Destroy(Node);
        else EngineObject.Destroy(this);
    }
}
