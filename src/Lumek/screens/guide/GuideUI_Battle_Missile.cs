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
    private sealed class Count
    {
        public int Created;
    }

    /// <summary>Number of overlays built in this run (read by tests of the play scene).</summary>
    public static int Created => HostState.Of<Count>().Created;

    public GuideUI_Battle_Missile(Node? guide, GuideType type)
    {
        HostState.Of<Count>().Created++;
        Target = guide;
        Type = type;
        Log.Info($"guide overlay {type}");
    }

    public Node? Target { get; }
    public GuideType Type { get; }
}

/// <summary>The guide of the first play, as the play scene asks for it (registered with the host by the game's wiring).</summary>
public sealed class FirstRunGuide : LumekGame.App.Game.IFirstRunGuide
{
    public void ShowLevelGuide() => _ = new GuideUI_Battle_Missile(null, GuideType.Level);
}
