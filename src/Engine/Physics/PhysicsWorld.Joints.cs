namespace Engine.Physics;

/// <summary>
/// The joints of a body, found by the body: a stage's build adds and removes bodies by the hundred, and each of them
/// walked every joint of the world to find its own.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Lists rented for one walk (a walk may, through what it calls, start another).
    private readonly Stack<List<Joint>> _jointWalks = new();

    /// <summary>A joint's constraints were made on its bodies: each lists it.</summary>
    internal static void ListBuilt(Joint j)
    {
        j.BuiltOwn!.BuiltJoints.Add(j);
        if (j.BuiltConnected is { } other) other.BuiltJoints.Add(j);
    }

    /// <summary>A joint's constraints are gone: its bodies no longer list it.</summary>
    internal static void UnlistBuilt(Joint j)
    {
        if (j.BuiltOwn is { } own) own.BuiltJoints.Remove(j);
        if (j.BuiltConnected is { } other) other.BuiltJoints.Remove(j);
    }

    /// <summary>A listed joint was given another body to connect to.</summary>
    internal void OnConnectedBodyChanged(Joint j, Rigidbody? was)
    {
        if (was is not null) was.ConnectedJoints.Remove(j);
        if (j.ConnectedBodyAsSet is { } now) now.ConnectedJoints.Add(j);
    }

    private void ListJoint(Joint j)
    {
        j.Listed = true;
        if (j.ConnectedBodyAsSet is { } to) to.ConnectedJoints.Add(j);
    }

    private void UnlistJoint(Joint j)
    {
        j.Listed = false;
        if (j.ConnectedBodyAsSet is { } from) from.ConnectedJoints.Remove(j);
    }

    /// <summary>
    /// The joints whose constraints are built on <paramref name="rb"/>, in the world's order of joints (a copy: what is
    /// done to each may change the body's list). Give it back with <see cref="EndWalk"/>.
    /// </summary>
    private List<Joint> BuiltOn(Rigidbody rb)
    {
        var list = BeginWalk();
        ref var built = ref rb.BuiltJoints;
        for (int i = 0; i < built.Count; i++) list.Add(built[i]);
        if (list.Count > 1) list.Sort(JointBySeq);
        return list;
    }

    /// <summary>
    /// The listed joints that hold <paramref name="rb"/> as their own body (the first body on their node) or as the
    /// body they connect to, in the world's order of joints. Give it back with <see cref="EndWalk"/>.
    /// </summary>
    private List<Joint> HeldBy(Rigidbody rb)
    {
        var list = BeginWalk();
        if (rb.IsAttached)
        {
            var comps = rb.Node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Joint j && j.Listed && j.World == this && j.OwnBody == rb) list.Add(j);
        }
        ref var connected = ref rb.ConnectedJoints;
        for (int i = 0; i < connected.Count; i++)
        {
            var j = connected[i];
            if (j.Listed && j.World == this && j.ConnectedBody == rb && !list.Contains(j)) list.Add(j);
        }
        if (list.Count > 1) list.Sort(JointBySeq);
        return list;
    }

    private List<Joint> BeginWalk() => _jointWalks.Count > 0 ? _jointWalks.Pop() : new List<Joint>(4);

    private void EndWalk(List<Joint> list)
    {
        list.Clear();
        _jointWalks.Push(list);
    }
}
