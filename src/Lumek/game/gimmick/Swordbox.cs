using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Collision;
using LumekGame.Core;
using R3;
using System.Numerics;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A box of blades with a sensor in front: the first living actor to come into the sensor launches every blade at
/// once, point first. Later visitors launch nothing. The sensor itself harms nobody (a Contact hit).
/// </summary>
public class Swordbox : Attacker
{
    /// <summary>The blades, kinematic in the box until launched.</summary>
    [Serialized] protected List<Rigidbody> _Knifes = new();
    /// <summary>The launch speed along each blade's forward direction.</summary>
    [Serialized] protected float _Power = 5f;
    /// <summary>The size of the sensor as drawn in the editor (the sensor's collider is what counts).</summary>
    [Serialized] protected Vector3 _DetectSize = Vector3.Zero;
    /// <summary>The whoosh of the launch.</summary>
    [Serialized] protected SePlayer? _SeLaunch = null;

    /// <summary>The blades are out.</summary>
    public bool IsLaunched { get; private set; }

    protected override void OnFirstActive()
    {
        _Param = new HitParam { Type = DamageType.Contact, Attr = 0 };
        base.OnFirstActive();
        _HitStream
            .Where(static c => c.IsAlive() && FindProvider(c.Node) is { IsAlive: true })
            .Take(1)
            .Subscribe(this, static (_, self) => self.Launch())
            .AddTo(this);
    }

    private void Launch()
    {
        IsLaunched = true;
        foreach (var knife in _Knifes)
        {
            if (!knife.IsAlive()) continue;
            knife.IsKinematic = false;
            knife.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            knife.AddForce(knife.Node.Forward * _Power, ForceMode.VelocityChange);
        }
        _SeLaunch?.Play();
    }
}
