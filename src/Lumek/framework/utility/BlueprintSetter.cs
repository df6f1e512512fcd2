using Engine;
using Engine.Content;

namespace LumekGame.Utility;

/// <summary>Puts an instance of each of its templates at the top level of the scene when it is created, in list order.</summary>
public class BlueprintSetter : Component
{
    [Serialized] private List<Template> _Lists = new();
    /// <summary>A template only the editor places; nothing reads it at run time.</summary>
    [Serialized] private Template? _BlueprintDebug = null;

    /// <summary>The objects made (in list order).</summary>
    public List<Node> Made { get; } = new();

    public Template? DebugBlueprint => _BlueprintDebug;

    protected override void OnCreate()
    {
        foreach (var t in _Lists)
        {
            if (t is null) continue;
            var made = t.Instantiate();
            Made.Add(made);
        }
    }
}
