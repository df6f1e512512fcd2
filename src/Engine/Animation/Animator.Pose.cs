/*
 * Writes the playing states' clips onto nodes and properties, and calls the component methods that
 * clip events name. WritePose binds if needed, zeroes the accumulators, adds weighted samples of
 * the current and next state, then writes each result once. Clips that animate the same target
 * share one Binding, which is what makes them blend. Events take a separate path: Step calls
 * FireEvents after Advance has set PrevNorm and Norm, and Fire invokes the methods through
 * reflection.
 */
using System.Numerics;
using System.Reflection;

namespace Engine.Animation;

public partial class Animator
{
    /// <summary>One thing the controller's clips drive: a node's position, rotation or scale, or a named float.</summary>
    private sealed class Binding
    {
        public required string Key;
        public required TrackKind Kind;
        public Node? Node;
        public Action<float>? Setter;
        // Accumulated this tick:
        public float Weight;
        public Vector3 Vec;
        /// <summary>
        /// A weighted sum of quaternions, not a unit rotation until WritePose normalises it.
        /// </summary>
        public Quaternion Rot;
        public float Val;
    }

    private bool _bound;
    private Binding[] _bindingList = Array.Empty<Binding>();
    // For each clip, the binding of each of its tracks (same order), so sampling needs no lookups.
    private readonly Dictionary<AnimationClip, Binding[]> _clipBindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept across Rebind, so a bone stays marked until SetPhysicsDriven unmarks it.
    /// </summary>
    private readonly HashSet<Node> _physicsBones = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys of problems already logged. Rebind leaves them, so binding again does not repeat a
    /// warning.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks a bone (and, with <paramref name="withChildren"/>, the bones below it) as moved by physics: the animator
    /// stops writing its position, rotation and scale until it is marked back.
    /// </summary>
    public void SetPhysicsDriven(Node bone, bool physics, bool withChildren = false)
    {
        // Marks the nodes found now; a child attached later is not included.
        foreach (var n in withChildren ? bone.SelfAndDescendants() : new[] { bone })
        {
            if (physics) _physicsBones.Add(n);
            else _physicsBones.Remove(n);
        }
    }

    public bool IsPhysicsDriven(Node bone) => _physicsBones.Contains(bone);

    /// <summary>Finds the animated nodes and properties again (after the hierarchy under the animator changed).</summary>
    public void Rebind()
    {
        // Only drops the binding; the next WritePose that has a current state does the search.
        _bound = false;
        _eventTargets.Clear();
    }

    private void Bind()
    {
        // What the controller's clips animate is the controller's to know, once for every animator that plays it;
        // only the nodes and setters are this animator's.
        var layout = _controller!.Layout;
        _bound = true;
        _clipBindings.Clear();
        var list = new Binding[layout.Keys.Length];
        for (int k = 0; k < list.Length; k++)
        {
            var t = layout.Keys[k];
            var b = new Binding { Key = t.BindingKey, Kind = t.Kind };
            // An empty path means the animator's own node.
            b.Node = t.Path.Length == 0 ? Node : Node.Find(t.Path);
            var clip = layout.FirstClipOf[k];
            // A binding without a node still takes its place in the list, because KeyOfTrack
            // refers to bindings by index; sampling and writing skip it.
            if (b.Node is null) Report($"path:{t.Path}", $"clip '{clip.Name}' animates '{t.Path}', which is not below '{Node.Name}'");
            else if (t.Kind == TrackKind.Float)
            {
                b.Setter = AnimatedProperty.Resolve(b.Node, t.Property, out var problem);
                if (b.Setter is null) Report($"prop:{t.BindingKey}", $"clip '{clip.Name}' animates {problem}");
            }
            list[k] = b;
        }
        _bindingList = list;
        for (int c = 0; c < layout.Clips.Length; c++)
        {
            var keys = layout.KeyOfTrack[c];
            var bound = new Binding[keys.Length];
            // Shares the Binding objects rather than copying them: with keys {2, 0}, track 0 adds
            // to list[2] and track 1 to list[0].
            for (int i = 0; i < keys.Length; i++) bound[i] = list[keys[i]];
            _clipBindings[layout.Clips[c]] = bound;
        }
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Log.Warn($"animator on '{Node.PathFrom(null)}': {message}");
    }

