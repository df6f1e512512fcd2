using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Tweens;
using LumekGame.App.Game.Actor;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Collision;

/// <summary>
/// A spring pad. An actor of a body size it takes that steps on it is readied, the spring squashes for
/// <see cref="SquashSec"/>, the actor is launched and the spring rebounds elastically over <see cref="ReboundSec"/>.
/// A second actor arriving meanwhile launches the first at once. A heavy step (a footstep contact) breaks the pad
/// for good and cancels every launch still waiting.
/// </summary>
public class Jumper : Component, IHit
{
    /// <summary>A launch for actors facing along <see cref="Dir"/> (within 60° of a unit direction).</summary>
    public sealed class WayData
    {
        public Vector3 Dir;
        public Vector3 Power;
    }

    public const float SquashScale = 0.3f;
    public const float SquashSec = 0.1f;
    public const float ReboundSec = 1f;
    /// <summary>How closely an actor's facing must follow a way's direction (dot product) for the way to apply.</summary>
    public const float WayDot = 0.5f;
    public static readonly Vector3 BodyCenterOfMass = new(0, -0.5f, 0);
    public const string BreakTrigger = "Action";

    [Serialized] private Vector3 _Power = new(0, 8, 0);
    [Serialized] private List<WayData> _WayDatas = new();
    [Serialized] private Node? _Mesh = null;
    [Serialized] private Node? _Root = null;
    [Serialized] private Node? _Break = null;
    [Serialized] private Attr[] _TargetAttrs = { Attr.BodyS };
    [Serialized] private Attr[] _ResistanceAttrs = Array.Empty<Attr>();
    /// <summary>Sounds each launch (the spring let go); optional.</summary>
    [Serialized] private LumekGame.Core.SePlayer? _SeLaunch = null;

    private readonly List<IJumper> _Jumpers = new();
    private int _targetMask;
    private bool _animating;
    private IJumper? _last;

    /// <summary>Actors readied and waiting for their launch.</summary>
    public IReadOnlyList<IJumper> Waiting => _Jumpers;
    public bool IsAnimating => _animating;
    public bool IsBroken { get; private set; }
    public int Launches { get; private set; }
    /// <summary>The last actor the pad took.</summary>
    public IJumper? Last => _last;

    protected override void OnStart()
    {
        _targetMask = AttrUtil.Get(_TargetAttrs);
        _animating = false;
        if (_Mesh is null) Log.Warn($"spring pad '{Node.Name}' has no spring to squash; it launches at once");
        var body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body is null)
        {
            Log.Warn($"spring pad '{Node.Name}' has no body with a trigger; it launches nothing");
            return;
        }
        body.CenterOfMass = BodyCenterOfMass;
        body.OnTriggerEnterAsObservable().Subscribe(this, static (other, self) => self.Enter(other)).AddTo(this);
    }

    /// <summary>The launch for an actor facing <paramref name="forward"/>: the first way it follows, else the pad's own.</summary>
    public Vector3 PowerFor(Vector3 forward)
    {
        foreach (var way in _WayDatas)
            if (Vector3.Dot(way.Dir, forward) > WayDot) return way.Power;
        return _Power;
    }

    private void Enter(PhysCollider other)
    {
        if (IsBroken || !other.IsAlive()) return;
        var jumper = other.Node.GetComponent<IJumper>();
        if (jumper is null || !AttrUtil.Check(jumper.Attr(), _targetMask) || _Jumpers.Contains(jumper)) return;
        if (!JumpPoint.IsFree(other.Node)) return;
        _last = jumper;
        if (_animating)
        {
            // The actor still waiting goes now, without the rebound.
            _animating = false;
            _Mesh?.KillTweens(complete: true);
        }
        var power = PowerFor(other.Node.Forward);
        jumper.Prepare(null);
        _animating = true;
        _Jumpers.Add(jumper);
        if (_Mesh is null)
        {
            Launch(jumper, power);
            _animating = false;
            return;
        }
        _Mesh.ScaleYTo(SquashScale, SquashSec).SetLink(this).OnComplete(() =>
        {
            Launch(jumper, power);
            if (!_animating || _Mesh is not { } mesh || !mesh.IsAlive()) return;
            mesh.ScaleYTo(1f, ReboundSec).SetEase(Ease.OutElastic).SetLink(this).OnComplete(() => _animating = false);
        });
    }

    private void Launch(IJumper jumper, Vector3 power)
    {
        if (!_Jumpers.Remove(jumper)) return;
        jumper.Jump(power);
        Launches++;
        _SeLaunch?.Play();
    }

    /// <summary>A footstep contact breaks the pad, unless its attribute is one the pad resists.</summary>
    public void OnHit(HitParam param)
    {
        if (IsBroken || param.Type != DamageType.Contact || !AttrUtil.Check(param.Attr, AttrUtil.Get(Attr.Footstep))) return;
        if (_ResistanceAttrs.Length > 0 && AttrUtil.Check(param.Attr, AttrUtil.Get(_ResistanceAttrs))) return;
        Break();
    }

    private void Break()
    {
        IsBroken = true;
        _animating = false;
        _Mesh?.KillTweens();
        _Root?.SetActive(false);
        if (_Break is { } broken)
        {
            broken.SetActive(true);
            broken.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true)?.SetTrigger(BreakTrigger);
        }
        foreach (var j in _Jumpers) j.Cancel();
        _Jumpers.Clear();
    }
}
