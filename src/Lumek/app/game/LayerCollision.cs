using Engine.Physics;

namespace LumekGame.App.Game;

/// <summary>
/// The game's layer collision matrix, in one place: every pair of the layers of <see cref="Layer"/> collides except
/// the pairs listed in <see cref="Off"/>, each with its reason.
/// </summary>
public static class LayerCollision
{
    /// <summary>Layer pairs that never touch (nor meet as triggers).</summary>
    public static readonly IReadOnlyList<(string A, string B, string Why)> Off = new[]
    {
        (Layer.Rope, Layer.Rope, "links of one rope, and crossing ropes, pass through each other"),
        (Layer.Rope, Layer.Human, "the human hangs from ropes and falls through their pieces"),
        (Layer.Rope, Layer.IgnoreRope, "the layer's purpose: objects that ropes pass through"),
        (Layer.Human, Layer.IgnoreHuman, "the layer's purpose: dead enemies and other things the human walks through"),
        (Layer.HumanColl, Layer.IgnoreHuman, "as for the human's own bones"),
        (Layer.Detection, Layer.Detection, "sensor volumes do not sense each other"),
        (Layer.EnemyZone, Layer.EnemyZone, "enemy zones do not sense each other"),
        (Layer.Shell, Layer.Shell, "projectiles do not hit each other"),
        (Layer.Shell, Layer.Rope, "shots and blasts pass through ropes"),
        (Layer.Rope, Layer.Cage, "caged objects hang from ropes"),
        (Layer.Enemy, Layer.Detection, "the human's move and goal zones give enemies no orders"),
        (Layer.EnemyZone, Layer.Human, "enemy zones give the human no orders"),
        (Layer.EnemyZone, Layer.HumanColl, "enemy zones give the human's bones no orders"),
    };

    /// <summary>Writes the matrix into <paramref name="layers"/> (everything else collides). Layer names must be registered.</summary>
    public static void Apply(CollisionLayers layers)
    {
        layers.Reset();
        foreach (var (a, b, _) in Off) layers.SetCollides(Layer.Number(a), Layer.Number(b), false);
    }
}
