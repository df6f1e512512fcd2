using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A headless host whose frames are exactly one physics step, with helpers to build small scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Host = new HeadlessHost { FrameSeconds = 0.02f };
        World = PhysicsWorld.Of(Host);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }

    public void Step(int steps = 1) => Host.StepFrames(steps);

    public Node Node(string name, Vector3 position, Node? parent = null, int layer = 0)
    {
        var n = new Node(name) { Layer = layer };
        if (parent is null) Host.Spawn(n);
        else n.SetParent(parent, false);
        n.Position = position;
        return n;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool dynamic = false, float mass = 1f, int layer = 0)
    {
        var n = Node(name, position, layer: layer);
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        if (dynamic) n.AddComponent<Rigidbody>().Mass = mass;
        return c;
    }

    public BoxCollider Floor(float y = 0f) => Box("Floor", new Vector3(0, y - 0.5f, 0), new Vector3(40, 1, 10));

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every physics callback its node receives, in order.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    /// <summary>Each collision as it was delivered (a copy: the one delivered follows its pair).</summary>
    public readonly List<Collision> Collisions = new();

    protected internal override void OnCollisionEnter(Collision c) { Events.Add("enter:" + c.Collider.Name); Collisions.Add(c.Copy()); }
    protected internal override void OnCollisionStay(Collision c) { Events.Add("stay:" + c.Collider.Name); Collisions.Add(c.Copy()); }
    protected internal override void OnCollisionExit(Collision c) { Events.Add("exit:" + c.Collider.Name); }
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("tstay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("texit:" + other.Name);

    /// <summary>The events with consecutive repeats folded: enter, stay, stay, exit -> enter, stay, exit.</summary>
    public List<string> Folded()
    {
        var r = new List<string>();
        foreach (var e in Events) if (r.Count == 0 || r[^1] != e) r.Add(e);
        return r;
    }
}
