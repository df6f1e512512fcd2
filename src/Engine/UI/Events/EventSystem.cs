using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the host's pointer (<see cref="InputState"/>, screen pixels, y up) into UI events: pointer down, up and
/// click, enter and exit, drag begin, drag and end after <see cref="DragThreshold"/> pixels, and wheel scrolling.
/// One per host; switch it off with <see cref="Enabled"/> (a scene that takes no UI input, a busy lock).
/// </summary>
/// <remarks>
/// The topmost raycast target under the pointer is found by <see cref="UiSystem.Raycast"/>. The press goes to the
/// nearest node at or above it with a pointer-down handler (or, failing that, a click handler); the click fires on
/// release only when the pointer is released over the same click handler and no drag began. A drag that starts
/// cancels the click, so a button inside a scroll list does not fire when the list is dragged.
/// </remarks>
public sealed class EventSystem
{
    private readonly GameHost _host;
    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private Node? _hover;
    private bool _pressed;

    internal EventSystem(GameHost host, UiSystem ui)
    {
        _host = host;
        _ui = ui;
    }

    public static EventSystem Get(GameHost host) => UiSystem.Get(host).Events;

    private bool _enabled = true;

    /// <summary>While false no UI events are sent; switching off ends a running press without a click.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) CancelPress();
        }
    }

    private readonly HashSet<Scene> _scenesOff = new();

    /// <summary>Switches UI input for the canvases of one scene (a scene root that is not on top takes no taps).</summary>
    public void SetSceneInput(Scene scene, bool enabled)
    {
        if (enabled) _scenesOff.Remove(scene); else _scenesOff.Add(scene);
    }

    public bool IsSceneInputEnabled(Scene? scene) => scene is null || !_scenesOff.Contains(scene);

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The selected UI node (a focused input field, the last pressed selectable).</summary>
    public Node? CurrentSelected { get; private set; }

    /// <summary>True when the pointer is over a raycast target of the UI.</summary>
    public bool IsPointerOverUi => _enabled && _ui.Raycast(_host.Input.PointerPosition) is not null;

    /// <summary>The pointer data of the current or last press (for screens that poll it).</summary>
    public PointerEventData Pointer => _data;

    public void SetSelected(Node? node)
    {
        if (node == CurrentSelected) return;
        var old = CurrentSelected;
        CurrentSelected = node;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(_data));
        ExecuteEvents.Execute<ISelectHandler>(node, h => h.OnSelect(_data));
    }

    internal void Process()
    {
        if (!_enabled) return;
        var input = _host.Input;
        var pos = input.PointerPosition;
        _data.Reset();
        _data.Delta = pos - _data.Position;
        _data.Position = pos;
        var hit = _ui.Raycast(pos);
        _data.CurrentTarget = hit;

        UpdateHover(hit?.Node);

        if (input.PointerDown) Press(hit);
        if (_pressed)
        {
            if (_data.PointerPress is { } pp && !pp.ActiveInHierarchy) { _data.EligibleForClick = false; }
            ProcessDrag(input.PointerHeld);
            if (input.PointerUp || !input.PointerHeld) Release(hit);
        }

        if (input.WheelDelta != 0 && hit is not null)
        {
            _data.ScrollDelta = input.WheelDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit.Node, h => h.OnScroll(_data));
            _data.ScrollDelta = 0;
        }

        if (input.GetKeyDown(Key.Enter) && CurrentSelected is { } sel)
            ExecuteEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(_data));
    }

    private void UpdateHover(Node? over)
    {
        var enterTarget = over is null ? null : ExecuteEvents.GetHandler<IPointerEnterHandler>(over) ?? ExecuteEvents.GetHandler<IPointerExitHandler>(over);
        if (enterTarget == _hover) return;
        var old = _hover;
        _hover = enterTarget;
        ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        ExecuteEvents.Execute<IPointerEnterHandler>(enterTarget, h => h.OnPointerEnter(_data));
    }

    private void Press(Graphic? hit)
    {
        _pressed = true;
        _data.PressPosition = _data.Position;
        _data.PressTarget = hit;
        _data.Dragging = false;
        _data.EligibleForClick = true;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        var node = hit?.Node;

        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(node, h => h.OnPointerDown(_data));
        var press = down ?? ExecuteEvents.GetHandler<IPointerClickHandler>(node);
        // Selection follows the press; pressing empty space clears it (an input field loses focus).
        var selectable = node is null ? null : ExecuteEvents.GetHandler<ISelectHandler>(node);
        if (selectable is not null || node is null || press is not null) SetSelected(selectable);

        // The node that gets the click is the nearest click handler, pressed through a pointer-down handler or not.
        var click = ExecuteEvents.GetHandler<IPointerClickHandler>(node);
        _data.PointerPress = click ?? press;
        _data.ClickTime = _host.Time.UnscaledSeconds;

        _data.PointerDrag = ExecuteEvents.GetHandler<IDragHandler>(node);
        if (_data.PointerDrag is { } d) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d, h => h.OnInitializePotentialDrag(_data));
    }

    private void ProcessDrag(bool held)
    {
        var drag = _data.PointerDrag;
        if (drag is null) return;
        if (!drag.ActiveInHierarchy) { EndDrag(); _data.PointerDrag = null; return; }
        if (!_data.Dragging && held && Vector2.DistanceSquared(_data.Position, _data.PressPosition) >= DragThreshold * DragThreshold)
        {
            _data.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));
            // A drag that begins takes the press away from a different node (a button in a scroll list).
            if (_data.PointerPress is { } press && press != drag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
                _data.PointerPress = null;
            }
            _data.EligibleForClick = false;
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private void Release(Graphic? hit)
    {
        _pressed = false;
        var press = _data.PointerPress;
        if (press is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_data));
            var clickNow = ExecuteEvents.GetHandler<IPointerClickHandler>(hit?.Node);
            if (_data.EligibleForClick && clickNow == press)
            {
                _data.ClickCount++;
                ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_data));
            }
        }
        EndDrag();
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.EligibleForClick = false;
    }

    private void EndDrag()
    {
        if (_data.Dragging && _data.PointerDrag is { } d)
            ExecuteEvents.Execute<IEndDragHandler>(d, h => h.OnEndDrag(_data));
        _data.Dragging = false;
    }

    private void CancelPress()
    {
        if (!_pressed) return;
        _pressed = false;
        if (_data.PointerPress is { } p) ExecuteEvents.Execute<IPointerUpHandler>(p, h => h.OnPointerUp(_data));
        EndDrag();
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.EligibleForClick = false;
    }
}
