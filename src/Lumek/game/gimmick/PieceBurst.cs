using System.Numerics;
using Engine;
using Engine.Physics;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Bursts the pieces of something that breaks apart: each becomes a loose body thrown away from a centre.</summary>
public static class PieceBurst
{
    public const float DefaultForce = 100f;
    public const float DefaultRadius = 1f;
    /// <summary>The mass of the body a piece gets when it has none: a splinter, light enough for the push to throw it.</summary>
    public const float PieceMass = 0.2f;

    /// <summary>
    /// Switches on every collider of each piece, gives a piece that has none a rigid body (of <see cref="PieceMass"/>),
    /// and pushes each with an explosion force from <paramref name="centre"/> (falling off to nothing at
    /// <paramref name="radius"/>).
    /// </summary>
    public static void Burst(IEnumerable<Node> pieces, Vector3 centre, float force = DefaultForce, float radius = DefaultRadius)
    {
        var bodies = new List<Rigidbody>();
        foreach (var piece in pieces)
        {
            if (piece is null || !piece.IsAlive()) continue;
            foreach (var c in piece.GetComponentsInChildren<PhysCollider>(includeInactive: true)) c.Enabled = true;
            var rb = piece.GetComponent<Rigidbody>();
            if (rb is null)
            {
                rb = piece.AddComponent<Rigidbody>();
                rb.Mass = PieceMass;
            }
            rb.IsKinematic = false;
            bodies.Add(rb);
        }
        foreach (var rb in bodies) rb.AddExplosionForce(force, centre, radius, 0f, ForceMode.Force);
    }
}
