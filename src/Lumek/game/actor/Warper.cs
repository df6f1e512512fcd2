using System.Numerics;
using Engine;
using Engine.Tweens;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Carries its actor through a pipe: it walks to the mouth as an order, turns to the camera and steps in, slides
/// through the entrance with its body kinematic and its collider off, comes out of the exit and walks on.
/// </summary>
/// <remarks>
/// The trip after the arrival at the mouth takes <see cref="EnterSec"/> + 2 × <see cref="InsideSec"/> seconds of
/// transform moves, not physics. An actor that dies on the way stops where it is: its body falls free again, and it
/// does not take up walking.
/// </remarks>
public class Warper : Component, IWarp
{
    public const float EnterSec = 0.5f;
    public const float InsideSec = 1f;
    /// <summary>The facing while the actor steps into the mouth: toward the camera.</summary>
    public static readonly Vector3 EnterEuler = new(0, 180, 0);

    private Provider? _prov;
    private IAction? _act;
    private readonly List<Tween> _tweens = new();

    /// <summary>Between the arrival at the mouth and the step out of the exit.</summary>
    public bool IsWarping { get; private set; }
    /// <summary>Trips finished (the actor came out of the exit and walks again).</summary>
    public int Trips { get; private set; }

    protected override void OnCreate()
    {
        _prov = GetComponent<Provider>();
        _act = GetComponent<IAction>();
        if (_prov is null || _act is null) Log.Warn($"warper on '{Node.Name}' needs a Provider and a mover on its node; pipes ignore it");
        _prov?.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ => StopOnDeath()).AddTo(this);
    }

    public void Start(WarpParam param)
    {
        if (_prov is null || _act is null || !_prov.IsAlive) return;
        var order = new ActionData
        {
            ActionType = ActionType.MoveRange,
            ActionKind = ActionKind.Normal,
            TargetPos = param.EnterS,
            Collider = param.Collider,
        };
        order.OnFinished = () => Enter(param);
        _act.SetAction(order);
    }

    private void Enter(WarpParam p)
    {
        if (_prov is not { IsFine: true } prov || IsWarping || !this.IsAlive()) return;
        IsWarping = true;
        prov.MoveSpeed = 0;
        prov.SetActionStatus(ActionStatus.Warp);
        Keep(Node.RotateTo(EnterEuler, EnterSec));
        Keep(Node.MoveTo(p.EnterS, EnterSec)).OnComplete(() =>
        {
            if (prov.Rigid is { } rb) rb.IsKinematic = true;
            if (prov.Collider is { } box) box.Enabled = false;
            Keep(Node.MoveTo(p.EnterE, InsideSec)).OnComplete(() =>
            {
                Node.Position = p.ExitS;
                Keep(Node.MoveTo(p.ExitE, InsideSec)).OnComplete(() => Leave(prov));
            });
        });
    }

    private void Leave(Provider prov)
    {
        _tweens.Clear();
        IsWarping = false;
        if (!prov.IsAlive) return;
        if (prov.Rigid is { } rb) rb.IsKinematic = false;
        if (prov.Collider is { } box) box.Enabled = true;
        Trips++;
        prov.SetActionStatus(ActionStatus.Move);
    }

    private ValueTween<T> Keep<T>(ValueTween<T> t)
    {
        t.SetLink(this);
        _tweens.Add(t);
        return t;
    }

    private void StopOnDeath()
    {
        if (!IsWarping) return;
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
        IsWarping = false;
        if (_prov?.Rigid is { } rb && rb.IsAlive()) rb.IsKinematic = false;
    }
}
