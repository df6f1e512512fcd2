/*
 * Runs the bonus cage from three events: its start, a rope cut and a landing. Start swaps the
 * dummy for the loaded skin and begins the shake. Notification feeds the cut stream, whose first
 * event queues the reward, ends the shake and reports to statistics. A contact from above breaks
 * the cage and fires the release stream, which PlaceSkin's subscriptions use to animate and hide
 * the skin. Cut and landing do not depend on each other: a landing alone opens the cage but queues
 * no reward.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Tweens;
using LumekGame.App.Game.Rope;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// The bonus stage's cage, hung on ropes, with the human in the bonus skin crouched inside. It shakes while it hangs;
/// the first cut of a rope that holds it queues the special skin reward (and tells the statistics once per stage
/// record); it bursts open where it lands and lets the skin out, which cheers and is gone.
/// </summary>
public class Cage : Component, ICutRope, IRopeConnect, IDrivenBody
{
    public const string PopupName = "RewardSpecial";
    public const string ActionTrigger = "Action";
    public const string CageTrigger = "Cage";
    /// <summary>Contacts whose normal is at least this close to up count as landing.</summary>
    public const float LandNormalDot = 0.5f;
    public const float ReleaseDelaySec = 1f;
    public const float ReleaseSec = 0.3f;
    public const float ReleaseScale = 0.2f;
    public const float ReleaseRise = 0.35f;

    [Serialized] protected DataAvatar? _DataAvatar = null;
    [Serialized] protected Node? _DummyAvatar = null;
    /// <summary>
    /// Written straight to the body's velocity at a kick, not added as a force.
    /// </summary>
    [Serialized] protected Vector3 _ShakePower = Vector3.Zero;
    /// <summary>
    /// Seconds between bursts of kicks; zero or less means no shaking.
    /// </summary>
    [Serialized] protected float _Interval = 5f;
    /// <summary>
    /// Seconds between the four kicks of one burst.
    /// </summary>
    [Serialized] protected float _ShakeInterval = 0.3f;

    private readonly Subject<Unit> _CutRopeStream = new();
    private readonly Subject<Unit> _ReleaseStream = new();
    private Engine.Animation.Animator? _anim;
    private Node? _breakPart;
    /// <summary>
    /// DrivenBody may fill this before OnStart does.
    /// </summary>
    private Rigidbody? _body;
    private PopupSystem? _popups;
    private SaveManager? _save;
    private DataAvatar.SkinData? _skin;
    private Node? _model;
    private float _shakeTimer;
    private IDisposable? _shakeTick;
    private CompositeDisposable? _burst;
    private bool _shakeStopped;

    /// <summary>It has burst open.</summary>
    public bool IsBroken { get; private set; }
    /// <summary>Kicks given by the shake so far.</summary>
    public int Kicks { get; private set; }
    /// <summary>The caged skin's model, once placed.</summary>
    public Node? Model => _model;

    /// <summary>While it hangs and shakes, its body moves on purpose.</summary>
    public Rigidbody? DrivenBody => _shakeStopped ? null : _body ??= GetComponent<Rigidbody>();

    /// <summary>One event when the cage bursts open.</summary>
    public Observable<Unit> OnReleaseObservable() => _ReleaseStream;

    /// <summary>
    /// Later cuts change nothing, since the subscriber takes one event; a cut before OnStart has no
    /// subscriber and is lost.
    /// </summary>
    public void Notification() => _CutRopeStream.OnNext(Unit.Default);

    public float GetDissapearDelaySec() => 1f;
    public float GetDissapearSec() => 0.2f;

    protected override void OnCreate()
    {
        _CutRopeStream.AddTo(this);
        _ReleaseStream.AddTo(this);
    }

    protected override void OnStart()
    {
        _anim = GetComponent<Engine.Animation.Animator>();
        // An animator without the "Action" parameter is dropped, so Break has no missing trigger
        // to set.
        if (_anim is not null && !_anim.HasParameter(ActionTrigger)) _anim = null;
        // Looked up before PlaceSkin brings in a model with colliders of its own, so the search
        // cannot return one of those.
        _breakPart = GetComponentInChildren<PhysCollider>(includeInactive: true)?.Node;
        _body = GetComponent<Rigidbody>();
        _popups = UIManager.Instance;
        _save = SaveManager.Instance;

        PlaceSkin();
        OnCollisionEnterAsObservable()
            .Where(this, static (c, self) => !self.IsBroken && FromAbove(c))
            .Subscribe(this, static (_, self) => self.Break())
            .AddTo(this);
        StartShake();
        _CutRopeStream.Take(1).Subscribe(this, static (_, self) => self.FirstCut()).AddTo(this);

        // The queued reward must not outlive the stage: its cleanup, its back event and this
        // cage's destruction all clear it.
        if (Node.GetComponentInParent<StageBase>() is { } stage)
        {
            ((ICleanup)stage).OnObservable().Subscribe(this, static (_, self) => self.DropPopup()).AddTo(this);
            ((IBack)stage).OnObservable().Subscribe(this, static (_, self) => self.DropPopup()).AddTo(this);
        }
    }

    protected override void OnDestroyed() => DropPopup();

    private void DropPopup()
    {
        // The queue is cleared by owner, the same reference FirstCut passes to AddQueue.
        if (_popups.IsAlive()) _popups!.ClearQueue(this);
    }

    private static bool FromAbove(Engine.Physics.Collision c) => CollisionUtility.FromAbove(c, LandNormalDot);

    // ------------------------------------------------------------------ the skin inside

    private void PlaceSkin()
    {
        int wanted = _save?.Game.AvatarSkin.BonusAvatarNo ?? -1;
        _skin = _DataAvatar?.Skins.FirstOrDefault(s => s.No == wanted);
        if (_skin is null)
        {
            Log.Warn($"bonus cage '{Node.PathFrom(null)}': no skin {wanted} in the catalogue; the cage stays as it is and offers nothing");
            return;
        }
        var model = _skin.Load();
        // _skin stays set on this path, so the first cut still queues the reward though no model
        // is placed.
        if (model is null || _DummyAvatar is not { } dummy || !dummy.IsAlive())
        {
            if (model is null) Log.Warn($"bonus cage '{Node.PathFrom(null)}': skin {_skin.No} ({_skin.Path}) has no model");
            return;
        }
        // The model takes over the dummy's parent and local pose, so this must come before the
        // dummy is destroyed.
        model.SetParent(dummy.Parent, keepWorldPose: false);
        model.LocalPosition = dummy.LocalPosition;
        model.LocalRotation = dummy.LocalRotation;
        model.LocalScale = dummy.LocalScale;
        // Keeps the model's own colliders from touching the cage around it.
        foreach (var c in model.GetComponentsInChildren<PhysCollider>(includeInactive: true)) c.Enabled = false;
        if (model.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true) is { } anim)
        {
            anim.KeepStateOnDisable = true;
            anim.SetTrigger(CageTrigger);
            OnReleaseObservable().Take(1).Subscribe(_ => { if (anim.IsAlive()) anim.SetTrigger(ActionTrigger); }).AddTo(this);
        }
        EngineObject.Destroy(dummy);
        _model = model;
        OnReleaseObservable().Take(1).Subscribe(this, static (_, self) => self.LetOut()).AddTo(this);
    }

    /// <summary>A second after it is let out the skin shrinks away upwards and is hidden.</summary>
    private void LetOut()
    {
        if (_model is not { } m || !m.IsAlive()) return;
        // Both tweens share delay, length and ease, so they run as one motion: the skin is hidden
        // 1 + 0.3 = 1.3 s after the release, 0.35 higher and at scale 0.2.
        m.ScaleTo(ReleaseScale, ReleaseSec).SetDelay(ReleaseDelaySec).SetEase(Ease.InQuart).SetLink(m)
            .OnComplete(() => { if (m.IsAlive()) m.SetActive(false); });
        m.LocalMoveTo(m.LocalPosition + new Vector3(0, ReleaseRise, 0), ReleaseSec).SetDelay(ReleaseDelaySec).SetEase(Ease.InQuart).SetLink(m);
    }

    // ------------------------------------------------------------------ landing

    private void Break()
    {
        // Set first, because the collision filter reads it to turn away further landings.
        IsBroken = true;
        _anim?.SetTrigger(ActionTrigger);
        _breakPart?.SetActive(false);
        if (_body is { } b && b.IsAlive())
        {
            b.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            // Holds the opened cage where it landed.
            b.IsKinematic = true;
        }
        // Sent last, so subscribers find the cage already broken and at rest.
        _ReleaseStream.OnNext(Unit.Default);
    }

    // ------------------------------------------------------------------ the shake

    private void StartShake()
    {
        // Starting half full brings the first burst early: after 2.5 s with the default interval
        // of 5.
        _shakeTimer = _Interval * 0.5f;
        _shakeTick = UpdateAsObservable().Subscribe(this, static (_, self) => self.ShakeTick());
        _shakeTick.AddTo(this);
    }

    private void ShakeTick()
    {
        _shakeTimer += Host.Time.DeltaTime;
        if (_Interval <= 0f || _shakeTimer < _Interval) return;
        // Subtracting keeps the overshoot, so bursts do not drift: 5.02 leaves 0.02 towards the
        // next one.
        _shakeTimer -= _Interval;
        // Drops kicks still waiting from the last burst, which happens when four shake intervals
        // outlast _Interval.
        _burst?.Dispose();
        _burst = new CompositeDisposable();
        _burst.AddTo(this);
        // The four callbacks share this variable and flip it in turn: with the defaults the
        // velocity is +P, -P, +P, -P at 0.3, 0.6, 0.9 and 1.2 s.
        var kick = _ShakePower;
        for (int i = 1; i <= 4; i++)
            Host.Timers.After(_ShakeInterval * i, () =>
            {
                if (!this.IsAlive() || _body is not { } b || !b.IsAlive()) return;
                b.Velocity = kick;
                kick = -kick;
                Kicks++;
            }).AddTo(_burst);
    }

    /// <summary>
    /// Disposing the tick prevents new bursts and disposing the burst cancels waiting kicks; the
    /// flag makes DrivenBody null.
    /// </summary>
    private void StopShake()
    {
        _shakeStopped = true;
        _shakeTick?.Dispose();
        _burst?.Dispose();
    }

    // ------------------------------------------------------------------ the first cut

    private void FirstCut()
    {
        if (_skin is { } skin && _popups.IsAlive() && _DataAvatar is { } catalogue)
        {
            var param = SkinRewards.Of(Host).MakeParam(skin, isGot: false, isClose: false);
            // Passes the skin's position in the catalogue, not its No.
            _popups!.AddQueue(PopupName, param, catalogue.Skins.IndexOf(skin), this);
        }
        StopShake();
        if (GameController.Instance is not { } game || _save is not { } save) return;
        var record = save.GetStageData(game.Mode, game.StageNo);
        // The flag lives in the saved stage record, so replaying the stage does not report again.
        if (record.Analytics.IsGABonusBreak) return;
        GAUtility.SendBonusBreak(game.StageDisplayNo - 1, save.Game.AvatarSkin.BonusAvatarNo);
        record.Analytics.IsGABonusBreak = true;
        // Must follow the flag, or the report would be repeated after a reload.
        save.Save();
    }
}
