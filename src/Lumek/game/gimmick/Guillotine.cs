using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using LumekGame.Core;
using ICutRope = LumekGame.App.Game.Rope.ICutRope;
using HitParam = LumekGame.App.Game.Collision.HitParam;
using R3;
using LumekGame.Utility;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A frame with a blade held by a joint. Anything that can be hit entering the sensor drops the blade, whose killing
/// part is live while it falls and off once it lands. As a rope's end object, a cut lets the frame tumble.
/// </summary>
public class Guillotine : Attacker, ICutRope
{
    /// <summary>Contacts whose normal is at least this close to up count as landing.</summary>
    public const float LandNormalDot = 0.5f;

    [Serialized] protected float _InitPower = 10f;
    [Serialized] protected Rigidbody? _Blade = null;
    [Serialized] protected Node? _Dead = null;
    protected Rigidbody? _RigidbodyRoot;

    private bool _dropped;

    /// <summary>True once the first hit has been looked at (whether or not the blade could fall).</summary>
    public bool IsTriggered => _dropped;
    public bool IsBladeFalling { get; private set; }

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Contact, Attr = 0 };
        base.OnFirstActive();
        _RigidbodyRoot = GetComponent<Rigidbody>();
        _Dead?.SetActive(false);
        // A rope that holds the frame adds its joint on its first frame: look after that.
        Host.Timers.AfterFrames(1, () =>
        {
            if (_RigidbodyRoot is { } rb && rb.IsAlive())
                rb.IsKinematic = !Node.GetComponents<FixedJoint>().Any(j => !j.IsBroken && !j.IsDestroyPending);
        }).AddTo(this);
        _HitStream.Take(1).Subscribe(this, static (_, self) => self.Drop()).AddTo(this);
    }

    private void Drop()
    {
        _dropped = true;
        if (_Blade is null || !_Blade.IsAlive()) return;
        var joint = _Blade.Node.GetComponents<Joint>().FirstOrDefault(j => !j.IsBroken && !j.IsDestroyPending);
        if (joint is null) return;
        joint.Break();
        _Blade.Node.SetParent(Node.Parent, keepWorldPose: true);
        _Blade.IsKinematic = false;
        _Blade.AddForce(-Vector3.UnitY * _InitPower, ForceMode.VelocityChange);
        _Dead?.SetActive(true);
        IsBladeFalling = true;
        _Blade.OnCollisionEnterAsObservable()
            .Where(static c => CollisionUtility.FromAbove(c, LandNormalDot))
            .Take(1)
            .Subscribe(this, static (_, self) =>
            {
                self.IsBladeFalling = false;
                if (self._Dead is { } d && d.IsAlive()) d.SetActive(false);
            })
            .AddTo(this);
    }

    /// <summary>A rope holding the frame was cut: it may tumble as it falls.</summary>
    public void Notification()
    {
        if (_RigidbodyRoot is { } rb && rb.IsAlive())
            rb.Constraints &= ~RigidbodyConstraints.FreezeRotation;
    }
}
