using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Weapon;
using LumekGame.Ext;
using R3;
using HitParam = LumekGame.App.Game.Collision.HitParam;
using IHit = LumekGame.App.Game.Collision.IHit;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// The crocodile's jaws: an ordered attack plays its bite and switches its bite box on, which rides up and down with
/// the chin, and after a while it goes back to idle. It decides its own death: a blast kills it, and so does a
/// deadly touch, unless that comes from an enemy falling onto it from above; then it turns into a ragdoll thrown up.
/// To the attack drivers it is a weapon that does nothing itself.
/// </summary>
public class Crocodile : Component, IWeapon, IHit
{
    /// <summary>The upward kick every ragdoll bone gets at death (a change of speed).</summary>
    public const float DeathKick = 5f;
    /// <summary>A deadly touch from an enemy whose direction from the crocodile is this close to straight up leaves it whole.</summary>
    public const float FromAboveDot = 0.5f;

    [Serialized] protected Node? _JointChin = null;
    [Serialized] protected Node? _AttackCollider = null;
    [Serialized] protected Node? _MeshRoot = null;
    /// <summary>Seconds from the bite to the return to idle; 0 or less: it never goes back by itself.</summary>
    [Serialized] protected float _AttackToIdleSec = 0f;

    private readonly List<Rigidbody> _ragdollBodies = new();
    private readonly List<PhysCollider> _ragdollColliders = new();
    private Provider _prov = null!;
    private Engine.Animation.Animator? _anim;
    private IDisposable? _backToIdle;

    public IReadOnlyList<Rigidbody> RagdollBodies => _ragdollBodies;
    public int Bites { get; private set; }

    public void PreAttack(Provider prov) { }
    public void Attack(AttackData data) { }
    public void AttackEnd() { }
    public void MotionEnd() { }

    protected override void OnCreate()
    {
        _prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a crocodile needs an enemy provider on its node");
        if (_MeshRoot is not null)
        {
            _ragdollBodies.AddRange(_MeshRoot.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            _ragdollColliders.AddRange(_MeshRoot.GetComponentsInChildren<PhysCollider>(includeInactive: true));
        }
        foreach (var rb in _ragdollBodies) rb.IsKinematic = true;
        foreach (var c in _ragdollColliders) c.Enabled = false;
        _prov.OnStatusObservable.Where(s => s == Status.Dead).Take(1).Subscribe(_ => Die()).AddTo(this);
    }

    protected override void OnStart()
    {
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        if (_AttackCollider is not null)
        {
            // The bite box is the crocodile's own: it never bites a crocodile.
            foreach (var hazard in _AttackCollider.GetComponentsInChildren<Gimmick.Attacker>(includeInactive: true))
                hazard.OwnerId = _prov.Identifier;
            SetBiting(false);
        }
        _prov.OnActionStatusObservable.Where(a => a == ActionStatus.Attack).Subscribe(_ => Bite()).AddTo(this);
        FollowChin();
    }

    private void Bite()
    {
        Bites++;
        _anim?.SetTrigger("Action");
        SetBiting(true);
        // A new bite starts its own wait: the last one's return to idle must not cut it short.
        _backToIdle?.Dispose();
        _backToIdle = null;
        if (_AttackToIdleSec <= 0) return;
        _backToIdle = Host.Timers.After(_AttackToIdleSec, () =>
        {
            _backToIdle = null;
            if (!this.IsAlive() || !_prov.IsFine) return;
            _anim?.SetTrigger("Back");
            SetBiting(false);
            _prov.SetActionStatus(ActionStatus.Move);
        }).AddTo(this);
    }

    /// <summary>Whether the bite box is open: its colliders switched on.</summary>
    public bool IsBiting { get; private set; }

    /// <summary>
    /// Opens or closes the bite box. Its node stays active and only its colliders switch: a hazard armed when the node
    /// first becomes active would miss a human already standing in the box at that moment.
    /// </summary>
    private void SetBiting(bool on)
    {
        IsBiting = on;
        if (_AttackCollider is not { } box || !box.IsAlive()) return;
        foreach (var c in box.GetComponentsInChildren<PhysCollider>(includeInactive: true)) c.Enabled = on;
    }

    /// <summary>
    /// The bite box keeps its height over the chin's: it moves up and down as much as the chin does (while the
    /// crocodile lives; the chin of its ragdoll moves the box no more).
    /// </summary>
    private void FollowChin()
    {
        if (_JointChin is null || _AttackCollider is null) return;
        var chin = _JointChin;
        var box = _AttackCollider;
        float chinRest = chin.Position.Y, boxRest = box.Position.Y;
        float last = float.NaN;
        UpdateAsObservable().Where(_ => _prov.IsAlive).Subscribe(_ =>
        {
            if (!chin.IsAlive() || !box.IsAlive()) return;
            var y = chin.Position.Y;
            if (y == last) return;
            last = y;
            box.SetPositionY(boxRest + (y - chinRest));
        }).AddTo(this);
    }

    public void OnHit(HitParam param)
    {
        if (!_prov.IsAlive) return;
        switch (param.Type)
        {
            case DamageType.Explosion:
                _prov._VitalityStream.Value = 0;
                break;
            case DamageType.Death:
                if (!IsFromEnemyAbove(param.DamageTrans)) _prov._VitalityStream.Value = 0;
                break;
        }
    }

    private bool IsFromEnemyAbove(Node? source)
    {
        if (source is null || !source.IsAlive() || source.GetComponentInParent<Provider>() is null) return false;
        var to = source.Position - Node.Position;
        return to.LengthSquared() > 1e-12f && Vector3.Dot(Vector3.Normalize(to), Vector3.UnitY) > FromAboveDot;
    }

    private void Die()
    {
        _backToIdle?.Dispose();
        SetBiting(false);
        Node.SetLayer(Layer.Number(Layer.IgnoreHuman));
        if (_prov.Anim is { } anim && anim.IsAlive()) anim.Enabled = false;
        if (_prov.Collider is { } col && col.IsAlive()) col.Enabled = false;
        if (_prov.Rigid is { } rb && rb.IsAlive())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            // Without its collider the body would fall through the ground for ever; the ragdoll is what shows.
            rb.IsKinematic = true;
        }
        foreach (var b in _ragdollBodies) if (b.IsAlive()) b.IsKinematic = false;
        foreach (var c in _ragdollColliders) if (c.IsAlive()) c.Enabled = true;
        RagdollSelf.IgnoreEachOther(_ragdollColliders);
        foreach (var b in _ragdollBodies) if (b.IsAlive()) b.AddForce(Vector3.UnitY * DeathKick, ForceMode.VelocityChange);
    }
}
