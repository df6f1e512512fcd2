/*
 * Two components share the simple name Mover, so only their namespaces differ.
 */
namespace Engine.Tests.Content.Alpha
{
    public sealed class Mover : Component { public float Speed; }
}

namespace Engine.Tests.Content.Beta
{
    public sealed class Mover : Component { public float Speed; }
}
