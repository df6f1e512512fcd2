/*
 * Records the order of engine hooks as label.hook lines, so that several probes given the same
 * list leave one combined sequence to compare. A hook with an action writes its line first and
 * then invokes the action, so whatever the action causes is journaled after it.
 */
namespace Engine.Tests.Core;

/// <summary>A component that writes every hook it gets into a shared journal and runs optional actions in them.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "?";
    public Action<Probe>? OnCreateDo, OnEnableDo, OnStartDo, OnUpdateDo, OnDisableDo;
    public bool RecordTicks = true;
    /// <summary>
    /// Off by default, so physics steps stay out of a journal unless asked for.
    /// </summary>
    public bool RecordPhysics;

    /// <summary>
    /// Label and journal are set before AddComponent, since hooks may run inside that call and
    /// would otherwise write under ? into the probe's own list.
    /// </summary>
    public static Probe On(Node node, string label, List<string> journal)
    {
        var p = new Probe { Label = label, Journal = journal };
        node.AddComponent(p);
        return p;
    }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void OnCreate() { Note("create"); OnCreateDo?.Invoke(this); }
    protected internal override void OnEnable() { Note("enable"); OnEnableDo?.Invoke(this); }
    protected internal override void OnStart() { Note("start"); OnStartDo?.Invoke(this); }
    protected internal override void PhysicsStep() { if (RecordPhysics) Note("physics"); }
    protected internal override void Update() { if (RecordTicks) Note("update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() { if (RecordTicks) Note("late"); }
    protected internal override void OnDisable() { Note("disable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "focus" : "unfocus");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");
    protected internal override void OnApplicationQuit() => Note("quit");
}
