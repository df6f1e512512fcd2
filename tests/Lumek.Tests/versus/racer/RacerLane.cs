using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using Vs = LumekGame.App.Game.Actor.Multiple;

namespace Lumek.Tests.Versus.Racer;

/// <summary>
/// Racers on the two lanes of a <see cref="RaceFixture"/>: the shipped racer template at its lane's start, on ground
/// laid from x -10 to 40, with the race's speeds set on the controller.
/// </summary>
public sealed class RacerLane : IDisposable
{
    /// <summary>Where a racer starts in its lane (the race scene's start).</summary>
    public static readonly Vector3 Start = new(-3, 0, 0);
    public const float Speed = 1.6f;

    public readonly RaceFixture Race;
    public HeadlessHost Host => Race.Host;
    public GameController Game => Race.Game;

    public RacerLane(GameStatus status = GameStatus.Play, float rate = 1f, bool ground = true, int seed = 1)
    {
        Race = new RaceFixture(seed, status, withCutter: false);
        Game.MultipleSpeed = Speed;
        Game.MultipleSpeedRate = rate;
        if (!ground) return;
        Race.AddGround(ControllerType.Player, -10, 40);
        Race.AddGround(ControllerType.Rival, -10, 40);
    }

    /// <summary>
    /// A racer on <paramref name="lane"/> at lane-local <paramref name="at"/> (the start by default), made now as the
    /// race scene makes it: its lane set before its creation hooks run.
    /// </summary>
    public RacerHandle Add(ControllerType lane, Vector3? at = null, string template = "Multiple/Racer") =>
        Add(lane, Resources.LoadTemplate(template), at);

    public RacerHandle Add(ControllerType lane, Template template, Vector3? at = null)
    {
        var n = template.BuildDetached();
        n.GetComponent<Vs.Provider>()!._ControllerType = lane;
        n.LocalPosition = at ?? Start;
        n.SetParent(Race.Lane(lane), keepWorldPose: false);
        return new RacerHandle(n);
    }

    public void Dispose() => Race.Dispose();
}

/// <summary>One racer's components.</summary>
public sealed class RacerHandle
{
    public readonly Node Node;
    public readonly Vs.Provider Prov;
    public readonly Vs.Controller Controller;
    public readonly Vs.Damager Damager;
    public readonly Vs.Animator Animator;
    public readonly Vs.Effector Effector;

    public RacerHandle(Node node)
    {
        Node = node;
        Prov = node.GetComponent<Vs.Provider>()!;
        Controller = node.GetComponent<Vs.Controller>()!;
        Damager = node.GetComponent<Vs.Damager>()!;
        Animator = node.GetComponent<Vs.Animator>()!;
        Effector = node.GetComponent<Vs.Effector>()!;
    }

    /// <summary>The racer's x in its lane.</summary>
    public float X => Node.LocalPosition.X;
    public Engine.Animation.Animator? Anim => Prov.Anim;
    public string State => Anim?.GetCurrentStateInfo().Name ?? "";

    public void Kill(LumekGame.App.Game.Collision.DamageType type = LumekGame.App.Game.Collision.DamageType.Death, int attr = 0, Vector3 power = default) =>
        Damager.OnHit(new LumekGame.App.Game.Collision.HitParam { Type = type, Attr = attr, Power = power });
}
