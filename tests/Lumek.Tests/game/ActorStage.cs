using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Storage;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Manager;

namespace Lumek.Tests.Game;

/// <summary>
/// A headless stage for actor tests: a game controller held at a chosen status, a floor whose top is at y = 0, and
/// the shipped human template. Ropes are stood in for by fixed joints to the world, cut the way a rope cuts: the
/// joint is destroyed, then the actor is notified.
/// </summary>
public sealed class ActorStage : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameController Game;
    public readonly Node Floor;

    public ActorStage(GameStatus status = GameStatus.Play)
    {
        Host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Layer.Register();
        GameController.Transition = GameController.TransitionType.Startup;
        Game = Host.CreateNode("GameController").AddComponent<GameController>();
        Floor = AddBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 6));
        Host.StepFrames();
        Game.SetStatus(status);
    }

    /// <summary>A static box with its centre at <paramref name="center"/>.</summary>
    public Node AddBox(string name, Vector3 center, Vector3 size)
    {
        var n = Host.CreateNode(name);
        n.Position = center;
        n.AddComponent<BoxCollider>().Size = size;
        return n;
    }

    /// <summary>The human with its feet at <paramref name="feet"/>, hanging from <paramref name="ropes"/> fixed joints to the world.</summary>
    public Actor Human(Vector3 feet, int ropes = 2)
    {
        var node = Resources.Instantiate("Actor/Human", position: feet);
        var joints = new List<FixedJoint>();
        for (int i = 0; i < ropes; i++) joints.Add(node.AddComponent<FixedJoint>());
        return new Actor(node, joints);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false when it did not within <paramref name="frames"/>.</summary>
    public bool StepUntil(Func<bool> done, int frames = 600) => Host.StepUntil(done, frames);

    public void Dispose()
    {
        Host.Dispose();
    }

    public sealed class Actor
    {
        public readonly Node Node;
        public readonly Provider Prov;
        public readonly Controller Controller;
        public readonly Damager Damager;
        public readonly List<FixedJoint> Ropes;

        public Actor(Node node, List<FixedJoint> ropes)
        {
            Node = node;
            Ropes = ropes;
            Prov = node.GetComponent<Provider>()!;
            Controller = node.GetComponent<Controller>()!;
            Damager = node.GetComponent<Damager>()!;
        }

        /// <summary>Cuts the next rope still standing.</summary>
        public void Cut()
        {
            var joint = Ropes.First(j => !j.IsDestroyPending && !j.IsDestroyed);
            EngineObject.Destroy(joint);
            Controller.Notification();
        }

        public Node Bone(string name) => Node.FindDeep(name) ?? throw new InvalidOperationException($"no bone {name}");

        public void Hit(DamageType type, int attr = 0, Vector3 power = default, string at = "LHand") =>
            HitLookup.Deliver(Bone(at), new HitParam { Type = type, Attr = attr, Power = power });
    }
}
