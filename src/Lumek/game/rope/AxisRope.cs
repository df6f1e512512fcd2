namespace LumekGame.App.Game.Rope;

/// <summary>The hinge axis a rope gives its links; None keeps the link template's own axis.</summary>
public enum AxisRope
{
    None = 0,
    AxisX = 1,
    AxisY = 2,
    AxisZ = 3,
}
