namespace Engine.Animation;

/// <summary>A snapshot of a state as the animator plays it.</summary>
public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public int NameHash => Animator.StringToHash(Name);
    public int TagHash => Animator.StringToHash(Tag);
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;

    public static readonly AnimatorStateInfo None = new("", "", 0, 0, 0, false);
}

/// <summary>A state entered, updated or left, with the animator that plays it.</summary>
public readonly record struct AnimatorStateEvent(Animator Animator, AnimatorStateInfo State);
