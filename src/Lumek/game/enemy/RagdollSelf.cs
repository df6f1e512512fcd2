using Engine;
using Engine.Physics;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// Keeps the bones of one ragdoll from touching each other. An animal's bones are packed close (legs under the body,
/// the neck over the forelegs, the tail by the hind legs); bones that overlap without a joint between them push each
/// other apart for ever, and the dead animal never comes to rest.
/// </summary>
public static class RagdollSelf
{
    public static void IgnoreEachOther(IReadOnlyList<PhysCollider> bones)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            var a = bones[i];
            if (!a.IsAlive()) continue;
            for (int j = i + 1; j < bones.Count; j++)
                if (bones[j].IsAlive()) Physics.IgnoreCollision(a, bones[j]);
        }
    }
}