    private void WritePose()
    {
        if (_current is null) return;
        if (!_bound) Bind();
        // The default rotation is all zeros, not the identity, so it adds nothing to the sum and
        // the first sample is never flipped.
        foreach (var b in _bindingList) { b.Weight = 0; b.Vec = Vector3.Zero; b.Rot = default; b.Val = 0; }
        float tw = TransitionWeight;
        // The two weights sum to 1: 0.2 elapsed of a 0.5 fade gives 0.6 to the current state and
        // 0.4 to the next.
        Accumulate(_current, _next is null ? 1 : 1 - tw);
        if (_next is not null) Accumulate(_next, tw);
        foreach (var b in _bindingList)
        {
            // A target that nothing sampled this tick keeps the value it had.
            if (b.Weight <= 0 || b.Node is null) continue;
            switch (b.Kind)
            {
                case TrackKind.Float:
                    // Dividing by the summed weight keeps a target that only one state drives at
                    // full value: 8 at weight 0.25 adds up to 2, and 2 / 0.25 is 8 again.
                    b.Setter?.Invoke(b.Val / b.Weight);
                    break;
                case TrackKind.Position:
                    if (!_physicsBones.Contains(b.Node)) b.Node.LocalPosition = b.Vec / b.Weight;
                    break;
                case TrackKind.Scale:
                    if (!_physicsBones.Contains(b.Node)) b.Node.LocalScale = b.Vec / b.Weight;
                    break;
                case TrackKind.Rotation:
                    // Normalising takes the place of dividing by the weight; the length test skips
                    // a sum whose rotations cancelled out, which has no direction to normalise.
                    if (!_physicsBones.Contains(b.Node) && b.Rot.LengthSquared() > 1e-12f) b.Node.LocalRotation = Quaternion.Normalize(b.Rot);
                    break;
            }
        }
    }

    private void Accumulate(Playback p, float weight)
    {
        if (weight <= 0) return;
        // A state's own clip wins over its blend tree, and a state with neither adds nothing.
        if (p.State.Clip is { } clip) AccumulateClip(clip, p.Norm, weight);
        else if (p.State.IsBlendTree)
        {
            var pick = PickBlend(p.State);
            // Both motions are sampled at the same normalised time, so clips of different lengths
            // stay in step.
            if (pick.First is { } a) AccumulateClip(a.Clip, p.Norm, weight * pick.FirstWeight);
            if (pick.Second is { } b) AccumulateClip(b.Clip, p.Norm, weight * pick.SecondWeight);
        }
    }

