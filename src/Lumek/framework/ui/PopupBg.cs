using Engine;
using Engine.UI;
using LumekGame.Ext;

namespace LumekGame.Core;

/// <summary>
/// The shared dimmer behind popups: it follows the topmost shown screen that wants it, sitting just below that
/// screen among its siblings, with the screen's choice of mask alpha or an almost clear one.
/// </summary>
public class PopupBg : Component
{
    /// <summary>The alpha for a screen that wants no visible mask: the dimmer still catches clicks.</summary>
    public const float ClearAlpha = 1f / 255f;

    private Node? _bgNode;
    private Node? _root;
    private Image? _image;
    private float _maskAlpha = 1f;
    private List<UIBase> _served = new();

    public IReadOnlyList<UIBase> Served => _served;
    public bool IsShown => _root?.ActiveSelf ?? false;
    public float Alpha => _image?.Alpha ?? 0f;
    public Node DimmerNode => _bgNode ?? Node;

    protected override void OnStart()
    {
        _bgNode = Node.Name == "PopupBg" ? Node : Node.Find("PopupBg") ?? Node;
        _root = _bgNode.Find("Root");
        _image = _root?.GetComponentInChildren<Image>(includeInactive: true);
        if (_image is not null) _maskAlpha = _image.Alpha;
        _served = Node.GetComponentsInChildren<UIBase>();
        if (_served.Count == 0 && Node.Parent is { } parent) _served = parent.GetComponentsInChildren<UIBase>();
        Refresh();
    }

    /// <summary>Serves a screen built after the dimmer started (a popup built the first time it is asked for).</summary>
    public void Serve(UIBase screen)
    {
        if (!_served.Contains(screen)) _served.Add(screen);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        int highest = -1;
        UIBase? top = null;
        foreach (var s in _served)
        {
            if (!s.IsAlive() || !s.IsShow || !s.IsEnableBg) continue;
            var i = s.SiblingIndex;
            if (i < highest) continue;
            highest = i;
            top = s;
        }
        if (top is not null && _image is not null) _image.Alpha = top.IsBgMask ? _maskAlpha : ClearAlpha;
        var on = top is not null;
        if (_root is not null && _root.ActiveSelf != on) _root.SetActive(on);
        // Just below the top screen; approached from above it settles over two frames as the indices shift.
        if (on) DimmerNode.SiblingIndex = Math.Max(0, highest - 1);
    }
}

/// <summary>Dims an image inside a button while the button cannot be pressed.</summary>
public class ButtonChildImage : Component
{
    public float _DisableAlpha = -1f;
    public CanvasGroup? _CanvasGroup;
    protected Button? _Button;
    private bool _enabled = true;
    private Graphic? _graphic;

    protected override void OnStart()
    {
        _Button = Node.Parent?.GetComponentInParent<Button>(includeInactive: true);
        if (_Button is null)
        {
            EngineObject.Destroy(this);
            return;
        }
        _graphic = Node.GetComponent<Graphic>();
        Watch();
    }

    private bool Interactable => _CanvasGroup is not null ? _CanvasGroup.Interactable : _Button!.Interactable;

    protected override void Update()
    {
        if (_Button is not null) Watch();
    }

    private void Watch()
    {
        var now = Interactable;
        if (!now && _enabled)
        {
            _enabled = false;
            if (_graphic is not null) _graphic.Alpha = _DisableAlpha >= 0 ? _DisableAlpha : _Button!.Colors.Disabled.A;
        }
        else if (now && !_enabled)
        {
            _enabled = true;
            if (_graphic is not null) _graphic.Alpha = 1f;
        }
    }
}

/// <summary>Dims a text inside a button, and drops its outline, while the button cannot be pressed.</summary>
public class ButtonChildText : Component
{
    public CanvasGroup? _CanvasGroup;
    protected Button? _Button;
    private bool _enabled = true;
    private Text? _text;

    protected override void OnStart()
    {
        _Button = Node.Parent?.GetComponentInParent<Button>(includeInactive: true);
        if (_Button is null && _CanvasGroup is null)
        {
            EngineObject.Destroy(this);
            return;
        }
        _text = Node.GetText();
    }

    private bool Interactable => _CanvasGroup?.Interactable ?? _Button!.Interactable;

    protected override void Update()
    {
        if (_Button is null && _CanvasGroup is null) return;
        var now = Interactable;
        if (now == _enabled) return;
        _enabled = now;
        // Without a button there is no disabled colour; half alpha reads as disabled.
        var disabledAlpha = _Button?.Colors.Disabled.A ?? 0.5f;
        _text?.SetColorA(now ? 1f : disabledAlpha);
        if (Node.GetComponent<Outline>() is { } o) o.Enabled = now;
    }
}
