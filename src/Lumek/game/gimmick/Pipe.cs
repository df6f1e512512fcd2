using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.Core;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A pipe from one place of the stage to another: every actor that enters the entrance trigger is sent through it
/// (it walks to the entrance mouth first; see <see cref="Warper"/>).
/// </summary>
public class Pipe : Component
{
    /// <summary>The entrance: its first trigger collider detects the actor.</summary>
    [Serialized] private Rigidbody? _Enter = null;
    /// <summary>The exit's body (kept for the templates; nothing reads it).</summary>
    [Serialized] private Rigidbody? _Exit = null;
    [Serialized] private Node? _EnterT = null;
    [Serialized] private Node? _EnterU = null;
    [Serialized] private Node? _ExitT = null;
    [Serialized] private Node? _ExitU = null;
    /// <summary>Sounds an actor going in at the entrance and coming out of the exit; optional.</summary>
    [Serialized] private SePlayer? _SeEnter = null;
    [Serialized] private SePlayer? _SeExit = null;
    /// <summary>A puff shown at a mouth as an actor goes in or comes out; optional.</summary>
    [Serialized] private Template? _Puff = null;

    private PhysCollider? _trigger;

    /// <summary>Trips handed to actors so far (one per trigger entry of an actor that can warp).</summary>
    public int Sent { get; private set; }
    public Rigidbody? Exit => _Exit;

    protected override void OnStart()
    {
        if (_Enter is null || _EnterT is null || _EnterU is null || _ExitT is null || _ExitU is null)
        {
            Log.Error($"pipe '{Node.PathFrom(null)}' lacks its entrance or one of its four points; it carries nobody");
            return;
        }
        _trigger = _Enter.Node.GetComponents<PhysCollider>().FirstOrDefault(c => c.IsTrigger);
        if (_trigger is null) Log.Warn($"pipe '{Node.Name}': the entrance has no trigger; it carries nobody");
        _Enter.OnTriggerEnterAsObservable().Subscribe(this, static (other, self) => self.Enter(other)).AddTo(this);
        // An actor steps in: its collider goes off inside the entrance, which the trigger sees as leaving while it warps.
        _Enter.OnTriggerExitAsObservable()
            .Where(other => Attacker.FindProvider(other.Node) is { GetActionStatus: ActionStatus.Warp })
            .Subscribe(this, static (_, self) => self.Sound(self._SeEnter, self._EnterT)).AddTo(this);
        // It comes out: its collider comes back on at the exit mouth.
        _Exit?.OnTriggerEnterAsObservable()
            .Where(other => Collision.JumpPoint.FindInParents<IWarp>(other.Node) is not null)
            .Subscribe(this, static (_, self) => self.Sound(self._SeExit, self._ExitT)).AddTo(this);
    }

    private void Sound(SePlayer? se, Node? at)
    {
        se?.Play();
        if (_Puff is not null && at is not null) _Puff.Instantiate((Node?)null, at.Position);
    }

    /// <summary>The trip of this pipe as it stands now.</summary>
    public WarpParam Trip() => new(_EnterT!.Position, _EnterU!.Position, _ExitU!.Position, _ExitT!.Position, _trigger);

    private void Enter(PhysCollider other)
    {
        if (!other.IsAlive() || _trigger is null) return;
        var warp = Collision.JumpPoint.FindInParents<IWarp>(other.Node);
        if (warp is null) return;
        Sent++;
        warp.Start(Trip());
    }
}
