using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using AnimEvent = LumekGame.App.Game.Enemy.AnimEvent;
using LumekGame.App.Game.Shell;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A bundle of dynamite with a plunger switch. The first moving body in its detector pushes the plunger and lights
/// every stick; each stick blows up when its fuse clip says so. A human who set it off stands rooted to the spot
/// until the first stick goes.
/// </summary>
public class Dynamite : Detector
{
    public const string ActionTrigger = "Action";
    public static readonly Vector3 StickCentreOfMass = new(0, -0.25f, 0);
    public static readonly Vector3 BlastLift = new(0, 0.15f, 0);

    [Serialized] protected Template? _BlueprintShell = null;
    [Serialized] protected Node? _Switch = null;
    [Serialized] protected List<Node> _Bombs = new();

    private Provider? _held;

    /// <summary>The fuses are burning (or have burnt).</summary>
    public bool IsLit { get; private set; }
    /// <summary>Sticks blown up so far.</summary>
    public int Blasts { get; private set; }

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        foreach (var bomb in _Bombs)
            if (bomb.IsAlive() && bomb.GetComponent<Rigidbody>() is { } rb) rb.CenterOfMass = StickCentreOfMass;
        _HitStream.Take(1).Subscribe(this, static (c, self) => self.Light(c)).AddTo(this);
    }

    private void Light(PhysCollider c)
    {
        IsLit = true;
        var prov = Attacker.FindProvider(c.Node);
        var human = prov is { IsHuman: true } ? prov : null;
        _Switch?.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true)?.SetTrigger(ActionTrigger);
        if (human is not null)
        {
            human.IsStopMove = true;
            _held = human;
        }
        foreach (var bomb in _Bombs)
        {
            if (!bomb.IsAlive()) continue;
            bomb.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true)?.SetTrigger(ActionTrigger);
            var relay = bomb.GetComponentInChildren<AnimEvent>(includeInactive: true);
            if (relay is null)
            {
                Log.Warn($"dynamite stick '{bomb.PathFrom(null)}' has no animation events: it blows up at once");
                Blow(bomb);
                continue;
            }
            relay.OnEvent().Take(1).Subscribe((self: this, bomb), static (_, s) => s.self.Blow(s.bomb)).AddTo(this);
        }
    }

    private void Blow(Node bomb)
    {
        Blasts++;
        var at = bomb.IsAlive() ? bomb.Position : Node.Position;
        ShellSpawn.At(_BlueprintShell, Node, at + BlastLift, Quaternion.Identity);
        Release();
    }

    /// <summary>Lets the held human walk again (once).</summary>
    private void Release()
    {
        if (_held is { } h && h.IsAlive()) h.IsStopMove = false;
        _held = null;
    }

    protected override void OnDestroyed()
    {
        // Its fuses' waits end with it: a human it holds must not stay rooted for ever.
        Release();
        base.OnDestroyed();
    }
}
