using Engine;
using Engine.Physics;
using LumekGame.Ext;
using R3;

namespace LumekGame.App.Game.Rope;

// Small reactions of an end object to the cut of the rope that holds it. Delayed switches are plain timers, not bound
// to the component: the switch happens even when the relay itself is gone by then.

/// <summary>After a delay, switches a collider off.</summary>
public sealed class CutRopeDisableCollider : Component, ICutRope
{
    public Collider? _Collider;
    public float _DelaySec;

    public void Notification()
    {
        var c = _Collider;
        Host.Timers.After(_DelaySec, () => { if (c.IsAlive()) c!.Enabled = false; });
    }
}

/// <summary>After a delay, switches a collider on.</summary>
public sealed class CutRopeEnableCollider : Component, ICutRope
{
    public Collider? _Collider;
    public float _DelaySec;

    public void Notification()
    {
        var c = _Collider;
        Host.Timers.After(_DelaySec, () => { if (c.IsAlive()) c!.Enabled = true; });
    }
}

/// <summary>Makes the physics ignore collisions between two colliders.</summary>
public sealed class CutRopeIgnoreCollider : Component, ICutRope
{
    public Collider? _Collider0;
    public Collider? _Collider1;

    public void Notification()
    {
        if (_Collider0.IsAlive() && _Collider1.IsAlive()) PhysicsWorld.Of(Host).IgnoreCollision(_Collider0!, _Collider1!);
    }
}

/// <summary>Makes the physics ignore collisions between every active collider of one object and of another.</summary>
public sealed class CutRopeDisableColliderGroup : Component, ICutRope
{
    public Node? _Object0;
    public Node? _Object1;

    public void Notification()
    {
        if (!_Object0.IsAlive() || !_Object1.IsAlive()) return;
        var world = PhysicsWorld.Of(Host);
        var group = _Object1!.GetComponentsInChildren<Collider>();
        foreach (var a in _Object0!.GetComponentsInChildren<Collider>())
            foreach (var b in group) world.IgnoreCollision(a, b);
    }
}

/// <summary>
/// Moves its object and everything below it to another layer, unless the object is still jointed. The joint of the
/// rope being cut is already broken (it goes at the end of the frame) and does not count; another rope's does.
/// </summary>
public sealed class CutRopeLayer : Component, ICutRope
{
    public int _Layer;

    public void Notification()
    {
        foreach (var j in GetComponents<Joint>())
            if (j.IsAlive() && !j.IsDestroyPending && !j.IsBroken) return;
        Node.SetLayer(_Layer);
    }
}

/// <summary>Passes the notice on to the first cut listener of another object.</summary>
public sealed class CutRopeRelay : Component, ICutRope
{
    public Node? _Target;

    public void Notification()
    {
        if (_Target.IsAlive() && _Target!.GetComponent<ICutRope>() is { } first) first.Notification();
    }
}

/// <summary>Wakes a sleeping body with a tiny downward push.</summary>
public sealed class CutRopeWakeUp : Component, ICutRope
{
    public const float WakeForce = 0.0001f;
    public Rigidbody? _Rigid;

    public void Notification()
    {
        if (_Rigid.IsAlive()) _Rigid!.AddForce(new System.Numerics.Vector3(0, -WakeForce, 0), ForceMode.Force);
    }
}

/// <summary>A hint that hides itself at the first cut of the rope it watches.</summary>
public sealed class CutDisable : Component
{
    public Node? _Rope;

    protected override void OnStart()
    {
        if (_Rope?.GetComponent<ICut>() is not { } cut) return;
        cut.OnCutObservable().Take(1).Subscribe(_ => Node.SetActive(false)).AddTo(this);
    }
}
