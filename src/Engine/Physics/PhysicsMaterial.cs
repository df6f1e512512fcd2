namespace Engine.Physics;

/// <summary>How two materials' values are combined at a contact.</summary>
public enum PhysicsMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>
/// Friction and bounce of a collider. A collider without one uses <see cref="PhysicsSettings.DefaultMaterial"/>:
/// friction 0.6, bounce 0, both averaged.
/// </summary>
/// <remarks>
/// Combine rule: when the two colliders ask for different combine modes, the one listed later in
/// <see cref="PhysicsMaterialCombine"/> wins (Maximum over Multiply over Minimum over Average). Friction is one
/// coefficient (the solver has no separate static friction). A bounce only happens above about 1 m/s of approach.
/// Values are read when a contact pair first touches; a change applies to pairs that touch afterwards.
/// </remarks>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material") => Name = name;

    /// <summary>For content files, which write a material as its members.</summary>
    public PhysicsMaterial() : this("Material") { }

    public string Name { get; set; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
