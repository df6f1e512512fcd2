/*
 * A hit from a living actor starts a strike, and `_attacking` then blocks further strikes until a
 * timer clears it. The same timer plays the return animation and switches the killing node off.
 * `OnFirstActive` sets the idle state before it subscribes to the hits.
 */
using Engine;
using Engine.Content;
using LumekGame.App.Game.Collision;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// An animated trap: a living actor stepping in makes it strike (its animation's "Action" trigger, its killing part
/// on); after a while it goes back and re-arms, unless it strikes only once.
/// </summary>
public class Trap : Attacker
{
    public const string DefaultTrigger = "Action";
    public const string BackTrigger = "Back";

    [Serialized] protected float _AttackIdleSec = 1f;
    [Serialized] protected Node? _Dead = null;
    [Serialized] protected bool _IsOnce = false;
    [Serialized] protected string _TriggerNameAction = "";

    private Engine.Animation.Animator? _anim;
    private bool _attacking;

    public bool IsAttacking => _attacking;
    public int Strikes { get; private set; }

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Contact, Attr = 0 };
        base.OnFirstActive();
        _anim = GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
        _attacking = false;
        _Dead?.SetActive(false);
        // Hits that arrive during a strike are dropped, not queued for the re-arm.
        _HitStream
            .Where(c => !_attacking && FindProvider(c.Node) is { IsAlive: true })
            .Subscribe(this, static (_, self) => self.Strike())
            .AddTo(this);
    }

    private void Strike()
    {
        _attacking = true;
        Strikes++;
        _anim?.SetTrigger(string.IsNullOrEmpty(_TriggerNameAction) ? DefaultTrigger : _TriggerNameAction);
        _Dead?.SetActive(true);
        // At zero or below no timer runs: the killing node stays on and `_attacking` stays true,
        // so the trap strikes once whatever `_IsOnce` says.
        if (_AttackIdleSec <= 0f) return;
        Host.Timers.After(_AttackIdleSec, () =>
        {
            if (!this.IsAlive()) return;
            // Left true for a once-only trap, which still goes back but filters out later hits.
            if (!_IsOnce) _attacking = false;
            _anim?.SetTrigger(BackTrigger);
            if (_Dead is { } d && d.IsAlive()) d.SetActive(false);
        }).AddTo(this);
    }
}
