using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using LumekGame.App.Game.Gimmick;
using R3;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// The versus racer's state machine: it starts running one frame after it is made, dies when its vitality runs out,
/// comes back at its own x on its lane's height after each death (see-through and untouchable for 2 / rate s,
/// blinking at first), and at the end of the race runs out to win or turns to the camera to lose.
/// </summary>
public class Controller : Component
{
    /// <summary>How long one leg of the respawn blink lasts, the legs it has (six there-and-back cycles) and its alpha range.</summary>
    public const float BlinkLegSec = 0.059375f;
    public const int BlinkLegs = 12;
    public const float BlinkAlphaLow = 0.2f, BlinkAlphaHigh = 0.5f;
    /// <summary>Seconds from a respawn to the racer being touchable again, at speed factor 1.</summary>
    public const float ReenableSec = 2f;

    /// <summary>The see-through look of a racer just put back; each material copy takes the main texture of the one it stands for.</summary>
    [Serialized] protected Material? _MatRespawn = null;

    /// <summary>Kept for the designer's event wiring; nothing feeds or reads it.</summary>
    protected readonly Subject<Unit> _StreamCutRope = new();
    protected Provider _Prov = null!;

    private GameController? _game;
    private Vector3 _defaultPos;
    private Quaternion _defaultQuat;
    private Color _colorRespawn = Color.White;
    private readonly List<Renderer> _renderer = new();
    private readonly List<Material[]> _matDefault = new();
    private readonly List<Material[]> _matTransparent = new();

    /// <summary>Whether the see-through materials have been made (at the first respawn).</summary>
    public bool HasRespawnMaterials => _matTransparent.Count > 0;
    /// <summary>The racer's renderers as collected at its first respawn, with their own and see-through materials.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderer;
    public IReadOnlyList<Material[]> DefaultMaterials => _matDefault;
    public IReadOnlyList<Material[]> RespawnMaterials => _matTransparent;
    /// <summary>The colour the see-through materials show now (white, alpha as blinked).</summary>
    public Color RespawnColor => _colorRespawn;

