/*
 * Checks the direction helpers of MathUtil on ordinary input and on the degenerate kind: zero,
 * tiny, infinite or NaN vectors, parallel up hints and opposite directions. Theories feed in the
 * cases, and results are mostly compared by distance or by angle, because rounding rules out exact
 * equality. Forward is +Z throughout.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>Direction maths that never yields NaN, whatever the input.</summary>
public class MathUtilTests
{
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static void Near(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -3), Vector3.UnitY },
        { new Vector3(0, 2, 0), Vector3.UnitY },     // up parallel to forward
        { new Vector3(0, 0, 1), Vector3.UnitZ },     // the same along z
        { new Vector3(0, -1, 0), Vector3.Zero },     // no up hint at all
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_forward_along_the_direction_for_any_up(Vector3 forward, Vector3 up)
    {
        var q = MathUtil.LookRotation(forward, up);
        Assert.True(Finite(q));
        // The quaternion is judged by where it sends +Z, since the roll about forward is not
        // settled when the up hint is parallel or zero.
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void LookRotation_of_no_direction_is_the_identity_and_a_node_keeps_its_turn()
    {
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(new Vector3(float.NaN, 0, 0), Vector3.UnitY));
        // A yaw of 90 degrees turns +Z onto +X. Looking at its own position gives the node no
        // direction, so forward must still be +X.
        var node = new Node("N") { Rotation = MathUtil.Euler(0, 90, 0) };
        node.LookAt(node.Position);
        Near(Vector3.UnitX, node.Forward);
    }

    /// <summary>
    /// (3, 4, 0) has length 5 and becomes (0.6, 0.8, 0). A vector too short or too long to give a
    /// usable direction becomes zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normals => new()
    {
        { new Vector3(3, 4, 0), new Vector3(0.6f, 0.8f, 0) },
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(1e-8f, 0, 0), Vector3.Zero },
        { new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void SafeNormalize_gives_unit_length_or_zero(Vector3 v, Vector3 want) => Near(want, MathUtil.SafeNormalize(v));

    /// <summary>
    /// For opposite directions the cross product is zero and gives no axis, so one has to be
    /// chosen; the last pair differs in length alone and needs no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Pairs => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitZ, new Vector3(1, 1, 0) },
        { Vector3.UnitX, -Vector3.UnitX },      // opposite
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(0, 0, 2), new Vector3(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void FromToRotation_turns_the_first_direction_onto_the_second(Vector3 a, Vector3 b)
    {
        var q = MathUtil.FromToRotation(a, b);
        Assert.True(Finite(q));
        Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), q));
        Assert.Equal(Quaternion.Identity, MathUtil.FromToRotation(Vector3.Zero, b));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, MathF.PI / 4)]      // a small step from x toward y
    [InlineData(0f, 1f, 0f, 0f, 10f)]               // a large one arrives
    [InlineData(-1f, 0f, 0f, 0f, 0.5f)]             // opposite: turns about a square axis
    [InlineData(0f, 0f, 0f, 0f, 0.5f)]              // no target: stays
    public void RotateTowards_turns_by_at_most_the_step_and_stays_unit(float tx, float ty, float tz, float _, float step)
    {
        var from = Vector3.UnitX;
        var to = new Vector3(tx, ty, tz);
        var got = MathUtil.RotateTowards(from, to, step);
        Assert.InRange(got.Length(), 0.9999f, 1.0001f);
        // Rounding can push the dot product just past 1, where Acos would return NaN, so it is
        // clamped first.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, got), -1f, 1f));
        Assert.True(angle <= step + 1e-4f, $"turned {angle} rad, more than {step}");
        // No angle exceeds pi, so a step of pi or more must arrive at the target; smaller steps
        // are held only to the limit above.
        if (to == Vector3.Zero) Near(from, got);
        else if (step >= MathF.PI) Near(Vector3.Normalize(to), got);
        // With no direction to start from, the target is returned whatever the step.
        Near(Vector3.UnitX, MathUtil.RotateTowards(Vector3.Zero, Vector3.UnitX, step));
    }

    [Fact]
    public void RotateTowards_turns_a_level_direction_round_on_the_level()
    {
        // Many axes would serve for a half turn; a Y of 0 in the result shows that the vertical
        // one was used.
        var got = MathUtil.RotateTowards(Vector3.UnitX, -Vector3.UnitX, 0.3f);
        Assert.Equal(0f, got.Y, 5);
        Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitX, got), -1f, 1f)), 0.2999f, 0.3001f);
    }

    /// <summary>
    /// The value repeats every 2 * length. With length 2, t = 3 is one past the top and gives 1, t
    /// = 4 is back at 0, and t = -1 counts as 3 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(5f, 0f, 0f)]                         // no length
    public void PingPong_runs_up_and_back(float t, float length, float want) => Assert.Equal(want, MathUtil.PingPong(t, length), 4);
}
