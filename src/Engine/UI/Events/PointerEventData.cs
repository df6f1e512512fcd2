using System.Numerics;

namespace Engine.UI;

/// <summary>The pointer as the UI sees it during one event. Positions are screen pixels with y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now.</summary>
    public Graphic? CurrentTarget { get; internal set; }
    /// <summary>The raycast target that was hit when the pointer went down.</summary>
    public Graphic? PressTarget { get; internal set; }

    /// <summary>The node that took the pointer-down (and will get the click).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node that will get or gets drag events.</summary>
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(PointerEventData? e); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(PointerEventData? e); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(PointerEventData? e); }

/// <summary>Sends UI events to the handlers on a node (the way a forwarding component re-sends them).</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every live handler of type T on the node; true when there was one.</summary>
    public static bool Execute<T>(Node? node, Action<T> call) where T : class, IEventHandler
    {
        if (node is null || !node.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                try { call(h); }
                catch (Exception ex) { Log.Error($"ui: {typeof(T).Name} on '{node.Name}' threw: {ex}"); }
            }
        }
        return any;
    }

    /// <summary>The node itself or its nearest ancestor that has a live handler of type T.</summary>
    public static Node? GetHandler<T>(Node? node) where T : class, IEventHandler
    {
        // Indexed: hover asks this every frame, up the whole branch under the pointer.
        for (var n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>Finds the handler up the tree and calls it there; returns the node that handled it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, Action<T> call) where T : class, IEventHandler
    {
        var target = GetHandler<T>(node);
        if (target is not null) Execute(target, call);
        return target;
    }
}
