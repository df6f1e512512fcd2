/*
 * Reads clip and controller JSON and builds the run-time objects from it. Parse first deserializes
 * the text into plain file classes that mirror the JSON; ReadClip and ReadController then check
 * those by hand and convert them, so the file classes hold unchecked input and the rules live in
 * the readers. Vectors and Curve turn key rows into tracks for a clip, while a controller gets its
 * clips through a function the caller supplies. The checks throw AnimationDataException with the
 * source name and a JSON path, and reading stops at the first problem.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>A controller or clip file that cannot be used; the message names the file and the place in it.</summary>
public sealed class AnimationDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The file forms of controllers (".controller") and clips (".anim"): JSON with unknown members refused, and their
/// conversion to run-time objects.
/// </summary>
/// <remarks>
/// Controller:
/// <code>
/// { "parameters": [ { "name": "Release", "type": "trigger" }, { "name": "MoveSpeed", "type": "float", "default": 0 } ],
///   "defaultState": "Hang", "observable": true,
///   "states": [ { "name": "Hang", "clip": "Anim/Clips/Hang", "tag": "", "speed": 1,
///                 "transitions": [ { "to": "Fall", "conditions": [ { "parameter": "Release", "mode": "if" } ], "duration": 0.1 } ] },
///               { "name": "Walk", "blend": { "parameter": "MoveSpeed", "motions": [ { "threshold": 0, "clip": "Anim/Clips/Idle" },
///                                                                                   { "threshold": 2, "clip": "Anim/Clips/Walk" } ] } } ],
///   "anyState": [ { "to": "Dead", "conditions": [ { "parameter": "Dead", "mode": "if" } ] } ] }
/// </code>
/// Condition modes: "if", "ifNot", "greater", "less", "equals", "notEqual" (the last four with "threshold").
/// A transition's "exitTime" is a normalised time; "duration" is the cross-fade in seconds. Any-state transitions do
/// not lead back into the state already playing unless "canTransitionToSelf" is true (so a held bool does not
/// restart its state every frame). "interruption": "next" lets a transition of the destination state cut the
/// cross-fade short (the default, "none", plays it out first).
/// Clip:
/// <code>
/// { "length": 1, "loop": true,
///   "bones": [ { "path": "Hips/Spine", "rotation": [[0, 0, 0, 0], [0.5, 0, 30, 0]], "position": [[0, 0, 1, 0]] } ],
///   "properties": [ { "path": "Door", "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] } ],
///   "events": [ { "time": 0.4, "function": "SendEvent", "int": 0 } ] }
/// </code>
/// Bone keys are [time, x, y, z]; rotations are Euler degrees (z, then x, then y). Property keys are [time, value] joined
/// by straight lines, or [time, value, inTangent, outTangent].
/// </remarks>
public static class AnimationData
{
    /// <summary>
    /// Names match case-sensitively in camel case, so "speedParameter" fills SpeedParameter while
    /// "SpeedParameter" in a file is refused as unknown. Renaming a property of a file class
    /// therefore changes the file format. The serializer locks the options at first use, so
    /// settings belong in this initializer.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // ------------------------------------------------------------------ file forms

    public sealed class ControllerFile
    {
        public List<ParameterFile> Parameters { get; set; } = new();
        /// <summary>
        /// Null means the first state in file order.
        /// </summary>
        public string? DefaultState { get; set; }
        public bool Observable { get; set; }
        public List<StateFile> States { get; set; } = new();
        public List<TransitionFile> AnyState { get; set; } = new();
    }

    public sealed class ParameterFile
    {
        public string Name { get; set; } = "";
        public string Type { get; set; } = "";
        /// <summary>
        /// Kept as raw JSON because its expected type depends on Type, which ReadController
        /// interprets later.
        /// </summary>
        public JsonElement? Default { get; set; }
    }

    public sealed class StateFile
    {
        public string Name { get; set; } = "";
        public string Tag { get; set; } = "";
        public float Speed { get; set; } = 1;
        public string? SpeedParameter { get; set; }
        /// <summary>
        /// Clip and Blend exclude each other; a state may also have neither.
        /// </summary>
        public string? Clip { get; set; }
        public BlendFile? Blend { get; set; }
        public List<TransitionFile> Transitions { get; set; } = new();
    }

    public sealed class BlendFile
    {
        public string Parameter { get; set; } = "";
        public List<MotionFile> Motions { get; set; } = new();
    }

    public sealed class MotionFile
    {
        public float Threshold { get; set; }
        public string Clip { get; set; } = "";
        public float Speed { get; set; } = 1;
    }

    public sealed class TransitionFile
    {
        public string To { get; set; } = "";
        public List<ConditionFile> Conditions { get; set; } = new();
        /// <summary>
        /// Null means no exit time, which differs from 0: a transition without conditions is
        /// accepted with 0 and refused with null.
        /// </summary>
        public float? ExitTime { get; set; }
        public float Duration { get; set; }
        public bool CanTransitionToSelf { get; set; }
        public string? Interruption { get; set; }
    }

    public sealed class ConditionFile
    {
        public string Parameter { get; set; } = "";
        public string Mode { get; set; } = "";
        public float Threshold { get; set; }
    }

    public sealed class ClipFile
    {
        /// <summary>
        /// Left out or 0, the length is taken from the tracks' last keys.
        /// </summary>
        public float Length { get; set; }
        public bool Loop { get; set; }
        public List<BoneFile> Bones { get; set; } = new();
        public List<PropertyFile> Properties { get; set; } = new();
        public List<EventFile> Events { get; set; } = new();
    }

    public sealed class BoneFile
    {
        public string Path { get; set; } = "";
        /// <summary>
        /// Null means no such track for the bone, whereas an empty array is an error. The inner
        /// arrays may have any length here; Vectors checks each row.
        /// </summary>
        public float[][]? Position { get; set; }
        public float[][]? Rotation { get; set; }
        public float[][]? Scale { get; set; }
    }

    public sealed class PropertyFile
    {
        public string Path { get; set; } = "";
        public string Property { get; set; } = "";
        public float[][] Keys { get; set; } = Array.Empty<float[]>();
    }

    public sealed class EventFile
    {
        public float Time { get; set; }
        public string Function { get; set; } = "";
        /// <summary>
        /// Nullable, as are the two below, so that a written 0 can be told from an argument left
        /// out.
        /// </summary>
        public int? Int { get; set; }
        public float? Float { get; set; }
        public string? String { get; set; }
    }

    // ------------------------------------------------------------------ reading

    internal static T Parse<T>(string json, string source)
    {
        try
        {
            // The text "null" is valid JSON and deserializes to null, so it is turned into an
            // error here. That exception is not a JsonException and passes the catch below
            // unchanged.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new AnimationDataException($"{source}: $: the file is empty (null)");
        }
        catch (JsonException e)
        {
            // The serializer's own path leads to the member at fault; "$", the root, stands in
            // when it gives none.
            throw new AnimationDataException($"{source}: {e.Path ?? "$"}: {e.Message}", e);
        }
    }

    /// <summary>Reads a clip from its JSON text; <paramref name="source"/> names it in errors.</summary>
    public static AnimationClip ReadClip(string json, string source)
    {
        var f = Parse<ClipFile>(json, source);
        var tracks = new List<ClipTrack>();
        // One bone entry yields up to three tracks, one for each kind of key it has, all with the
        // same path.
        for (int i = 0; i < f.Bones.Count; i++)
        {
            var b = f.Bones[i];
            var at = $"$.bones[{i}]";
            if (b.Position is not null)
                tracks.Add(new ClipTrack { Path = b.Path, Kind = TrackKind.Position, Vector = Vectors(b.Position, source, at + ".position") });
            if (b.Scale is not null)
                tracks.Add(new ClipTrack { Path = b.Path, Kind = TrackKind.Scale, Vector = Vectors(b.Scale, source, at + ".scale") });
            if (b.Rotation is not null)
            {
                // Rotation rows have the same shape as positions, so they are checked as vectors
                // first and each Euler triple is then made a quaternion. Since the track joins
                // keys by Slerp, which takes the shorter arc, y going from 0 to 270 between two
                // keys turns back by 90 degrees; a longer turn needs keys in between.
                var v = Vectors(b.Rotation, source, at + ".rotation");
                tracks.Add(new ClipTrack
                {
                    Path = b.Path, Kind = TrackKind.Rotation,
                    Rotation = new RotationTrack(v.Times, v.Values.Select(MathUtil.Euler).ToArray()),
                });
            }
            if (b.Position is null && b.Scale is null && b.Rotation is null)
                throw new AnimationDataException($"{source}: {at}: a bone needs \"position\", \"rotation\" or \"scale\" keys");
        }
        for (int i = 0; i < f.Properties.Count; i++)
        {
            var p = f.Properties[i];
            var at = $"$.properties[{i}]";
            // Just the presence of the name can be checked, because the node it must fit is not
            // known while reading.
            if (string.IsNullOrWhiteSpace(p.Property)) throw new AnimationDataException($"{source}: {at}.property: missing");
            tracks.Add(new ClipTrack { Path = p.Path, Kind = TrackKind.Float, Property = p.Property, Curve = Curve(p.Keys, source, at + ".keys") });
        }
        var events = new List<AnimationEvent>();
        for (int i = 0; i < f.Events.Count; i++)
        {
            var e = f.Events[i];
            if (string.IsNullOrWhiteSpace(e.Function)) throw new AnimationDataException($"{source}: $.events[{i}].function: missing");
            // The last argument records whether the file gave any argument: "int": 0 yields Int 0
            // with HasArgument true, and no argument yields Int 0 with HasArgument false. Events
            // may stand in any order, since the AnimationClip constructor sorts them by time.
            events.Add(new AnimationEvent(e.Time, e.Function, e.Int ?? 0, e.Float ?? 0, e.String,
                e.Int is not null || e.Float is not null || e.String is not null));
        }
        // Zero passes on purpose of the constructor, which then uses the latest last key of the
        // tracks, at least 0.001: tracks ending at 1 and 1.5 give a length of 1.5.
        if (f.Length < 0) throw new AnimationDataException($"{source}: $.length: must not be negative");
        return new AnimationClip(source, f.Length, f.Loop, tracks, events);
    }

    /// <summary>
    /// Splits rows of [time, x, y, z] into parallel arrays of equal length, which the tracks index
    /// together.
    /// </summary>
    private static VectorTrack Vectors(float[][] keys, string source, string at)
    {
        // Sampling reads the first value even when there is a single key, so a track must not be
        // empty.
        if (keys.Length == 0) throw new AnimationDataException($"{source}: {at}: no keys");
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (k is null || k.Length != 4) throw new AnimationDataException($"{source}: {at}[{i}]: a key is [time, x, y, z]");
            // KeyIndex.Find searches the times by halving, which needs ascending order. Equal
            // times are allowed and make a jump: with times 0, 1, 1, 2 the value nears the second
            // key just before 1 and is the third key's at 1.
            if (i > 0 && k[0] < times[i - 1]) throw new AnimationDataException($"{source}: {at}[{i}]: keys must be in time order");
            times[i] = k[0];
            values[i] = new Vector3(k[1], k[2], k[3]);
        }
        return new VectorTrack(times, values);
    }

    /// <summary>
    /// Unlike Vectors this asks for no time order, because both Polyline and the AnimationCurve
    /// constructor sort the keys.
    /// </summary>
    private static AnimationCurve Curve(float[][] keys, string source, string at)
    {
        if (keys.Length == 0) throw new AnimationDataException($"{source}: {at}: no keys");
        // Polyline works out the tangents as slopes: [[0, 0], [1, 90]] gets slope 90 on both
        // sides, and the cubic then gives 45 at 0.5, as a straight line does.
        if (keys.All(k => k is { Length: 2 }))
            return AnimationCurve.Polyline(keys.Select(k => (k[0], k[1])).ToArray());
        var list = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // Reached when at least one row is not a pair, so from here all must have four
            // numbers. In [[0, 0], [1, 90, 0, 0]] the error names row 0, the short one.
            if (k is null || k.Length != 4) throw new AnimationDataException($"{source}: {at}[{i}]: a key is [time, value] or [time, value, inTangent, outTangent] (all keys alike)");
            list[i] = new Keyframe(k[0], k[1], k[2], k[3]);
        }
        return new AnimationCurve(list);
    }

    /// <summary>Reads a controller from its JSON text; clips are found by resource path through <paramref name="clip"/>.</summary>
    public static AnimatorController ReadController(string json, string source, Func<string, AnimationClip> clip)
    {
        var f = Parse<ControllerFile>(json, source);
        var parameters = new List<AnimatorParameter>();
        for (int i = 0; i < f.Parameters.Count; i++)
        {
            var p = f.Parameters[i];
            var at = $"{source}: $.parameters[{i}]";
            if (string.IsNullOrWhiteSpace(p.Name)) throw new AnimationDataException($"{at}.name: missing");
            // Also keeps the ToDictionary call below from throwing on a repeated key, which would
            // name neither file nor place.
            if (parameters.Any(q => q.Name == p.Name)) throw new AnimationDataException($"{at}.name: '{p.Name}' is declared twice");
            var type = p.Type switch
            {
                "float" => AnimatorParameterType.Float, "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool, "trigger" => AnimatorParameterType.Trigger,
                _ => throw new AnimationDataException($"{at}.type: '{p.Type}' is not float, int, bool or trigger"),
            };
            var d = p.Default;
            try
            {
                // A default left out becomes 0 or false. A trigger takes none, so one written in
                // the file is ignored.
                parameters.Add(type switch
                {
                    AnimatorParameterType.Float => new AnimatorParameter(p.Name, type, DefaultFloat: d?.GetSingle() ?? 0),
                    AnimatorParameterType.Int => new AnimatorParameter(p.Name, type, DefaultInt: d?.GetInt32() ?? 0),
                    AnimatorParameterType.Bool => new AnimatorParameter(p.Name, type, DefaultBool: d?.GetBoolean() ?? false),
                    _ => new AnimatorParameter(p.Name, type),
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new AnimationDataException($"{at}.default: not a {p.Type} value", e);
            }
        }
        var declared = parameters.ToDictionary(p => p.Name);
        // Gathered before any state is built, so a transition may lead to a state further down the
        // file or to its own. Repeated names collapse in the set; the loop over the states reports
        // them.
        var stateNames = f.States.Select(s => s.Name).ToHashSet();

        // Serves both the states' own transitions and the any-state list. It needs declared and
        // stateNames filled first, and takes a path without the source name, which it adds itself.
        AnimatorTransition Transition(TransitionFile t, string at)
        {
            if (!stateNames.Contains(t.To)) throw new AnimationDataException($"{source}: {at}.to: no state named '{t.To}'");
            var conds = new List<AnimatorCondition>();
            for (int i = 0; i < t.Conditions.Count; i++)
            {
                var c = t.Conditions[i];
                var cat = $"{source}: {at}.conditions[{i}]";
                if (!declared.TryGetValue(c.Parameter, out var p)) throw new AnimationDataException($"{cat}.parameter: '{c.Parameter}' is not declared");
                var mode = c.Mode switch
                {
                    "if" => ConditionMode.If, "ifNot" => ConditionMode.IfNot, "greater" => ConditionMode.Greater,
                    "less" => ConditionMode.Less, "equals" => ConditionMode.Equals, "notEqual" => ConditionMode.NotEqual,
                    _ => throw new AnimationDataException($"{cat}.mode: '{c.Mode}' is not if, ifNot, greater, less, equals or notEqual"),
                };
                // Triggers take "if" alone, bools "if" and "ifNot", floats "greater" and "less",
                // and ints the four comparisons. A new parameter type would fall into the int arm
                // unless it gets its own.
                bool fits = p.Type switch
                {
                    AnimatorParameterType.Trigger => mode == ConditionMode.If,
                    AnimatorParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
                    AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
                    _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                };
                if (!fits) throw new AnimationDataException($"{cat}.mode: '{c.Mode}' does not apply to the {p.Type.ToString().ToLowerInvariant()} '{p.Name}'");
                conds.Add(new AnimatorCondition(c.Parameter, mode, c.Threshold));
            }
            // With neither, there would be no rule for when to leave the state.
            if (conds.Count == 0 && t.ExitTime is null)
                throw new AnimationDataException($"{source}: {at}: a transition needs conditions or an exit time");
            if (t.Duration < 0) throw new AnimationDataException($"{source}: {at}.duration: must not be negative");
            var interruption = t.Interruption switch
            {
                null or "none" => TransitionInterruption.None,
                "next" => TransitionInterruption.Next,
                _ => throw new AnimationDataException($"{source}: {at}.interruption: '{t.Interruption}' is not none or next"),
            };
            return new AnimatorTransition(t.To, conds, t.ExitTime, t.Duration, t.CanTransitionToSelf, interruption);
        }

        AnimationClip LoadClip(string path, string at)
        {
            // The clip's own error is wrapped so that the message leads with the controller and
            // the place that names the clip, followed by the clip's message. Other exception types
            // pass through unwrapped.
            try { return clip(path); }
            catch (Exception e) when (e is AnimationDataException or Engine.Content.ContentException)
            {
                throw new AnimationDataException($"{source}: {at}: {e.Message}", e);
            }
        }

        var states = new List<AnimatorState>();
        for (int i = 0; i < f.States.Count; i++)
        {
            var s = f.States[i];
            var at = $"$.states[{i}]";
            if (string.IsNullOrWhiteSpace(s.Name)) throw new AnimationDataException($"{source}: {at}.name: missing");
            if (states.Any(x => x.Name == s.Name)) throw new AnimationDataException($"{source}: {at}.name: '{s.Name}' is declared twice");
            if (s.Clip is not null && s.Blend is not null) throw new AnimationDataException($"{source}: {at}: a state has a clip or a blend, not both");
            // The type is read just when the lookup succeeded, so an undeclared name and a
            // declared one of another type give the same error.
            if (s.SpeedParameter is not null && !(declared.TryGetValue(s.SpeedParameter, out var sp) && sp.Type == AnimatorParameterType.Float))
                throw new AnimationDataException($"{source}: {at}.speedParameter: '{s.SpeedParameter}' is not a declared float");
            // Stays an empty list, not null, for a state without a blend.
            var blend = new List<BlendChild>();
            if (s.Blend is not null)
            {
                if (!(declared.TryGetValue(s.Blend.Parameter, out var bp) && bp.Type == AnimatorParameterType.Float))
                    throw new AnimationDataException($"{source}: {at}.blend.parameter: '{s.Blend.Parameter}' is not a declared float");
                if (s.Blend.Motions.Count == 0) throw new AnimationDataException($"{source}: {at}.blend.motions: empty");
                for (int m = 0; m < s.Blend.Motions.Count; m++)
                    blend.Add(new BlendChild(s.Blend.Motions[m].Threshold, LoadClip(s.Blend.Motions[m].Clip, $"{at}.blend.motions[{m}].clip"), s.Blend.Motions[m].Speed));
                // Sorted after loading, so that the errors above carry the index in the file.
                // Motions written with thresholds 2, 0 end up as 0, 2; the sort is not stable, so
                // those with equal thresholds have no guaranteed order.
                blend.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
            }
            // ToArray runs the checks in Transition at once, so a bad transition fails here and
            // not when the list is first read.
            states.Add(new AnimatorState
            {
                Name = s.Name, Tag = s.Tag, Speed = s.Speed, SpeedParameter = s.SpeedParameter,
                Clip = s.Clip is null ? null : LoadClip(s.Clip, $"{at}.clip"),
                BlendParameter = s.Blend?.Parameter, Blend = blend,
                Transitions = s.Transitions.Select((t, j) => Transition(t, $"{at}.transitions[{j}]")).ToArray(),
            });
        }
        // Must come before the next line, which reads the first state.
        if (states.Count == 0) throw new AnimationDataException($"{source}: $.states: a controller needs at least one state");
        var def = f.DefaultState ?? states[0].Name;
        if (!stateNames.Contains(def)) throw new AnimationDataException($"{source}: $.defaultState: no state named '{def}'");
        var any = f.AnyState.Select((t, j) => Transition(t, $"$.anyState[{j}]")).ToArray();
        return new AnimatorController(source, parameters, states, def, any, f.Observable);
    }
}
