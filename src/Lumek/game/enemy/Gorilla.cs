using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Rope;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// A gorilla hung from the rope of its group: it hangs still (kinematic, under the rope) and does not attack until
/// the rope is cut or the human goes free (in a versus race only the cut counts); then it falls, pushed down, and is
/// an enemy like any other. The rope and the human must be in the stage; without either it logs and stands as an
/// enemy that never hung.
/// </summary>
public class Gorilla : Component, IStageCheck
{
    /// <summary>The downward push at the release (a change of speed).</summary>
    public const float FallSpeed = 3f;

    [Serialized] protected bool _IsFixedRope = false;

    private Provider? _prov;
    private Node? _parent;
    private CollisionDetectionMode _detection;
    private bool _released;

    /// <summary>Hanging now: hung, and not yet released.</summary>
    public bool IsHanging { get; private set; }

    protected override void OnStart()
    {
        if (!_IsFixedRope) return;
        _prov = GetComponent<Provider>();
        if (_prov?.Rigid is not { } rb)
        {
            Log.Warn($"gorilla '{Node.PathFrom(null)}' has no enemy provider with a body: it does not hang");
            return;
        }
        var prov = _prov;
        var rope = FindRope();
        var human = FindHuman();
        if (rope is null || human is null)
        {
            Log.Error($"gorilla '{Node.PathFrom(null)}' hangs from a rope but finds {(rope is null ? "no rope in its group" : "no human in the stage")}: it does not hang");
            return;
        }
        var game = GameController.Instance;
        var anim = prov.Anim;
        var isRope = new Parameter<trigger>(anim, "IsRope", default);
        var isFall = new Parameter<trigger>(anim, "IsFall", default);
        _parent = Node.Parent;
        _detection = rb.CollisionDetectionMode;
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        rb.IsKinematic = true;
        Node.SetParent(rope.Node, keepWorldPose: true);

        // Hang first, then listen: a human already free releases it at once, and the release must be the last word.
        IsHanging = true;
        prov.IsDontChangeAction = true;
        isRope.Set(default);

        var cut = rope.Node.GetComponentInChildren<ICut>();
        var byCut = cut?.OnCutObservable().Select(_ => Unit.Default) ?? Observable.Never<Unit>();
        var byHuman = human.OnStatusObservable
            .Where(s => s == Status.Fine && (game is null || game.Mode != GameMode.Multiple))
            .Select(_ => Unit.Default);
        byCut.Merge(byHuman).Take(1).Subscribe(_ => Release(prov, rb, isFall)).AddTo(this);
    }

    private void Release(Provider prov, Rigidbody rb, Parameter<trigger> isFall)
    {
        if (_released) return;
        _released = true;
        IsHanging = false;
        rb.IsKinematic = false;
        rb.CollisionDetectionMode = _detection;
        isFall.Set(default);
        prov.IsDontChangeAction = false;
        if (_parent is not null && _parent.IsAlive()) Node.SetParent(_parent, keepWorldPose: true);
        else Node.SetParent(null, keepWorldPose: true);
        rb.AddForce(-Vector3.UnitY * FallSpeed, ForceMode.VelocityChange);
    }

    /// <summary>A gorilla set to hang needs a rope in its group and a human in the stage.</summary>
    public void Check(Node stageRoot, List<string> problems)
    {
        if (!_IsFixedRope) return;
        if (FindRope() is null) problems.Add($"{StageCheck.PathOf(Node, stageRoot)}: a hanging gorilla needs a rope beside it in its group node");
        if (FindHuman() is null) problems.Add($"{StageCheck.PathOf(Node, stageRoot)}: a hanging gorilla needs the human in the stage");
    }

    private Rope.Rope? FindRope() => Node.Parent?.GetComponentInChildren<Rope.Rope>(includeInactive: true);

    private Actor.Provider? FindHuman()
    {
        var top = Node;
        while (top.Parent is not null) top = top.Parent;
        foreach (var p in top.GetComponentsInChildren<Actor.Provider>(includeInactive: true))
            if (p.IsHuman) return p;
        return null;
    }
}