    private void AccumulateClip(AnimationClip clip, double norm, float weight)
    {
        float t = clip.LocalTime(norm * clip.Length);
        var tracks = clip.TrackArray;
        // Matched to the tracks by index. The indexer throws for a clip that is not in the
        // controller's layout.
        var bindings = _clipBindings[clip];
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var b = bindings[i];
            if (b.Node is null) continue;
            b.Weight += weight;
            switch (track.Kind)
            {
                case TrackKind.Float: b.Val += weight * track.Curve!.Evaluate(t); break;
                case TrackKind.Rotation:
                {
                    var q = track.Rotation!.Sample(t);
                    // q and -q are the same rotation; taking the one on the sum's side stops the
                    // samples from cancelling and blends the short way round.
                    if (Quaternion.Dot(b.Rot, q) < 0) q = -q;
                    b.Rot += q * weight;
                    break;
                }
                default: b.Vec += weight * track.Vector!.Sample(t); break;
            }
        }
    }

    // ------------------------------------------------------------------ clip events

    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();
    /// <summary>
    /// Also keeps empty lists, so a function that no component has is searched for once until
    /// Rebind.
    /// </summary>
    private readonly Dictionary<string, List<(Component, MethodInfo)>> _eventTargets = new(StringComparer.Ordinal);

    /// <summary>Raised for each clip event fired (after the node's methods were called).</summary>
    public event Action<AnimationEvent>? EventFired;

    private void FireEvents(Playback p)
    {
        // Events come from the clip, or from the heaviest motion of a blend tree.
        AnimationClip? clip = p.State.Clip;
        if (clip is null && p.State.IsBlendTree) clip = PickBlend(p.State).Heaviest?.Clip;
        var events = clip?.Events;
        // Nothing fires on a tick that ran backwards.
        if (clip is null || events!.Count == 0 || p.Norm < p.PrevNorm) return;
        double from = p.PrevNorm, to = p.Norm;
        // The window excludes its start and includes its end, so an event on the border of two
        // ticks fires once. The first tick includes its start too.
        bool inclusiveStart = p.FirstTick;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // Not repeated per loop, so progress beyond 1 does not fire the event again.
                double x = e.Time / clip.Length;
                if ((x > from || (inclusiveStart && x >= from)) && x <= to) Fire(e, clip);
            }
            return;
        }
        // Visits each loop the tick touched: from 0.9 to 2.1, an event at 0.05 of the clip is
        // tried at 0.05, 1.05 and 2.05, and fires for the last two.
        for (double k = Math.Floor(from); k <= Math.Floor(to); k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double x = k + e.Time / clip.Length;
                if ((x > from || (inclusiveStart && x >= from)) && x <= to) Fire(e, clip);
            }
    }

    private void Fire(AnimationEvent e, AnimationClip clip)
    {
        if (!_eventTargets.TryGetValue(e.Function, out var targets))
        {
            targets = new List<(Component, MethodInfo)>();
            foreach (var comp in Node.Components)
            {
                var mi = EventMethod(comp.GetType(), e.Function);
                if (mi is not null) targets.Add((comp, mi));
            }
            _eventTargets[e.Function] = targets;
            if (targets.Count == 0)
                Report($"event:{e.Function}", $"clip '{clip.Name}' calls '{e.Function}', which no component of '{Node.Name}' has");
        }
        foreach (var (comp, mi) in targets)
        {
            // The list is cached, so a component may have been destroyed or detached since, even
            // by the method called just before.
            if (comp.IsDestroyed || !comp.IsAttached) continue;
            // Reflection wraps what the method throws; logging it here lets the remaining targets
            // and EventFired still run.
            try { mi.Invoke(comp, Arguments(mi, e)); }
            catch (TargetInvocationException ex)
            {
                Log.Error($"animation event '{e.Function}' on '{Node.PathFrom(null)}' threw: {ex.InnerException}");
            }
        }
        EventFired?.Invoke(e);
    }

    private static MethodInfo? EventMethod(Type type, string name)
    {
        // The cache is static, shared by all animators, so access is locked. A null result is
        // stored too, sparing another search.
        lock (EventMethods)
        {
            if (EventMethods.TryGetValue((type, name), out var mi)) return mi;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // A one-parameter overload is preferred to one without parameters. Private methods
            // declared on a base class are not returned by GetMethods.
            mi = type.GetMethods(flags)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
                .Where(m => m.GetParameters() is var ps && (ps.Length == 0 || (ps.Length == 1 && Accepts(ps[0].ParameterType))))
                .OrderByDescending(m => m.GetParameters().Length)
                .FirstOrDefault();
            EventMethods[(type, name)] = mi;
            return mi;
        }
    }

    /// <summary>
    /// Keep in step with Arguments, which passes the event itself for any type it does not test
    /// for.
    /// </summary>
    private static bool Accepts(Type t) =>
        t == typeof(int) || t.IsEnum || t == typeof(float) || t == typeof(string) || t == typeof(AnimationEvent);

    private static object?[]? Arguments(MethodInfo mi, AnimationEvent e)
    {
        var ps = mi.GetParameters();
        if (ps.Length == 0) return null;
        var t = ps[0].ParameterType;
        object? arg = t == typeof(int) ? e.Int
            : t.IsEnum ? Enum.ToObject(t, e.Int)
            : t == typeof(float) ? e.Float
            : t == typeof(string) ? e.String ?? ""
            : e;
        return new[] { arg };
    }
}
