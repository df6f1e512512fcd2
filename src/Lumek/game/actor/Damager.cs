using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game.Collision;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Ext;
using R3;
using HitParam = LumekGame.App.Game.Collision.HitParam;
using IHit = LumekGame.App.Game.Collision.IHit;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Receives hazard hits: picks the kind of death a hit means and sets the vitality to 0; when the actor dies the
/// animated model becomes a ragdoll (pushed, spun at the head or plain, as the fatal hit said).
/// </summary>
public class Damager : Component, IHit
{
    /// <summary>The push along the actor's facing that every death starts with.</summary>
    public const float DeathImpulse = 5f;
    /// <summary>Mass the head gets on a head-shot, and the torque that keeps it turning.</summary>
    public const float HeadShotMass = 2f;
    public const float HeadShotTorque = -90f;
    /// <summary>Frame updates between a death and the end of the animation.</summary>
    public const int AnimatorStopFrames = 3;

    [Serialized] protected DamageType _DamageType = DamageType.Contact;
    protected Vector3 _DamageForce;
    protected Node? _DamageTrans;
    protected List<Rigidbody> _RagdollRigids = new();
    protected List<PhysCollider> _RagdollColls = new();
    protected Provider _Prov = null!;

    public DamageType DeathType => _DamageType;
    public Vector3 DamageForce => _DamageForce;
    public Node? DamageTrans => _DamageTrans;
    public IReadOnlyList<Rigidbody> RagdollRigids => _RagdollRigids;
    public IReadOnlyList<PhysCollider> RagdollColliders => _RagdollColls;

    public void OnHit(HitParam param)
    {
        if (!IsValidDamage(param)) return;
        _DamageTrans = param.DamageTrans;
        switch (param.Type)
        {
            case DamageType.Explosion:
                _DamageType = DamageType.Explosion;
                _DamageForce = _Prov.Identifier == Identifier.Mafia ? param.Power * param.PowerOnMafiaRate : param.Power;
                break;
            case DamageType.Head:
                _DamageType = DamageType.Head;
                break;
            case DamageType.Death:
                if (AttrUtil.Check(param.Attr, AttrUtil.Get(Attr.Burn))) _DamageType = DamageType.Burn;
                break;
            default:
                return;
        }
        _Prov._VitalityStream.Value = 0;
    }

    protected virtual bool IsValidDamage(HitParam param) => true;

    protected override void OnCreate()
    {
        _Prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a damager needs a Provider on its node");
        var dead = _Prov.OnStatusObservable.Where(s => s == Status.Dead);

        dead.Where(_ => _DamageType == DamageType.Head).Subscribe(_ =>
        {
            var head = JointSetter.GetRigidbody(Node, JointName.Head);
            if (head is null) return;
            head.Mass = HeadShotMass;
            PhysicsStepAsObservable().Subscribe(_ => { if (head.IsAlive()) head.AddTorque(Vector3.UnitX * HeadShotTorque, ForceMode.Force); }).AddTo(this);
        }).AddTo(this);

        dead.Where(_ => _DamageType == DamageType.Explosion)
            .Subscribe(_ => _Prov.Rigid?.AddForce(_DamageForce, ForceMode.Force)).AddTo(this);

        PrepareRagdoll();
        _Prov.OnChangedSkinObservable().Subscribe(_ => PrepareRagdoll()).AddTo(this);

        dead.Subscribe(_ =>
        {
            if (_Prov.Rigid is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.AddForce(Node.Forward * DeathImpulse, ForceMode.Impulse);
            }
            SetRagdoll(true);
            CarryBlast();
            Host.Timers.AfterFrames(AnimatorStopFrames, () => { if (_Prov.Anim is { } anim && anim.IsAlive()) anim.Enabled = false; }).AddTo(this);
        }).AddTo(this);

        dead.Where(_ => _DamageType == DamageType.Burn).Subscribe(_ => Burn()).AddTo(this);
    }

