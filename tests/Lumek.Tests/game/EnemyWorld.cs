using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Enemy;
using LumekGame.App.Game.Weapon;
using LumekGame.App.Manager;
using ActorProvider = LumekGame.App.Game.Actor.Provider;
using EnemyProvider = LumekGame.App.Game.Enemy.Provider;

namespace Lumek.Tests.Game;

/// <summary>
/// Enemies on the actor test stage (a floor whose top is at y 0, the game in Play): the shipped enemy templates, and
/// bare ones made in code for the rules that need no model: a body, a blackboard of a chosen kind and what a test
/// adds. Also plain actors to be seen, and the weapons' call log.
/// </summary>
public sealed class EnemyWorld : IDisposable
{
    public readonly ActorStage Stage;

    public EnemyWorld(GameStatus status = GameStatus.Play, float frameSeconds = 0)
    {
        Stage = new ActorStage(status);
        if (frameSeconds > 0) Host.FrameSeconds = frameSeconds;
    }

    public HeadlessHost Host => Stage.Host;

    public void Dispose() => Stage.Dispose();

    /// <summary>An enemy of the shipped template Actor/Enemy/<paramref name="kind"/>; facing -1 or 1 turns it to -x or +x.</summary>
    public Enemy Spawn(string kind, Vector3 at, int facing = 0)
    {
        var rot = facing == 0 ? MathUtil.Euler(0, 180, 0) : MathUtil.Euler(0, facing > 0 ? 90 : -90, 0);
        return new Enemy(Resources.Instantiate($"Actor/Enemy/{kind}", position: at, rotation: rot));
    }

    /// <summary>
    /// A bare enemy of <paramref name="kind"/>: a kinematic 0.4 m box at <paramref name="at"/> (origin at its feet), fine and
    /// walking, with eyes 0.5 above its feet.
    /// </summary>
    public Enemy Bare(Identifier kind, Vector3 at, bool kinematic = true)
    {
        var n = Host.CreateNode($"Bare{kind}");
        n.Layer = Layer.Number(Layer.Enemy);
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f);
        box.Center = new Vector3(0, 0.2f, 0);
        var prov = n.AddComponent<KindEnemy>();
        prov.Kind = kind;
        prov.SetStatus(Status.Fine);
        prov.SetActionStatus(ActionStatus.Move);
        prov.IsGrounded = true;
        var eyes = Host.CreateNode("Eyes");
        eyes.SetParent(n, keepWorldPose: false);
        eyes.LocalPosition = new Vector3(0, 0.5f, 0);
        return new Enemy(n);
    }

    /// <summary>A plain actor of <paramref name="kind"/> (a 0.4 x 1 x 0.4 box standing at <paramref name="at"/>), fine or dead.</summary>
    public ActorProvider Actor(Identifier kind, Vector3 at, bool dead = false)
    {
        var n = Host.CreateNode($"Actor{kind}");
        n.Layer = Layer.Number(kind == Identifier.Human ? Layer.Human : Layer.Enemy);
        n.Position = at;
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var box = n.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 1f, 0.4f);
        box.Center = new Vector3(0, 0.5f, 0);
        var prov = n.AddComponent<HazardTests.KindProvider>();
        prov.Kind = kind;
        prov.SetStatus(dead ? Status.Dead : Status.Fine);
        return prov;
    }

    /// <summary>A static block: solid, centred at <paramref name="at"/>, carrying an attribute of <paramref name="attrs"/> when given.</summary>
    public Node Block(Vector3 at, Vector3 size, params LumekGame.App.Game.Collision.Attr[] attrs)
    {
        var n = Stage.AddBox("Block", at, size);
        if (attrs.Length > 0) Set(n.AddComponent<LumekGame.App.Game.Collision.Attribute>(), "_Attrs", attrs);
        return n;
    }

    /// <summary>Sets a field of any visibility, declared on the type or a base.</summary>
    public static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } f)
                return (T)f.GetValue(target)!;
        throw new MissingFieldException(target.GetType().Name, field);
    }

    /// <summary>An enemy blackboard whose kind a test chooses.</summary>
    public sealed class KindEnemy : EnemyProvider
    {
        public Identifier Kind { set => _Identifier = value; }
    }

    /// <summary>A weapon that writes down every call, in order.</summary>
    public sealed class RecordingWeapon : Component, IWeapon
    {
        public readonly List<string> Calls = new();
        public readonly List<AttackData> Strikes = new();

        public void PreAttack(EnemyProvider prov) => Calls.Add($"PreAttack {(int)MathF.Round(prov.AttackDir.X)},{(int)MathF.Round(prov.AttackDir.Y)}");
        public void Attack(AttackData data)
        {
            Calls.Add("Attack");
            Strikes.Add(data);
        }
        public void AttackEnd() => Calls.Add("AttackEnd");
        public void MotionEnd() => Calls.Add("MotionEnd");
    }

    /// <summary>Handles on one enemy.</summary>
    public sealed class Enemy
    {
        public readonly Node Node;
        public readonly EnemyProvider Prov;

        public Enemy(Node node)
        {
            Node = node;
            Prov = node.GetComponent<EnemyProvider>() ?? throw new InvalidOperationException($"{node.Name} has no enemy provider");
        }

        public T Get<T>() where T : class => Node.GetComponent<T>() ?? Node.GetComponentInChildren<T>(true)
            ?? throw new InvalidOperationException($"{Node.Name} has no {typeof(T).Name}");

        public Rigidbody Body => Node.GetComponent<Rigidbody>()!;

        public Engine.Animation.Animator Anim => Prov.Anim ?? throw new InvalidOperationException($"{Node.Name} has no animator");

        public AnimEvent Events => Get<AnimEvent>();

        /// <summary>Statuses in the order they were set from now on.</summary>
        public List<ActionStatus> WatchActions()
        {
            var seen = new List<ActionStatus>();
            R3.ObservableSubscribeExtensions.Subscribe(Prov.OnActionStatusObservable, seen.Add);
            seen.RemoveAt(0);   // the stream replays the current value first
            return seen;
        }
    }
}
