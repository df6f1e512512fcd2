using Engine;
using LumekGame.App.Presenter;
using LumekGame.Core;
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
        var roots = Host.LoadedScenes.SelectMany(s => s.Roots).ToList();
        foreach (var top in roots.SelectMany(r => r.GetComponentsInChildren<Top>(includeInactive: true)).ToList()) Follow(top);
        // A title not built yet is followed from its build on.
        foreach (var slot in roots.SelectMany(r => r.GetComponentsInChildren<PopupSlot>(includeInactive: true)).Where(s => s.ScreenName == nameof(Top) && !s.IsBuilt).ToList())
        {
            void Built(UIBase screen) { if (this.IsAlive() && screen is Top top) Follow(top); }
            slot.ScreenBuilt += Built;
            Disposable.Create(() => slot.ScreenBuilt -= Built).AddTo(this);
        }
    }

    private void Follow(Top top)
    {
        top.OnOpen().Subscribe(_ => Zavel()).AddTo(this);
        // The title may have opened already, before this component started or in the call that built it.
        if (top.IsShow) Zavel();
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
