using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Spins a body about the z axis at a constant rate (radians a second; negative turns clockwise as seen from the camera).</summary>
/// <remarks>Freeze the body's position and give it no gravity: only its spin is driven.</remarks>
public class Rotation : Component, IDrivenBody
{
    [Serialized] private Rigidbody? _Rigid = null;
    [Serialized] private float _Speed = -1f;

    private float _speed;

    public Rigidbody? DrivenBody => _Rigid;

    protected override void OnStart()
    {
        _Rigid ??= GetComponent<Rigidbody>();
        _speed = _Speed;
        if (_Rigid is null) Log.Warn($"rotation on '{Node.Name}' has no body to spin");
    }

    protected override void PhysicsStep()
    {
        if (_Rigid is { } rb && rb.IsAlive()) rb.AngularVelocity = new Vector3(0, 0, _speed);
    }
}
