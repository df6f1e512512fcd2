using Engine;
using LumekGame.App.Game.Rope;

namespace LumekGame.App.Game;

/// <summary>
/// Lets a stage say only where a rope is nailed and what it ties: before the rope makes its links, its root is turned
/// so that the links run straight from the nail to <see cref="_Tie"/>, spaced to reach it exactly.
/// </summary>
public sealed class RopeAim : Component
{
    /// <summary>The point the rope's last link reaches (the human's hands).</summary>
    public Node? _Tie;
    /// <summary>Number of links; more make a softer rope.</summary>
    public int _Links = 10;
    /// <summary>
    /// Mass of one link: a tenth of the human, enough for the solver to carry the load through ten links without
    /// stretching them (lighter links give way and jitter). While the rope holds the human its links carry no weight,
    /// so this mass only slows a swing a little.
    /// </summary>
    public float _Mass = 0.1f;

    protected override void OnCreate()
    {
        var rope = GetComponent<LumekGame.App.Game.Rope.Rope>();
        if (rope is null || _Tie is null)
        {
            Log.Warn($"rope aim on '{Node.Name}' needs a rope on its node and a tie point");
            return;
        }
        // The links hang in the stage's plane, so only the in-plane offset counts: the hands sit a little in front of
        // the nail, and counting that depth made neither turn reach the tie, so every slanted rope was mirrored.
        var d = _Tie.Position - Node.Position;
        var planar = new System.Numerics.Vector2(d.X, d.Y);
        var length = planar.Length();
        if (length < 1e-3f || _Links < 2) return;
        rope._PointNum = _Links;
        rope._PointInterval = length / (_Links - 1);
        rope._ChainMass = _Mass;
        // The links hang along the root's -y: turn it about the depth axis toward the tie, in whichever sense reaches it.
        var angle = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        var one = MathUtil.Euler(0, 0, angle);
        var other = MathUtil.Euler(0, 0, -angle);
        Node.Rotation = one;
        float missOne = PlanarMiss();
        Node.Rotation = other;
        if (missOne <= PlanarMiss()) Node.Rotation = one;

        float PlanarMiss()
        {
            var end = Node.TransformPoint(new System.Numerics.Vector3(0, -length, 0)) - _Tie.Position;
            return new System.Numerics.Vector2(end.X, end.Y).Length();
        }
    }
}
