/*
 * Holds the animator's parameter values in one table keyed by name hash. ResetParameters refills
 * it from the controller's defaults; the setters write in place through Slot and the getters read
 * through TryGet. Both lookups also check the type, so a write to an unknown or differently typed
 * parameter is dropped and a read gives 0 or false. The state machine tests transition conditions
 * with Holds, then calls ConsumeTriggers when a transition begins.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Animation;

public partial class Animator
{
    /// <summary>
    /// A mutable struct: a change must go through a reference from Slot, since writing to the copy
    /// that TryGet hands out would be lost.
    /// </summary>
    private struct Value
    {
        public AnimatorParameterType Type;
        public float F;
        public int I;
        public bool B; // bools and triggers
    }

    private readonly Dictionary<int, Value> _values = new();

    private void ResetParameters()
    {
        // Cleared before the null check, so without a controller the table ends up empty and no
        // value of an earlier controller survives.
        _values.Clear();
        if (_controller is null) return;
        foreach (var p in _controller.Parameters)
            _values[p.NameHash] = new Value { Type = p.Type, F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool };
    }

    /// <summary>The parameters of the current controller.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => Controller?.Parameters ?? Array.Empty<AnimatorParameter>();

    /// <summary>Whether the current controller declares a parameter with this name hash.</summary>
    public bool HasParameter(int nameHash) => Controller?.HasParameter(nameHash) ?? false;
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    /// <summary>
    /// On a type mismatch v is still filled in, so use it only when the result is true.
    /// </summary>
    private bool TryGet(int hash, AnimatorParameterType type, out Value v)
    {
        // The value is discarded: the property is read only for what its getter does, which has to
        // happen before the lookup.
        _ = Controller;
        return _values.TryGetValue(hash, out v) && v.Type == type;
    }

    /// <summary>The stored value of a parameter of this type, or a null reference when there is none.</summary>
    private ref Value Slot(int hash, AnimatorParameterType type)
    {
        _ = Controller;
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_values, hash);
        // Callers must test the result with Unsafe.IsNullRef before touching it, and must not keep
        // it while entries are added to or removed from _values.
        if (Unsafe.IsNullRef(ref v) || v.Type != type) return ref Unsafe.NullRef<Value>();
        return ref v;
    }

    // Written in place: drivers set parameters every frame, so a setter allocates nothing.
    public void SetFloat(int hash, float value) { ref var v = ref Slot(hash, AnimatorParameterType.Float); if (!Unsafe.IsNullRef(ref v)) v.F = value; }
    public void SetInteger(int hash, int value) { ref var v = ref Slot(hash, AnimatorParameterType.Int); if (!Unsafe.IsNullRef(ref v)) v.I = value; }
    public void SetBool(int hash, bool value) { ref var v = ref Slot(hash, AnimatorParameterType.Bool); if (!Unsafe.IsNullRef(ref v)) v.B = value; }
    /// <summary>
    /// Stays set over any number of ticks until ResetTrigger, a parameter reset, or the start of a
    /// transition that has it among its conditions.
    /// </summary>
    public void SetTrigger(int hash) { ref var v = ref Slot(hash, AnimatorParameterType.Trigger); if (!Unsafe.IsNullRef(ref v)) v.B = true; }
    public void ResetTrigger(int hash) { ref var v = ref Slot(hash, AnimatorParameterType.Trigger); if (!Unsafe.IsNullRef(ref v)) v.B = false; }

    public float GetFloat(int hash) => TryGet(hash, AnimatorParameterType.Float, out var v) ? v.F : 0;
    public int GetInteger(int hash) => TryGet(hash, AnimatorParameterType.Int, out var v) ? v.I : 0;
    public bool GetBool(int hash) => TryGet(hash, AnimatorParameterType.Bool, out var v) && v.B;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(int hash) => TryGet(hash, AnimatorParameterType.Trigger, out var v) && v.B;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public bool GetBool(string name) => GetBool(StringToHash(name));

    private bool Holds(AnimatorCondition c)
    {
        // An undeclared parameter fails every mode, even IfNot and NotEqual.
        if (!_values.TryGetValue(c.ParameterHash, out var v)) return false;
        // Equals and NotEqual round the threshold to the nearest integer, halves to even: 2.5
        // compares as 2 and 3.5 as 4.
        return c.Mode switch
        {
            ConditionMode.If => v.B,
            ConditionMode.IfNot => !v.B,
            ConditionMode.Greater => v.Type == AnimatorParameterType.Float ? v.F > c.Threshold : v.I > c.Threshold,
            ConditionMode.Less => v.Type == AnimatorParameterType.Float ? v.F < c.Threshold : v.I < c.Threshold,
            ConditionMode.Equals => v.I == (int)MathF.Round(c.Threshold),
            ConditionMode.NotEqual => v.I != (int)MathF.Round(c.Threshold),
            _ => false,
        };
    }

    /// <summary>
    /// Begin calls this before it announces the new state, so listeners already see the triggers
    /// cleared. Slot asks for the Trigger type, so bools among the conditions keep their value.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            ref var v = ref Slot(conditions[i].ParameterHash, AnimatorParameterType.Trigger);
            if (!Unsafe.IsNullRef(ref v)) v.B = false;
        }
    }
}
