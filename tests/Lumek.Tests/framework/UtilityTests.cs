/*
 * Checks helpers that mostly compute a result directly from their arguments: weighted draws, name
 * templates, arg max and min, node helpers and geometry. A headless host is created for each test
 * because some helpers rely on its state. Random results are tested by repetition against a rule,
 * the others against fixed values.
 */
using System.Numerics;
using Engine;
using LumekGame.Ext;
using LumekGame.Utility;
using Xunit;

namespace Lumek.Tests.Framework;

public class UtilityTests : IDisposable
{
    // The shared generator and the gravity of the launch formulas belong to a run.
    private readonly HeadlessHost _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Weighted_draw_never_picks_a_zero_weight_and_falls_back_to_zero()
    {
        Utility.SetRandomSeed(7);
        for (int i = 0; i < 200; i++)
        {
            // The result is an index into the weights, not a weight: { 0, 5 } can only give 1, and
            // { 1, 0, 3 } gives 0 or 2.
            Assert.Equal(1, Utility.Random(new[] { 0, 5 }));
            Assert.Equal(0, Utility.Random(new[] { 5 }));
            Assert.NotEqual(1, Utility.Random(new[] { 1, 0, 3 }));
        }
        Assert.Equal(0, Utility.Random(Array.Empty<int>()));
        Assert.Equal(0, Utility.Random(new[] { 0, 0 }));
    }

    [Fact]
    public void Name_templates_fill_letters_and_digits_and_copy_the_rest()
    {
        for (int i = 0; i < 50; i++)
        {
            // An asterisk becomes a digit and an underscore a letter of either case.
            Assert.Matches("^user[0-9]{4}$", PasswordGenerator.Replace("user****"));
            Assert.Matches("^a[A-Za-z]b$", PasswordGenerator.Replace("a_b"));
        }
        Assert.Equal("", PasswordGenerator.Replace(""));
        Assert.Equal("x-y", PasswordGenerator.Replace("x-y"));
    }

    [Fact]
    public void Arg_max_and_min_take_the_first_of_equal_keys()
    {
        var items = new[] { ("a", 3), ("b", 7), ("c", 7), ("d", 1) };
        // Both b and c have the key 7, so b wins by coming first.
        Assert.Equal("b", items.FindMax(i => i.Item2).Item1);
        Assert.Equal("d", items.FindMin(i => i.Item2).Item1);
    }

    [Fact]
    public void Node_helpers_set_layers_deeply_and_children_shallowly()
    {
        var root = _run.CreateNode("root");
        var child = new Node("child");
        child.SetParent(root);
        var grand = new Node("grand");
        grand.SetParent(child);
        root.SetLayer(9);
        Assert.Equal((9, 9, 9), (root.Layer, child.Layer, grand.Layer));

        root.SetActiveChild(false);
        Assert.True(root.ActiveSelf);
        Assert.False(child.ActiveSelf);
        // ActiveSelf is a node's own flag. The grandchild keeps its flag although its parent is
        // now switched off.
        Assert.True(grand.ActiveSelf);

        root.Position = new Vector3(1, 2, 3);
        root.SetPositionY(5);
        Assert.Equal(new Vector3(1, 5, 3), root.Position);
    }

    [Fact]
    public void Geometry_formulas()
    {
        // Start and end coincide here, so the line has no direction to project on and the point
        // itself is the answer.
        Assert.Equal(new Vector2(1, 1), CollisionUtility.NearestPointOnLine(new Vector2(5, 5), new Vector2(1, 1), new Vector2(1, 1)));
        // The point projects to x = 9, past the end at x = 2, and is held at that end: the line is
        // treated as a segment.
        Assert.Equal(new Vector2(2, 0), CollisionUtility.NearestPointOnLine(new Vector2(9, 1), Vector2.Zero, new Vector2(2, 0)));
        // A target on or above the line drawn at the launch angle cannot be reached.
        foreach (var (target, angle) in new[] { (new Vector3(1, 5, 0), 45f), (new Vector3(4, 0, 0), 0f), (new Vector3(0, 0, 3), 0f), (new Vector3(0, 5, 0), 45f) })
            Assert.True(CalculationUtility.GetForceToTargetFromAngle(Vector3.Zero, target, angle) == Vector3.Zero, $"{target} at {angle} degrees");
        var v = CalculationUtility.GetForceToTargetFromAngle(Vector3.Zero, new Vector3(4, 0, 0), 45);
        // With gravity at 9.81 this is sqrt(4 * 9.81) = 6.26.
        Assert.InRange(v.Length(), 6.2f, 6.3f); // sqrt(d * g) for a level 45-degree throw
        Assert.Equal("Dummy", GAUtility.GetMultipleModeText(3));
        Assert.Equal("Insane", GAUtility.GetMultipleModeText(2));
    }
}