    protected override void OnCreate()
    {
        _StreamCutRope.AddTo(this);
        _game = GameController.Instance;
        _Prov = GetComponent<Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a racer controller needs a racer Provider on its node");
        if (_Prov.IsHuman) _Prov.SetStatus(Status.Init);

        _game?.OnStatusObservable().Subscribe(s => _Prov.IsPlayable = s == GameStatus.Play).AddTo(this);

        _Prov.OnStatusObservable.Where(s => s == Status.Init && _Prov.IsHuman).Subscribe(_ =>
            Host.Timers.AfterFrames(1, () =>
            {
                _Prov.SetStatus(Status.Fine);
                _Prov.SetActionStatus(ActionStatus.Move);
            }).AddTo(this)).AddTo(this);

        _Prov.OnVitalityObservable.Where(v => v <= 0).Subscribe(_ => _Prov.SetStatus(Status.Dead)).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Ground)
            .Subscribe(_ => Host.Timers.AfterFrames(1, OnLanding).AddTo(this)).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a == ActionStatus.Jump).Subscribe(_ => Host.Timers.AfterFrames(1, () =>
        {
            if (_Prov.GetActionStatus != ActionStatus.Jump) return;
            _Prov.SetActionStatus(ActionStatus.Air);
            _Prov.IsGrounded = false;
        }).AddTo(this)).AddTo(this);

        _defaultPos = Node.Position;
        _defaultQuat = Node.Rotation;
        _colorRespawn = Color.White;

        // Put back on the lane, seen: only while the race runs. The race may end in the frame between, and the
        // end-of-race pose must not be undone by a late respawn.
        _Prov.OnStatusObservable.Where(s => s == Status.Respawn && _Prov.IsPlayable).Subscribe(_ =>
            Host.Timers.AfterFrames(1, () => { if (_Prov.IsPlayable) Respawned(); }).AddTo(this)).AddTo(this);

        _Prov.OnStatusObservable.Where(s => s == Status.Respawn).Subscribe(_ =>
        {
            var rate = _game?.MultipleSpeedRate ?? 0;
            var sec = rate > 0 ? ReenableSec / rate : ReenableSec;
            Host.Timers.After(sec, Reenable).AddTo(this);
        }).AddTo(this);

        _game?.OnStatusObservable().Subscribe(s =>
        {
            if (s == GameStatus.Complete) _Prov.SetActionStatus(_Prov.IsPlayer ? ActionStatus.Win : ActionStatus.Lose);
            else if (s == GameStatus.GameOver) _Prov.SetActionStatus(_Prov.IsRival ? ActionStatus.Win : ActionStatus.Lose);
        }).AddTo(this);

        _Prov.OnActionStatusObservable.Where(a => a is ActionStatus.WinDone or ActionStatus.Lose).Subscribe(_ => EndPose()).AddTo(this);
    }

    /// <summary>One frame after a landing: the sliding material and any holding joint go, and the racer runs on.</summary>
    public virtual void OnLanding()
    {
        if (_Prov.Collider is { } box) box.Material = null;
        EngineObject.Destroy(GetComponent<FixedJoint>());
        _Prov.SetActionStatus(ActionStatus.Move);
    }

    /// <summary>Back on its feet where it is along the lane, at the lane's height and depth, standing still.</summary>
    private void Revert()
    {
        if (_Prov.Anim is { } anim && anim.IsAlive()) anim.Enabled = true;
        _Prov.MoveSpeed = 0;
        Node.Rotation = _defaultQuat;
        var p = Node.Position;
        Node.Position = new Vector3(p.X, _defaultPos.Y, _defaultPos.Z);
        _Prov.SetStatus(Status.Fine);
    }

    private void Respawned()
    {
        Revert();
        _Prov.SetActionStatus(ActionStatus.Move);

        // Blades stuck in the body go with it.
        foreach (var s in GetComponentsInChildren<Sticker>())
            EngineObject.Destroy(s.Node);

        if (!HasRespawnMaterials) MakeRespawnMaterials();
        for (int i = 0; i < _renderer.Count; i++)
            if (_renderer[i].IsAlive()) _renderer[i].SharedMaterials = _matTransparent[i];

        TweenRunner.Of(Host).Float(BlinkAlphaLow, BlinkAlphaHigh, BlinkLegSec, SetRespawnAlpha)
            .SetLoops(BlinkLegs, LoopType.Yoyo)
            .SetLink(this)
            .OnComplete(() => SetRespawnAlpha(BlinkAlphaHigh));
    }

    private void MakeRespawnMaterials()
    {
        _renderer.AddRange(GetComponentsInChildren<Renderer>());
        foreach (var r in _renderer)
        {
            var own = r.SharedMaterials;
            _matDefault.Add(own);
            var see = new Material[own.Length];
            for (int i = 0; i < own.Length; i++)
            {
                see[i] = _MatRespawn is not null ? new Material(_MatRespawn) : Material.CreateUnlit(Color.White);
                if (_MatRespawn is null) see[i].Blend = BlendMode.Transparent;
                see[i].MainTexture = own[i].MainTexture;
                see[i].Color = new Color(1, 1, 1, BlinkAlphaHigh);
            }
            _matTransparent.Add(see);
        }
        if (_MatRespawn is null) Log.Warn($"{Node.Name}: no respawn material set; a plain see-through white stands in");
    }

    private void SetRespawnAlpha(float a)
    {
        _colorRespawn = new Color(1, 1, 1, a);
        foreach (var mats in _matTransparent)
            foreach (var m in mats) m.Color = _colorRespawn;
    }

    /// <summary>2 / rate s after a respawn, while the race runs: touchable, falling and in its own look again.</summary>
    private void Reenable()
    {
        if (!_Prov.IsPlayable) return;
        if (_Prov.Collider is { } box) box.Enabled = true;
        if (_Prov.Rigid is { } rb) rb.IsKinematic = false;
        _Prov._VitalityStream.Value = Provider.DefaultVitality;
        RestoreMaterials();
    }

    private void RestoreMaterials()
    {
        for (int i = 0; i < _renderer.Count; i++)
            if (_renderer[i].IsAlive()) _renderer[i].SharedMaterials = _matDefault[i];
    }

    /// <summary>The end of the race: back on its feet, facing the camera, held still, in its own look.</summary>
    private void EndPose()
    {
        Revert();
        Node.Rotation = MathUtil.Euler(0, 180, 0);
        if (_Prov.Rigid is { } rb)
        {
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            rb.IsKinematic = true;
        }
        if (HasRespawnMaterials) RestoreMaterials();
    }
}
