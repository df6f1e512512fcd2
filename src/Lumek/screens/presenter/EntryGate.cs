using Engine;
using LumekGame.App.Scene;
using LumekGame.Core;

namespace LumekGame.App.Presenter;

/// <summary>
/// Keeps a way into a scene or a popup out of sight until that scene or popup is really built: put on the group that
/// holds a button and its label, it hides the group when it first becomes active unless its target exists. A target
/// that lands later (its scene gets its root component, its popup's template gets its screen) shows the button by
/// itself; nobody edits the button again.
/// </summary>
/// <remarks>
/// A scene is built when the build list names it and one of its root nodes carries a component of the short class name
/// <see cref="Root"/> (<see cref="BuiltScenes"/>): a stand-in scene (an empty root, or a plain scene root) is not. A
/// popup is built when a screen of that short class name is in the loaded scenes, hidden or not. A page is built when
/// its file ships.
/// </remarks>
public class EntryGate : Component
{
    /// <summary>The scene the button opens ("" for a popup).</summary>
    public string Scene = "";

    /// <summary>The short class name of the component on the built scene's root.</summary>
    public string Root = "";

    /// <summary>The short class name of the popup the button opens ("" for a scene).</summary>
    public string Popup = "";

    /// <summary>A page the button shows, a file under the assets folder ("pages/privacy.html"; "" for none).</summary>
    public string Page = "";

    private bool _decided;

    /// <summary>Whether the target exists (asked when the gate first became active; false before).</summary>
    public bool IsOpen { get; private set; }

    protected override void OnEnable()
    {
        // Decided on the first enable, after every creation hook of the scene ran (so its popups exist), and before
        // the first frame is drawn (so a closed way never flashes up).
        if (_decided) return;
        _decided = true;
        IsOpen = Decide(Host);
        if (!IsOpen) Node.SetActive(false);
    }

    /// <summary>Whether the target exists now (the gate itself decides once, when it first becomes active).</summary>
    public bool TargetBuilt() => Decide(Host);

    private bool Decide(GameHost host)
    {
        if (Popup.Length > 0) return PopupBuilt(host, Popup);
        if (Page.Length > 0) return PageBuilt(Page);
        if (Scene.Length > 0) return BuiltScenes.SceneBuilt(host, Scene, Root);
        Log.Warn($"entry gate on {Node.Name} names no scene and no popup; the way stays closed");
        return false;
    }

    /// <summary>
    /// Reads ahead the scene answers of the gates under <paramref name="root"/>, hidden ones included, so that a gate
    /// inside a screen that opens later decides from what the host already knows instead of reading a scene file in the
    /// frame that opens the screen. Decides nothing and shows or hides nothing.
    /// </summary>
    public static void ReadAhead(Node root)
    {
        foreach (var gate in root.GetComponentsInChildren<EntryGate>(includeInactive: true))
            if (!gate._decided && gate.Popup.Length == 0 && gate.Page.Length == 0 && gate.Scene.Length > 0)
                BuiltScenes.SceneBuilt(gate.Host, gate.Scene, gate.Root);
    }

    /// <summary>
    /// Whether a screen of the short class name <paramref name="popup"/> is in the loaded scenes, or a place where it
    /// is built when first asked for (<see cref="PopupSlot"/>).
    /// </summary>
    public static bool PopupBuilt(GameHost host, string popup)
    {
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
            {
                foreach (var ui in r.GetComponentsInChildren<UIBase>(includeInactive: true))
                    if (ui.GetType().Name == popup) return true;
                foreach (var slot in r.GetComponentsInChildren<PopupSlot>(includeInactive: true))
                    if (slot.ScreenName == popup) return true;
            }
        return false;
    }

    /// <summary>Whether the assets folder holds the page <paramref name="page"/> (a relative path without "..").</summary>
    public static bool PageBuilt(string page)
    {
        if (page.Contains("..") || Path.IsPathRooted(page)) return false;
        return File.Exists(Path.Combine(Engine.Storage.Storage.AssetsPath, page));
    }
}
