using Engine;
using LumekGame.App.Presenter;
using R3;

namespace QuillonGUIDE;

/// <summary>
/// Starts the menu-button step of the guide: each time the title screen of its scene has opened, while the Cat card's
/// step is not done and the cutting step is, it points at the title's menu button.
/// </summary>
public class GuiStart : Component
{
    /// <summary>The title's menu button in the play scene.</summary>
    public const string MenuButtonPath = "Game/Canvas/GameScreens/Top/Root/Bottom/RowRight/MenuEntry/BtnMenu";

    /// <summary>Whether both steps the title waits for are done (the daily bonus opens by itself only then).</summary>
    public static bool IsAllGuideDone() => GuideKeys.ZavelDone != 0 && GuideKeys.LevelDone != 0;

    protected override void OnStart()
    {
        // Looked up first: the guide's layers may be made below, which adds a root to a scene.
        var tops = Host.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Top>(includeInactive: true)).ToList();
        foreach (var top in tops)
        {
            top.OnOpen().Subscribe(_ => Zavel()).AddTo(this);
            // The title may have opened in this frame already, before this component started.
            if (top.IsShow) Zavel();
        }
    }

    // The cutting hint comes back when the player plays again while it is still pending (it closes outside play).
    protected override void Update() => FirstRunGuide.TryShowLevel();

    public static void Zavel()
    {
        if (GuideKeys.ZavelDone != 0 || GuideKeys.LevelDone != 1) return;
        Log.Info("引导开始");
        GuidePaths.Show(MenuButtonPath, GuideType.Playingmethod);
    }
}