    /// <summary>
    /// Sweeps the burn over the model for one second, centred on the hazard. Without a skinned renderer (a model of
    /// rigid parts) the whole model burns and its root stands in for the root bone; without the burn shader the
    /// parts darken toward charcoal instead, so a burnt death still shows.
    /// </summary>
    private void Burn()
    {
        var skinned = GetComponentInChildren<SkinnedMeshRenderer>();
        var model = JointSetter.GetJoint(Node, JointName.Root) ?? Node;
        var renderers = skinned is not null ? skinned.Node.GetComponentsInChildren<Renderer>() : model.GetComponentsInChildren<Renderer>();
        var bone = skinned?.RootBone ?? skinned?.Node ?? model;
        var shader = ResourceManager.Instance?.ShaderBurnt;
        var centre = _DamageTrans is { } t && t.IsAlive() ? t.Position : Node.Position;
        var materials = new List<(Material Mat, Color Start)>();
        foreach (var r in renderers)
        {
            // The renderer's own copies: other models that share the materials keep their look.
            var own = r.SharedMaterials.Select(m => new Material(m)).ToArray();
            r.SharedMaterials = own;
            foreach (var m in own)
            {
                if (shader is not null) m.Shader = shader;
                m.SetFloat("_Glossiness", 0);
                m.SetVector("_Center", new Vector4(centre, 0));
                materials.Add((m, m.Color));
            }
        }
        float timer = 0;
        IDisposable? sweep = null;
        sweep = UpdateAsObservable().Subscribe(_ =>
        {
            timer += Host.Time.DeltaTime;
            var ltw = bone.IsAlive() ? bone.LocalToWorld : Matrix4x4.Identity;
            foreach (var (m, start) in materials)
            {
                m.SetMatrix("_LTWM", ltw);
                m.SetFloat("_Timer", timer);
                if (shader is null) m.Color = Color.Lerp(start, Charcoal, MathF.Min(1, timer));
            }
            if (timer >= BurnSec) sweep?.Dispose();
        });
        sweep.AddTo(this);
    }

    /// <summary>How long the burn takes to cover the model.</summary>
    public const float BurnSec = 1f;
    private static readonly Color Charcoal = new(0.12f, 0.1f, 0.09f, 1f);

    /// <summary>Collects the bones of the current model and holds them to the animation (kinematic, no collisions).</summary>
    protected void PrepareRagdoll()
    {
        var root = JointSetter.GetJoint(Node, JointName.Root);
        _RagdollRigids = root?.GetComponentsInChildren<Rigidbody>() ?? new List<Rigidbody>();
        _RagdollColls = root?.GetComponentsInChildren<PhysCollider>() ?? new List<PhysCollider>();
        SetRagdoll(false);
    }

    /// <summary>
    /// Whether an explosion death hands the body's blast on to the freed bones (<see cref="CarryBlast"/>). A damager
    /// that pushes the ragdoll its own way (<see cref="PushRagdoll"/>) turns this off, so every bone is pushed once.
    /// </summary>
    protected virtual bool IsCarryBlast => true;

    /// <summary>
    /// Gives every freed bone of the model (each rigid body under its Root marker that the animation no longer holds)
    /// the same push; nothing for a zero push.
    /// </summary>
    protected void PushRagdoll(Vector3 push, ForceMode mode)
    {
        if (push == Vector3.Zero) return;
        var root = JointSetter.GetJoint(Node, JointName.Root);
        if (root is null) return;
        foreach (var bone in root.GetComponentsInChildren<Rigidbody>())
            if (bone.IsAlive() && !bone.IsKinematic) bone.AddForce(push, mode);
    }

    /// <summary>
    /// What a dead animal leaves behind: its body stops where it is (kinematic, plain collision detection) and it and
    /// everything under it move to "IgnoreHuman", so the human walks through while the freed ragdoll falls on.
    /// </summary>
    protected void LeaveRemains()
    {
        if (_Prov.Rigid is { } rb)
        {
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            rb.IsKinematic = true;
        }
        Node.SetLayer(Layer.Number(Layer.IgnoreHuman));
    }

    /// <summary>
    /// The freed bones move on their own, not with the body they hang under, so an explosion's blast on the body
    /// would throw only the invisible body: every bone gets the same change of speed as the body, and the ragdoll
    /// the player sees flies with it (whatever each bone weighs, so it stays in one piece). The small knock along the
    /// facing stays the body's alone.
    /// </summary>
    private void CarryBlast()
    {
        if (!IsCarryBlast || _DamageType != DamageType.Explosion) return;
        var mass = _Prov.Rigid is { Mass: > 0 } rb ? rb.Mass : 1f;
        PushRagdoll(_DamageForce / mass, ForceMode.Acceleration);
    }

    private void SetRagdoll(bool free)
    {
        foreach (var rb in _RagdollRigids) if (rb.IsAlive()) rb.IsKinematic = !free;
        foreach (var c in _RagdollColls) if (c.IsAlive()) c.Enabled = free;
    }
}
