using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;
using R3;

namespace LumekGame.App.Game.Collision;

/// <summary>
/// Launches every free actor that enters its trigger at once: the actor is placed on the jump point and given
/// <see cref="Power"/> as its change of velocity.
/// </summary>
public class JumpPoint : Component
{
    [Serialized] private Vector3 _Power = new(0, 8, 0);
    /// <summary>Sounds each launch; optional.</summary>
    [Serialized] private LumekGame.Core.SePlayer? _SeLaunch = null;

    /// <summary>The launch (change of velocity); what the pool floors of the cat stages set.</summary>
    public Vector3 Power { set => _Power = value; }

    /// <summary>Launches given so far.</summary>
    public int Launches { get; private set; }

    protected override void OnStart() =>
        OnTriggerEnterAsObservable().Subscribe(this, static (other, self) => self.Enter(other)).AddTo(this);

    private void Enter(Engine.Physics.Collider other)
    {
        if (!other.IsAlive()) return;
        var jumper = FindInParents<IJumper>(other.Node);
        if (jumper is null || !IsFree(other.Node)) return;
        jumper.Prepare(Node.Position);
        jumper.Jump(_Power);
        Launches++;
        _SeLaunch?.Play();
    }

    /// <summary>
    /// Whether the actor of <paramref name="node"/> may be launched: free and alive. A hanging or dead actor is left
    /// alone, so none is left readied without a launch.
    /// </summary>
    internal static bool IsFree(Node node) => Gimmick.Attacker.FindProvider(node) is not { } prov || prov.IsFine;

    internal static T? FindInParents<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<T>() is { } found) return found;
        return null;
    }
}
