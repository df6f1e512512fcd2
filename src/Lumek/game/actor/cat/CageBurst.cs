using System.Numerics;
using Engine;
using Engine.Physics;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Actor.Cat;

/// <summary>A cage bursting: every piece with a collider becomes a loose body thrown away from the cat.</summary>
public static class CageBurst
{
    /// <summary>The blast that throws the pieces: a force of 100 for one step, falling off to nothing a metre away.</summary>
    public const float Force = 100f, Radius = 1f;
    /// <summary>The mass of a piece: light enough for the blast to fling it a metre or two.</summary>
    public const float PieceMass = 0.2f;

    /// <summary>Switches on every collider under <paramref name="cage"/> (inactive ones too), gives its node a body and pushes it from <paramref name="centre"/>.</summary>
    public static void Burst(Node cage, Vector3 centre)
    {
        var bodies = new List<Rigidbody>();
        foreach (var c in cage.GetComponentsInChildren<PhysCollider>(includeInactive: true))
        {
            c.Enabled = true;
            var rb = c.Node.GetComponent<Rigidbody>() ?? c.Node.AddComponent<Rigidbody>();
            rb.Mass = PieceMass;
            bodies.Add(rb);
        }
        foreach (var rb in bodies) rb.AddExplosionForce(Force, centre, Radius, 0f, ForceMode.Force);
    }
}
