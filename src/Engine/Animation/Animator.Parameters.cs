namespace Engine.Animation;

public partial class Animator
{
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

    private bool TryGet(int hash, AnimatorParameterType type, out Value v)
    {
        _ = Controller;
        return _values.TryGetValue(hash, out v) && v.Type == type;
    }

    private void Put(int hash, AnimatorParameterType type, Func<Value, Value> change)
    {
        if (TryGet(hash, type, out var v)) _values[hash] = change(v);
    }

    public void SetFloat(int hash, float value) => Put(hash, AnimatorParameterType.Float, v => { v.F = value; return v; });
    public void SetInteger(int hash, int value) => Put(hash, AnimatorParameterType.Int, v => { v.I = value; return v; });
    public void SetBool(int hash, bool value) => Put(hash, AnimatorParameterType.Bool, v => { v.B = value; return v; });
    public void SetTrigger(int hash) => Put(hash, AnimatorParameterType.Trigger, v => { v.B = true; return v; });
    public void ResetTrigger(int hash) => Put(hash, AnimatorParameterType.Trigger, v => { v.B = false; return v; });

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
        if (!_values.TryGetValue(c.ParameterHash, out var v)) return false;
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

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_values.TryGetValue(c.ParameterHash, out var v) && v.Type == AnimatorParameterType.Trigger)
            {
                v.B = false;
                _values[c.ParameterHash] = v;
            }
    }
}
