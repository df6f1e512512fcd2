using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Rope;
using LumekGame.App.Game.Shell;
using LumekGame.App.Scene;
using R3;
using PhysCollider = Engine.Physics.Collider;
using RopeHit = LumekGame.App.Game.Rope.HitParam;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A bomb hung on a rope. It goes off when it strikes something solid (not a wall, not a rope) or touches a deadly
/// trigger: it stops where it is, flashes, leaves its blast, and cuts the ropes of its own group, the node it sits in
/// with the ropes that hang there.
/// </summary>
public class Bomb : Component, IRopeConnect, IStageCheck
{
    public const string ActionTrigger = "Action";

    [Serialized] protected Template? _BlueprintShell = null;

    private readonly Subject<Unit> _explode = new();
    private Engine.Animation.Animator? _anim;
    private Rigidbody? _body;
    private PhysCollider? _collider;
    private static readonly int DeadMask = AttrUtil.Get(Attr.Dead);
    private static readonly int IgnoreMask = AttrUtil.Not(Attr.Wall, Attr.Rope);

    /// <summary>It has gone off.</summary>
    public bool IsExploded { get; private set; }

    public float GetDissapearDelaySec() => 0f;
    public float GetDissapearSec() => 0.2f;

    protected override void OnCreate() => _explode.AddTo(this);

    protected override void OnStart()
    {
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        _body = GetComponent<Rigidbody>();
        _collider = GetComponentInChildren<PhysCollider>(includeInactive: true);
        _explode.Take(1).Subscribe(this, static (_, self) => self.Explode()).AddTo(this);
        OnTriggerEnterAsObservable()
            .Where(static c => AttributeAt(c.Node) is { } a && AttrUtil.Check(a.Attr(), DeadMask))
            .Subscribe(this, static (_, self) => self._explode.OnNext(Unit.Default))
            .AddTo(this);
        OnCollisionEnterAsObservable()
            .Where(static c => AttributeAt(c.Collider.Node) is not { } a || AttrUtil.Check(a.Attr(), IgnoreMask))
            .Subscribe(this, static (_, self) => self._explode.OnNext(Unit.Default))
            .AddTo(this);
    }

    /// <summary>The nearest attribute giver at or above <paramref name="node"/>, or null.</summary>
    public static IAttribute? AttributeAt(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<IAttribute>() is { } a) return a;
        return null;
    }

    private void Explode()
    {
        IsExploded = true;
        if (_collider is { } c && c.IsAlive()) c.Enabled = false;
        if (_body is { } b && b.IsAlive())
        {
            b.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            b.IsKinematic = true;
        }
        _anim?.SetTrigger(ActionTrigger);
        ShellSpawn.At(_BlueprintShell, Node, Node.Position, Quaternion.Identity);
        var group = Group();
        if (group is null)
            Log.Warn($"bomb '{Node.PathFrom(null)}' sits in no group of its own: it cuts only itself loose");
        else
            CutRopes(group);
        foreach (var j in Node.GetComponents<Joint>()) EngineObject.Destroy(j);
    }

    /// <summary>The node whose ropes the blast cuts: the bomb's parent, unless that is the top of a stage (or there is none).</summary>
    private Node? Group()
    {
        var parent = Node.Parent;
        if (parent is null || parent.GetComponent<StageBase>() is not null) return null;
        if (parent.Parent?.GetComponent<StageBase>() is not null) return null;
        return parent;
    }

    /// <summary>
    /// Cuts every rope of the group where it passes nearest to the blast, as a swipe would (the rope splits there
    /// and tells what it holds), and lets every link of the group fall free.
    /// </summary>
    private void CutRopes(Node group)
    {
        var at = Node.Position;
        var mark = new RopeHit();
        foreach (var rope in group.GetComponentsInChildren<Rope.Rope>())
        {
            if (rope.IsCutRope || rope.Chains.Count == 0) continue;
            RopeChain? nearest = null;
            float best = float.PositiveInfinity;
            foreach (var link in rope.Chains)
            {
                if (!link.IsAlive()) continue;
                var d = Vector3.DistanceSquared(link.Node.Position, at);
                if (d < best) { best = d; nearest = link; }
            }
            ((Rope.IHit?)nearest)?.OnHit(mark);
        }
        foreach (var link in group.GetComponentsInChildren<IRopeChain>()) link.Cut();
    }

    public void Check(Node stageRoot, List<string> problems)
    {
        if (Node.Parent is null || Node.Parent == stageRoot)
            problems.Add($"{StageCheck.PathOf(Node, stageRoot)}: a bomb must sit in a group node of its own with the ropes it cuts; at the top of the stage it would cut every rope");
    }
}
