using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Shell;
using LumekGame.Core;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>A body that stops by sticking to something: one event, carrying the collider it stuck to.</summary>
public interface IRigidbodyStop
{
    Observable<PhysCollider> OnObservable();
}

/// <summary>
/// A blade's sticking: at its first solid touch (not ForeWall glass), its first kill, or when a partner blade stops,
/// it stops for good, harmless from then on. In an actor it sits in the nearest body part and moves with it; on a
/// loose body it hangs by a fixed joint; anywhere else it stays where it struck. Each time it is pulled back a little
/// along its flight, so it shows half in.
/// </summary>
public class Sticker : Component, IRigidbodyStop
{
    [Serialized] protected Rigidbody? _Rigid = null;
    [Serialized] protected Dead? _Dead = null;
    [Serialized] protected float _StickOffsetRateOnActor = 0.3f;
    [Serialized] protected float _StickOffsetRateOnEnemy = 0.3f;
    [Serialized] protected float _StickOffsetRateOnObject = 0.3f;
    /// <summary>Partner blades: when one of them stops, this one stops too.</summary>
    [Serialized] protected List<Node> _UnionObjects = new();
    /// <summary>The thud of the blade biting in.</summary>
    [Serialized] protected SePlayer? _SeStick = null;

    private readonly Subject<PhysCollider> _StopStream = new();
    private static readonly int IgnoreMask = AttrUtil.Get(Attr.ForeWall);

    /// <summary>It has stuck (the collider it stuck to, or null while it flies).</summary>
    public PhysCollider? StuckTo { get; private set; }
    public bool IsStuck { get; private set; }

    public Observable<PhysCollider> OnObservable() => _StopStream;

    protected override void OnCreate() => _StopStream.AddTo(this);

    protected override void OnStart()
    {
        if (_Rigid is null)
        {
            Log.Warn($"sticker '{Node.PathFrom(null)}' has no body: it never sticks");
            return;
        }
        var sources = new List<Observable<PhysCollider>>
        {
            _Rigid.OnTriggerEnterAsObservable()
                .Where(static c => !c.IsTrigger && !AttrUtil.Check(HitLookup.OwnMask(c.Node), IgnoreMask)),
        };
        if (_Dead is not null) sources.Add(_Dead.OnHitObservable());
        foreach (var partner in _UnionObjects)
            if (partner.IsAlive() && partner.GetComponent<IRigidbodyStop>() is { } stop && !ReferenceEquals(stop, this))
                sources.Add(stop.OnObservable());
        Observable.Merge(sources).Take(1).Subscribe(this, static (c, self) => self.StickTo(c)).AddTo(this);
    }

    private void StickTo(PhysCollider c)
    {
        var body = _Rigid!;
        var blade = body.Node;
        if (_Dead is { } dead && dead.IsAlive()) dead.Node.SetActive(false);
        body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        body.IsKinematic = true;
        IsStuck = true;
        StuckTo = c;
        _StopStream.OnNext(c);

        var f = blade.Forward;
        float rate;
        Rigidbody? loose = null;
        if (c.IsAlive() && Attacker.FindProvider(c.Node) is { } prov)
        {
            rate = prov.Identifier == Identifier.Human ? _StickOffsetRateOnActor : _StickOffsetRateOnEnemy;
            if (Stick.IntoActor(blade, c) is null) rate = _StickOffsetRateOnObject;
        }
        else
        {
            rate = _StickOffsetRateOnObject;
            if (c.IsAlive()) loose = c.Node.GetComponentInParent<Rigidbody>();
        }
        if (GetTrail() is { } trail) trail.Enabled = false;
        Stick.PullBack(blade, f, rate);
        if (loose is not null && loose != body)
        {
            var joint = blade.AddComponent<FixedJoint>();
            joint.ConnectedBody = loose;
            body.IsKinematic = false;
        }
        _SeStick?.Play();
    }

    private TrailRenderer? GetTrail() => _Rigid!.Node.GetComponentInChildren<TrailRenderer>(includeInactive: true);
}
