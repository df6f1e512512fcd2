namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter a controller declares, with its default.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a parameter against a mode (and a threshold for numbers).</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>What may cut a running cross-fade short.</summary>
public enum TransitionInterruption
{
    /// <summary>Nothing: the cross-fade plays out before any other transition is looked at.</summary>
    None,
    /// <summary>A transition of the destination state: it takes over at once, from the destination.</summary>
    Next,
}

/// <summary>
/// A transition to <see cref="Destination"/>: all conditions must hold; with an exit time the source state must also
/// have reached that normalised time (a looping state with an exit time below 1 passes it once per loop).
/// A transition without conditions needs an exit time. <see cref="Duration"/> is the cross-fade in seconds;
/// <see cref="Interruption"/> says whether a transition of the destination may cut it short.
/// </summary>
public sealed record AnimatorTransition(string Destination, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime, float Duration,
    bool CanTransitionToSelf = false, TransitionInterruption Interruption = TransitionInterruption.None);

/// <summary>One motion of a one-parameter blend tree: a clip used at its threshold.</summary>
public sealed record BlendChild(float Threshold, AnimationClip Clip, float Speed = 1);

/// <summary>A state: a clip or a blend tree on one float parameter, a tag, a speed (optionally times a float parameter) and its transitions.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public string Tag { get; init; } = "";
    public float Speed { get; init; } = 1;
    public string? SpeedParameter { get; init; }
    public AnimationClip? Clip { get; init; }
    public string? BlendParameter { get; init; }
    public IReadOnlyList<BlendChild> Blend { get; init; } = Array.Empty<BlendChild>();
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = Array.Empty<AnimatorTransition>();

    public int NameHash => Animator.StringToHash(Name);
    public int TagHash => Animator.StringToHash(Tag);
    public bool IsBlendTree => Blend.Count > 0;

    public IEnumerable<AnimationClip> Clips => Clip is not null ? new[] { Clip } : Blend.Select(b => b.Clip);

    /// <summary>Whether this state loops (its clip, or every motion of its blend tree).</summary>
    public bool Loops
    {
        get
        {
            if (Clip is not null) return Clip.Loop;
            if (Blend.Count == 0) return false;
            for (int i = 0; i < Blend.Count; i++)
                if (!Blend[i].Clip.Loop) return false;
            return true;
        }
    }
}

/// <summary>A state machine with its parameters; one layer. Loaded from data (see <see cref="AnimationAssets"/>).</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<int, AnimatorParameter> _params;
    private readonly Dictionary<string, AnimatorState> _states;

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        string defaultState, IReadOnlyList<AnimatorTransition>? anyState = null, bool observable = false)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        AnyState = anyState ?? Array.Empty<AnimatorTransition>();
        Observable = observable;
        _params = parameters.ToDictionary(p => p.NameHash);
        _states = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        DefaultState = _states.TryGetValue(defaultState, out var d) ? d : throw new ArgumentException($"default state '{defaultState}' is not a state");
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState DefaultState { get; }
    public IReadOnlyList<AnimatorTransition> AnyState { get; }

    /// <summary>Whether the controller carries the observable state-machine behaviour (see <see cref="Animator.StateMachine"/>).</summary>
    public bool Observable { get; }

    public bool HasParameter(int nameHash) => _params.ContainsKey(nameHash);
    public AnimatorParameter? Parameter(int nameHash) => _params.GetValueOrDefault(nameHash);
    public AnimatorState? State(string name) => _states.GetValueOrDefault(name);

    public IEnumerable<AnimationClip> Clips => States.SelectMany(s => s.Clips).Distinct();

    private BindingLayout? _layout;

    /// <summary>What the clips animate, worked out once for every animator that plays this controller.</summary>
    internal BindingLayout Layout => _layout ??= new BindingLayout(Clips);
}

/// <summary>
/// The clips of a controller (each once, in <see cref="AnimatorController.Clips"/>' order) and the things their tracks
/// animate: one key for each node property or named float, in the order the tracks first name them, with the clip
/// that first does, and for each clip's track the index of its key.
/// </summary>
internal sealed class BindingLayout
{
    public readonly AnimationClip[] Clips;
    public readonly ClipTrack[] Keys;
    public readonly AnimationClip[] FirstClipOf;
    public readonly int[][] KeyOfTrack;

    public BindingLayout(IEnumerable<AnimationClip> clips)
    {
        Clips = clips.ToArray();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var keys = new List<ClipTrack>();
        var first = new List<AnimationClip>();
        KeyOfTrack = new int[Clips.Length][];
        for (int c = 0; c < Clips.Length; c++)
        {
            var tracks = Clips[c].TrackArray;
            var of = KeyOfTrack[c] = new int[tracks.Length];
            for (int i = 0; i < tracks.Length; i++)
            {
                if (!index.TryGetValue(tracks[i].BindingKey, out int k))
                {
                    k = keys.Count;
                    index.Add(tracks[i].BindingKey, k);
                    keys.Add(tracks[i]);
                    first.Add(Clips[c]);
                }
                of[i] = k;
            }
        }
        Keys = keys.ToArray();
        FirstClipOf = first.ToArray();
    }
}
