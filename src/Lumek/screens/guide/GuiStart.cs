using Engine;
using LumekGame.App.Presenter;
using LumekGame.Core;
using R3;

namespace QuillonGUIDE;

/// <summary>
/// Starts the menu-button step of the guide: each time the title screen of its scene has opened, while the Cat card's
/// step is not done and the cutting step is, it points at the title's menu button.
/// </summary>
public class GuiStart : Component, ICarriedScreen
{
    /// <summary>The title's menu button in the play scene.</summary>
    public const string MenuButtonPath = "Game/Canvas/GameScreens/Top/Root/Bottom/RowRight/MenuEntry/BtnMenu";

    /// <summary>Whether both steps the title waits for are done (the daily bonus opens by itself only then).</summary>
    public static bool IsAllGuideDone() => GuideKeys.ZavelDone != 0 && GuideKeys.LevelDone != 0;

    private bool _carried;

    protected override void OnCreate() => _carried = CarriedScreens.IsCarried(this);

    protected override void OnStart()
    {
        if (!_carried) Begin(this);
    }

    void ICarriedScreen.EnterLoad(Component load) { }

    void ICarriedScreen.StartLoad(Component load) => Begin(load);

    /// <summary>Follows the titles of the loaded scenes, bound to <paramref name="life"/> (the guide, or its load when carried).</summary>
    private void Begin(Component life)
    {
        // Looked up first, in one walk of the loaded roots (a new stage's first frame is busy): the guide's layers may
        // be made below, which adds a root to a scene.
        var tops = new List<Top>();
        var slots = new List<PopupSlot>();
        foreach (var s in Host.LoadedScenes)
        {
            var roots = s.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], tops, slots);
        }
        foreach (var top in tops) Follow(top, life);
        // A title not built yet is followed from its build on.
        foreach (var slot in slots)
        {
            void Built(UIBase screen) { if (this.IsAlive() && life.IsAlive() && screen is Top top) Follow(top, life); }
            slot.ScreenBuilt += Built;
            Disposable.Create(() => slot.ScreenBuilt -= Built).AddTo(life);
        }
    }

    /// <summary>The titles under <paramref name="n"/>, and the slots of titles not built yet.</summary>
    private static void Collect(Node n, List<Top> tops, List<PopupSlot> slots)
    {
        foreach (var c in n.Components)
        {
            if (c is Top top) tops.Add(top);
            else if (c is PopupSlot slot && slot.ScreenName == nameof(Top) && !slot.IsBuilt) slots.Add(slot);
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], tops, slots);
    }

    private void Follow(Top top, Component life)
    {
        top.OnOpen().Subscribe(_ => Zavel()).AddTo(life);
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
