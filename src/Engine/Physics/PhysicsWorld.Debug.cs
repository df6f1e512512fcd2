using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>One segment of the physics wireframe, in world space (the engine's left-handed axes).</summary>
public readonly record struct DebugSegment(Vector3 A, Vector3 B, Color Color);

public sealed partial class PhysicsWorld
{
    /// <summary>Colours of the wireframe: dynamic awake, asleep, kinematic, static, trigger, joint.</summary>
    public static readonly Color DebugDynamic = new(0.2f, 1f, 0.3f), DebugSleeping = new(0.2f, 0.5f, 0.3f),
        DebugKinematic = new(0.3f, 0.6f, 1f), DebugStatic = new(0.7f, 0.7f, 0.7f), DebugTrigger = new(1f, 0.85f, 0.1f),
        DebugJoint = new(1f, 0.3f, 0.8f);

    /// <summary>
    /// Draws every collider and joint as line segments through <paramref name="drawSegment"/>; the window host
    /// calls it behind its debug key, after the scene. Segments are in world space; the caller maps them to its
    /// camera. Nothing is kept between calls.
    /// </summary>
    public void DrawDebug(Action<Vector3, Vector3, Color> drawSegment)
    {
        Flush();
        foreach (var c in _colliders)
        {
            var s = c.Shape;
            if (s is null) continue;
            var b = s.RigidBody;
            var color = c.IsTrigger ? DebugTrigger
                : b.MotionType == MotionType.Static ? DebugStatic
                : b.MotionType == MotionType.Kinematic ? DebugKinematic
                : b.IsActive ? DebugDynamic : DebugSleeping;
            DrawShape(s, b, color, drawSegment);
        }
        // Joints: a small cross at the anchor, and lines from it to the centres of the two bodies.
        foreach (var j in _joints)
        {
            if (!j.IsActive || !j.IsAttached) continue;
            var anchor = j.Node.TransformPoint(j.Anchor);
            const float r = 0.04f;
            drawSegment(anchor - new Vector3(r, 0, 0), anchor + new Vector3(r, 0, 0), DebugJoint);
            drawSegment(anchor - new Vector3(0, r, 0), anchor + new Vector3(0, r, 0), DebugJoint);
            drawSegment(anchor - new Vector3(0, 0, r), anchor + new Vector3(0, 0, r), DebugJoint);
            if (j.BuiltOwn?.Body is { } own) drawSegment(anchor, own.Position.ToN(), DebugJoint);
            if (j.BuiltConnected?.Body is { } other) drawSegment(anchor, other.Position.ToN(), DebugJoint);
        }
    }

    /// <summary>The same wireframe gathered into a list (cleared first).</summary>
    public void CollectDebugSegments(List<DebugSegment> into)
    {
        into.Clear();
        DrawDebug((a, b, col) => into.Add(new DebugSegment(a, b, col)));
    }

    private static void DrawShape(ColliderShape s, RigidBody body, Color color, Action<Vector3, Vector3, Color> draw)
    {
        var bq = body.Orientation.ToN();
        var bp = body.Position.ToN();
        var m = s.Transformation;
        // Shape frame -> world: rotate by the shape's matrix, offset, then the body's pose.
        Vector3 ToWorld(Vector3 local)
        {
            var r = JVector.Transform(local.ToJ(), m).ToN() + s.Translation.ToN();
            return bp + Vector3.Transform(r, bq);
        }
        switch (s.Primitive)
        {
            case BoxShape box:
            {
                var h = box.Size.ToN() * 0.5f;
                Span<Vector3> p = stackalloc Vector3[8];
                for (int i = 0; i < 8; i++)
                    p[i] = ToWorld(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
                for (int i = 0; i < 8; i++)
                    for (int bit = 1; bit < 8; bit <<= 1)
                        if ((i & bit) == 0) draw(p[i], p[i | bit], color);
                break;
            }
            case SphereShape sphere:
                Ring(Vector3.Zero, sphere.Radius, Vector3.UnitX, Vector3.UnitY, ToWorld, color, draw);
                Ring(Vector3.Zero, sphere.Radius, Vector3.UnitY, Vector3.UnitZ, ToWorld, color, draw);
                Ring(Vector3.Zero, sphere.Radius, Vector3.UnitX, Vector3.UnitZ, ToWorld, color, draw);
                break;
            case CapsuleShape cap:
            {
                float h = cap.Length * 0.5f, r = cap.Radius;
                var top = new Vector3(0, h, 0); var bottom = new Vector3(0, -h, 0);
                Ring(top, r, Vector3.UnitX, Vector3.UnitZ, ToWorld, color, draw);
                Ring(bottom, r, Vector3.UnitX, Vector3.UnitZ, ToWorld, color, draw);
                Ring(top, r, Vector3.UnitX, Vector3.UnitY, ToWorld, color, draw, half: true);
                Ring(bottom, r, Vector3.UnitX, -Vector3.UnitY, ToWorld, color, draw, half: true);
                Ring(top, r, Vector3.UnitZ, Vector3.UnitY, ToWorld, color, draw, half: true);
                Ring(bottom, r, Vector3.UnitZ, -Vector3.UnitY, ToWorld, color, draw, half: true);
                foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    draw(ToWorld(top + side * r), ToWorld(bottom + side * r), color);
                break;
            }
        }
    }

    private static void Ring(Vector3 centre, float r, Vector3 u, Vector3 v, Func<Vector3, Vector3> toWorld, Color color,
        Action<Vector3, Vector3, Color> draw, bool half = false)
    {
        const int n = 16;
        float span = half ? MathF.PI : 2 * MathF.PI;
        int steps = half ? n / 2 : n;
        var prev = toWorld(centre + u * r);
        for (int i = 1; i <= steps; i++)
        {
            float a = span * i / steps;
            var next = toWorld(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r);
            draw(prev, next, color);
            prev = next;
        }
    }
}
