using Engine;

namespace LumekGame.Utility;

/// <summary>Keeps its object across scene loads: taken out of its parent to the top level and moved to the persistent scene.</summary>
public class DontDestroy : Component
{
    protected override void OnCreate()
    {
        if (Node.Parent is not null) Node.SetParent(null, keepWorldPose: true);
        Host.Persist(Node);
    }
}
