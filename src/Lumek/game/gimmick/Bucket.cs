using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Rope;
using LumekGame.App.Game.Shell;
using R3;
using PhysCollider = Engine.Physics.Collider;
using LumekGame.Utility;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A bucket of water hung on a rope: its weight sits low, so it hangs and falls upright. When it comes down on top of
/// something (not a wall, a rope or a glide surface) it tips, stops, and pours its shell out just below itself.
/// </summary>
public class Bucket : Component, IRopeConnect
{
    public const string ActionTrigger = "Action";
    /// <summary>Contacts whose normal is at least this close to up count as coming down on top.</summary>
    public const float LandNormalDot = 0.5f;
    public static readonly Vector3 CentreOfMass = new(0, -1, 0);
    public static readonly Vector3 PourOffset = new(0, -0.3f, 0);

    [Serialized] protected Template? _BlueprintShell = null;

    private static readonly int IgnoreMask = AttrUtil.Not(Attr.Wall, Attr.Rope, Attr.Glide);
    private Rigidbody? _body;
    private Engine.Animation.Animator? _anim;
    private List<PhysCollider> _colliders = new();

    /// <summary>It has tipped.</summary>
    public bool IsPoured { get; private set; }

    public float GetDissapearDelaySec() => 0f;
    public float GetDissapearSec() => 0.2f;

    protected override void OnStart()
    {
        _body = GetComponentInChildren<Rigidbody>(includeInactive: true);
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        _colliders = GetComponentsInChildren<PhysCollider>(includeInactive: true);
        if (_body is { } b) b.CenterOfMass = CentreOfMass;
        OnCollisionEnterAsObservable()
            .Where(static c => (Bomb.AttributeAt(c.Collider.Node) is not { } a || AttrUtil.Check(a.Attr(), IgnoreMask)) && FromAbove(c))
            .Take(1)
            .Subscribe(this, static (_, self) => self.Pour())
            .AddTo(this);
    }

    private static bool FromAbove(Engine.Physics.Collision c) => CollisionUtility.FromAbove(c, LandNormalDot);

    private void Pour()
    {
        IsPoured = true;
        _anim?.SetTrigger(ActionTrigger);
        if (_body is { } b && b.IsAlive()) b.IsKinematic = true;
        foreach (var c in _colliders) if (c.IsAlive()) c.Enabled = false;
        ShellSpawn.At(_BlueprintShell, Node, Node.Position + Vector3.Transform(PourOffset, Node.Rotation), Quaternion.Identity);
    }
}
