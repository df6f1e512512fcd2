using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Engine.Physics;

/// <summary>
/// A ball socket whose two bodies answer its impulses with scaled masses: each body's inverse mass and inverse
/// inertia are multiplied by its scale inside this constraint only. A scale of 0 makes the constraint treat that body
/// as immovable (the other body follows it and it feels nothing back); 1 is the plain ball socket. The scales may
/// change between steps.
/// </summary>
/// <remarks>
/// The usual sequential-impulse point constraint: effective mass K = Σ s·(m⁻¹ + [r]× I⁻¹ [r]×ᵀ) plus a softness
/// term, a position bias over the full step, warm starting from the last step's impulse. Body 1 is the connected body
/// (or the world), body 2 the joint's own, as the other joints build them.
/// </remarks>
internal sealed unsafe class ScaledBallSocket : Constraint<ScaledBallSocket.SocketData>
{
    /// <summary>The constraint's data; it starts with the header every solver constraint carries.</summary>
    public struct SocketData
    {
        internal int _internal;
        public uint DispatchId;
        public ulong ConstraintId;
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;

        public Vector3 LocalAnchor1, LocalAnchor2;
        public Vector3 R1, R2;
        public Vector3 Bias;
        public Vector3 Accumulated;
        public Matrix4x4 EffectiveMass;
        public float Scale1, Scale2;
        public float BiasFactor, Softness;
    }

    private static uint s_dispatch;
    private static readonly object s_register = new();

    protected override void Create()
    {
        lock (s_register)
            if (s_dispatch == 0) s_dispatch = RegisterFullConstraint(&Prepare, &Iterate);
        DispatchId = s_dispatch;
        base.Create();
    }

    /// <summary>Anchors both bodies at <paramref name="anchor"/> (world space) as they stand now.</summary>
    public void Initialize(Vector3 anchor, float scale1, float scale2)
    {
        ref var d = ref Data;
        d.LocalAnchor1 = Local(ref d.Body1.Data, anchor);
        d.LocalAnchor2 = Local(ref d.Body2.Data, anchor);
        d.Scale1 = scale1;
        d.Scale2 = scale2;
        d.BiasFactor = DefaultLinearBias;
        d.Softness = DefaultLinearSoftness;
        d.Accumulated = Vector3.Zero;
    }

    /// <summary>The anchor on body 1 in world space (kept in body 1's frame).</summary>
    public Vector3 Anchor1
    {
        get { ref var d = ref Data; return World(ref d.Body1.Data, d.LocalAnchor1); }
        set { ref var d = ref Data; d.LocalAnchor1 = Local(ref d.Body1.Data, value); }
    }

    /// <summary>The anchor on body 2 in world space (kept in body 2's frame).</summary>
    public Vector3 Anchor2
    {
        get { ref var d = ref Data; return World(ref d.Body2.Data, d.LocalAnchor2); }
        set { ref var d = ref Data; d.LocalAnchor2 = Local(ref d.Body2.Data, value); }
    }

    public float Scale1 { get => Data.Scale1; set => Data.Scale1 = MathF.Max(0, value); }
    public float Scale2 { get => Data.Scale2; set => Data.Scale2 = MathF.Max(0, value); }
    public float Bias { get => Data.BiasFactor; set => Data.BiasFactor = value; }
    public float Softness { get => Data.Softness; set => Data.Softness = value; }

    /// <summary>The impulse accumulated in the last solved substep.</summary>
    public Vector3 Impulse => Data.Accumulated;

    public override void ResetWarmStart() => Data.Accumulated = Vector3.Zero;

    private static Vector3 Local(ref RigidBodyData b, Vector3 world) =>
        Vector3.Transform(world - b.Position.ToN(), Quaternion.Conjugate(b.Orientation.ToN()));

    private static Vector3 World(ref RigidBodyData b, Vector3 local) =>
        b.Position.ToN() + Vector3.Transform(local, b.Orientation.ToN());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    private static void Prepare(ref ConstraintData data, in Jitter2.TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SocketData>(ref data);
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        d.R1 = Vector3.Transform(d.LocalAnchor1, b1.Orientation.ToN());
        d.R2 = Vector3.Transform(d.LocalAnchor2, b2.Orientation.ToN());

        var m = b1.InverseMassVector.ToN() * d.Scale1 + b2.InverseMassVector.ToN() * d.Scale2;
        float soft = d.Softness * step.InverseSubstepDt;
        var k = new Matrix4x4 { M44 = 1 };
        for (int col = 0; col < 3; col++)
        {
            var e = col == 0 ? Vector3.UnitX : col == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var ke = m * e + e * soft
                     + Vector3.Cross(Mul(b1.InverseInertiaWorld, Vector3.Cross(d.R1, e)), d.R1) * d.Scale1
                     + Vector3.Cross(Mul(b2.InverseInertiaWorld, Vector3.Cross(d.R2, e)), d.R2) * d.Scale2;
            // Row-vector storage: column col of K in row col, so Vector3.Transform(v, M) is K v.
            switch (col)
            {
                case 0: k.M11 = ke.X; k.M12 = ke.Y; k.M13 = ke.Z; break;
                case 1: k.M21 = ke.X; k.M22 = ke.Y; k.M23 = ke.Z; break;
                default: k.M31 = ke.X; k.M32 = ke.Y; k.M33 = ke.Z; break;
            }
        }
        if (!Matrix4x4.Invert(k, out d.EffectiveMass)) d.EffectiveMass = default;

        var p1 = b1.Position.ToN() + d.R1;
        var p2 = b2.Position.ToN() + d.R2;
        d.Bias = (p2 - p1) * (d.BiasFactor * step.InverseStepDt);
        Apply(ref d, ref b1, ref b2, d.Accumulated);
    }

    private static void Iterate(ref ConstraintData data, in Jitter2.TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SocketData>(ref data);
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        var jv = b2.Velocity.ToN() + Vector3.Cross(b2.AngularVelocity.ToN(), d.R2)
                 - b1.Velocity.ToN() - Vector3.Cross(b1.AngularVelocity.ToN(), d.R1);
        var softness = d.Accumulated * (d.Softness * step.InverseSubstepDt);
        var lambda = -Vector3.Transform(jv + d.Bias + softness, d.EffectiveMass);
        d.Accumulated += lambda;
        Apply(ref d, ref b1, ref b2, lambda);
    }

    private static void Apply(ref SocketData d, ref RigidBodyData b1, ref RigidBodyData b2, Vector3 impulse)
    {
        if (d.Scale1 > 0)
        {
            b1.Velocity -= (b1.InverseMassVector.ToN() * impulse * d.Scale1).ToJ();
            b1.AngularVelocity -= (Mul(b1.InverseInertiaWorld, Vector3.Cross(d.R1, impulse)) * d.Scale1).ToJ();
        }
        if (d.Scale2 > 0)
        {
            b2.Velocity += (b2.InverseMassVector.ToN() * impulse * d.Scale2).ToJ();
            b2.AngularVelocity += (Mul(b2.InverseInertiaWorld, Vector3.Cross(d.R2, impulse)) * d.Scale2).ToJ();
        }
    }
}
