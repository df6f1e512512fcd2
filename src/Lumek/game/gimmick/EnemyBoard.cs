using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using R3;
using LumekGame.Utility;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A board an enemy stands on while ropes hold it up: it bursts into its pieces and lets the enemy go when the enemy
/// touches the ground level (a contact at y 0 or below) or dies. While the board holds, the enemy cannot turn.
/// </summary>
public class EnemyBoard : Component
{
    /// <summary>Contacts at or below this height break the board.</summary>
    public const float GroundY = 0f;
    public const string BreakState = "Break";

    /// <summary>The board's animator; the children of its node are the pieces.</summary>
    [Serialized] protected Engine.Animation.Animator? _Anim = null;

    private RigidbodyConstraints _constraints;
    private Actor.Provider? _prov;

    public bool IsBroken { get; private set; }

    protected override void OnStart()
    {
        _prov = GetComponent<Actor.Provider>();
        if (_prov?.Rigid is not { } rb)
        {
            Log.Warn($"enemy board on '{Node.PathFrom(null)}' has no actor body beside it: it never breaks");
            return;
        }
        _constraints = rb.Constraints;
        rb.Constraints = _constraints | RigidbodyConstraints.FreezeRotationY;
        var ground = OnCollisionEnterAsObservable().Merge(OnCollisionStayAsObservable())
            .Where(TouchesGround).Select(_ => Unit.Default);
        var dead = _prov.OnStatusObservable.Where(s => s == Status.Dead).Select(_ => Unit.Default);
        ground.Merge(dead).Take(1).Subscribe(_ => Break(rb)).AddTo(this);
    }

    private static bool TouchesGround(Engine.Physics.Collision c) => CollisionUtility.TouchesAtOrBelow(c, GroundY);

    private void Break(Rigidbody rb)
    {
        if (IsBroken) return;
        IsBroken = true;
        if (rb.IsAlive()) rb.Constraints = _constraints;
        if (_Anim is { } anim && anim.IsAlive())
        {
            anim.SetTrigger(BreakState);
            var board = anim.Node;
            PieceBurst.Burst(board.Children.ToList(), board.Position + new Vector3(0, 0.5f, 0));
            anim.OnStateUpdateAsObservable()
                .Where(e => e.State.IsName(BreakState) && e.State.NormalizedTime >= 1).Take(1)
                .Subscribe(_ => { if (board.IsAlive()) board.SetActive(false); }).AddTo(this);
        }
        if (GetComponent<Joint>() is { } joint) EngineObject.Destroy(joint);
    }
}
