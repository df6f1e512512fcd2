using Engine;

namespace QuillonGUIDE;

/// <summary>Guide steps of the first-run overlay.</summary>
public enum GuideType
{
    Level = 0,
    Playingmethod = 1,
    Zavel = 2,
    Interest = 3,
}

/// <summary>
/// The first-run guide overlay for one guide step. Until the overlay's window layer exists this only records the
/// request, so the play scene can already ask for it.
/// </summary>
public partial class GuideUI_Battle_Missile
{
    /// <summary>Number of overlays built in this run (read by tests of the play scene).</summary>
    public static int Created { get; internal set; }

    public GuideUI_Battle_Missile(Node? guide, GuideType type)
    {
        Created++;
        Target = guide;
        Type = type;
        Log.Info($"guide overlay {type}");
    }

    public Node? Target { get; }
    public GuideType Type { get; }
}
