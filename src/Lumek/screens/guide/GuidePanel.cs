using Engine;

namespace QuillonGUIDE;

/// <summary>
/// The click blocker under the guide's overlays: its child "Panel" shows while an overlay is up, so the screen's own
/// buttons take no press. It listens from its creation until it is first switched off (then never again).
/// </summary>
public class GuidePanel : Component
{
    public const string PanelName = "Panel";

    private bool _listening;

    protected override void OnCreate()
    {
        EventManager.GetInstance().AddEventListener(EventManager.RaycastTarget, OnRaycastTarget);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        EventManager.GetInstance().RemoveEventListener(EventManager.RaycastTarget, OnRaycastTarget);
    }

    private void OnRaycastTarget(object sender)
    {
        if (!Node.IsAlive()) return;
        Node.Find(PanelName)?.SetActive(sender is true);
    }
}
