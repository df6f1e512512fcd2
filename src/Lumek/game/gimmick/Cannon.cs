using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Shell;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A cannon that fires whenever an actor stands in its line of fire, at most once per interval. The line of fire is a
/// box swept 10 m along the muzzle's forward axis: a wall or the ground in between shields; ropes, cages and objects on
/// "IgnoreHuman" do not; what stands behind the muzzle is never seen.
/// </summary>
public class Cannon : Component
{
    public const string ActionTrigger = "Action";
    public const float Reach = 10f;
    public static readonly Vector3 CastHalfExtents = new(0.01f, 0.3f, 0.5f);

    [Serialized] protected float _Interval = 0.5f;
    [Serialized] protected Node? _Muzzle = null;
    [Serialized] protected Template? _BlueprintShell = null;

    private int _human, _enemy, _mask;
    private double _lastShot;
    private Engine.Animation.Animator? _anim;
    private PhysicsWorld? _world;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    protected override void OnStart()
    {
        _human = Layer.Number(Layer.Human);
        _enemy = Layer.Number(Layer.Enemy);
        _mask = Layer.Exclusive(Layer.Rope, Layer.IgnoreHuman, Layer.Cage);
        _lastShot = -_Interval;
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        _world = PhysicsWorld.Of(Host);
        if (_Muzzle is null) Log.Warn($"cannon '{Node.PathFrom(null)}' has no muzzle: it never fires");
    }

    protected override void Update()
    {
        if (_Muzzle is not { } muzzle || !muzzle.IsAlive() || _world is null) return;
        var now = Host.Time.GameSeconds;
        if (now - _lastShot < _Interval) return;
        var facing = muzzle.Rotation * Quaternion.Inverse(muzzle.LocalRotation);
        if (!_world.BoxCast(muzzle.Position, CastHalfExtents, muzzle.Forward, out var hit, facing, Reach, _mask, QueryTriggerInteraction.Ignore))
            return;
        var layer = hit.Collider!.Node.Layer;
        if (layer != _human && layer != _enemy) return;
        _lastShot = now;
        Shots++;
        ShellSpawn.At(_BlueprintShell, Node, muzzle.Position, MathUtil.LookRotation(muzzle.Forward, muzzle.Up));
        _anim?.SetTrigger(ActionTrigger);
    }
}
