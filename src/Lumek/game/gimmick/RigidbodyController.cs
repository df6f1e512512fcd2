using Engine;
using Engine.Content;
using Engine.Physics;
using ICutRope = LumekGame.App.Game.Rope.ICutRope;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// Changes its body when a rope that holds it is cut: the rotation locks, the drag, the angular drag and the mass, each
/// only when asked. With <c>_IsCheckFixed</c> it does nothing while something still holds the object by a fixed joint.
/// </summary>
public class RigidbodyController : Component, ICutRope
{
    [Serialized] private bool _IsCheckFixed = false;
    [Serialized] private bool _IsFreezeRotation = false;
    [Serialized] private bool _FreezeRotationX = false;
    [Serialized] private bool _FreezeRotationY = false;
    [Serialized] private bool _FreezeRotationZ = false;
    [Serialized] private bool _IsDrag = false;
    [Serialized] private float _Drag = 0f;
    [Serialized] private bool _IsAngularDrag = false;
    [Serialized] private float _AngularDrag = 0f;
    [Serialized] private bool _IsMass = false;
    [Serialized] private float _Mass = 1f;

    /// <summary>Cuts whose settings were applied.</summary>
    public int Applied { get; private set; }

    public void Notification()
    {
        if (_IsCheckFixed && Node.GetComponents<FixedJoint>().Any(j => !j.IsBroken && !j.IsDestroyPending && !j.IsDestroyed)) return;
        var rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        if (_IsFreezeRotation)
        {
            var c = rb.Constraints;
            c = Lock(c, RigidbodyConstraints.FreezeRotationX, _FreezeRotationX);
            c = Lock(c, RigidbodyConstraints.FreezeRotationY, _FreezeRotationY);
            c = Lock(c, RigidbodyConstraints.FreezeRotationZ, _FreezeRotationZ);
            rb.Constraints = c;
        }
        if (_IsDrag) rb.Drag = _Drag;
        if (_IsAngularDrag) rb.AngularDrag = _AngularDrag;
        if (_IsMass) rb.Mass = _Mass;
        Applied++;
    }

    private static RigidbodyConstraints Lock(RigidbodyConstraints c, RigidbodyConstraints bit, bool on) => on ? c | bit : c & ~bit;
}
