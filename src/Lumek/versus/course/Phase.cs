using Engine;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The root of every course segment (puzzle segments, the spacer and the goal): its length along x. The course builder
/// lays segments end to end by it, and the CPU marks the rival's cut spots per direct child of a segment root.
/// </summary>
public sealed class Phase : Component
{
    public float Size;
}
