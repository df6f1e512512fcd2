using EngineAnimator = Engine.Animation.Animator;

namespace LumekGame.App.Game.Actor;

#pragma warning disable CS8981 // the empty value type of trigger parameters keeps its short lower-case name
/// <summary>The value type of a trigger parameter: firing it carries no value.</summary>
public readonly struct trigger { }
#pragma warning restore CS8981

/// <summary>
/// A handle on one animator parameter, addressed by the hash of its name. A controller that does not declare the
/// parameter makes every write a silent no-op, so one driver serves skins whose controllers differ.
/// </summary>
public class Parameter<T>
{
    private readonly int _ID;
    private readonly EngineAnimator? _Anim;
    private readonly bool _IsValid;

    /// <summary>The last value accepted by <see cref="Set"/>; the default of T until then.</summary>
    public T Value { get; private set; } = default!;

    public bool IsValid => _IsValid;

    public Parameter(EngineAnimator? anim, string name, T defaultValue)
    {
        _Anim = anim;
        _ID = EngineAnimator.StringToHash(name);
        _IsValid = anim is not null && anim.HasParameter(_ID);
        if (typeof(T) != typeof(trigger)) Set(defaultValue);
    }

    public void Set(T value)
    {
        if (!_IsValid || _Anim is null) return;
        Value = value;
        switch (value)
        {
            case int i: _Anim.SetInteger(_ID, i); break;
            case bool b: _Anim.SetBool(_ID, b); break;
            case float f: _Anim.SetFloat(_ID, f); break;
            case trigger: _Anim.SetTrigger(_ID); break;
        }
    }
}
