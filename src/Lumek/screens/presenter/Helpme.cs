using System.Numerics;
using Engine;
using Animator = Engine.Animation.Animator;
using Engine.UI;
using LumekGame.Ext;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The "help me!" bubble over a hanging character: it pops up when play starts and leaves at the first touch, after
/// <see cref="_TimeoutSec"/>, or when its character is free. It stays upright and reads the right way on either side.
/// </summary>
public class Helpme : Component
{
    public const float HoldSec = 0.25f;

    public float _TimeoutSec = 2f;

    private Animator? _animator;
    private bool isExit;
    private float time = float.MaxValue;
    private float pressTime = -1f;
    private bool _pressCounted;

    public bool IsExit => isExit;

    protected override void OnStart()
    {
        _animator = Node.GetComponent<Animator>();
        if (Node.Parent is { } parent)
        {
            Node.LocalRotation = Quaternion.Inverse(parent.Rotation);
            if (parent.Position.X > 0)
            {
                Node.SetLocalPositionX(-Node.LocalPosition.X);
                Node.SetScaleX(-Node.LocalScale.X);
                // The label (a UI text, or a text standing in the world) turns back so that it still reads.
                var label = Node.GetChildText()?.Node ?? Node.GetComponentInChildren<Engine.Rendering.TextMesh>(includeInactive: true)?.Node;
                label?.SetScaleX(-1f * MathF.Abs(label.LocalScale.X));
            }
        }

        var gc = GameController.Instance;
        if (gc is null) return;
        gc.OnStatusObservable().Where(s => s == GameStatus.Play).Take(1).Subscribe(_ =>
        {
            time = (float)Host.Time.GameSeconds;
            _animator?.SetTrigger("IsStart");
        }).AddTo(this);

        var input = Host.Input;
        var press = this.UpdateAsObservable().Where(_ => input.PointerDown);
        var hold = this.UpdateAsObservable().Where(_ =>
        {
            if (!input.PointerHeld) return false;
            if (pressTime < 0 && !_pressCounted)
            {
                _pressCounted = true;
                pressTime = (float)Host.Time.GameSeconds;
            }
            return pressTime >= 0 && Host.Time.GameSeconds - pressTime >= HoldSec;
        });
        var timeout = this.UpdateAsObservable().Where(_ => Host.Time.GameSeconds - time > _TimeoutSec);
        var provider = Node.GetComponentInParent<Provider>(includeInactive: true);
        var fine = provider is null ? Observable.Empty<Unit>() : provider.OnStatusObservable.Where(s => s == Status.Fine).Select(_ => Unit.Default);

        Observable.Merge(press.Select(_ => Unit.Default), hold.Select(_ => Unit.Default), timeout.Select(_ => Unit.Default), fine)
            .Where(_ => gc.IsAlive() && gc.Status == GameStatus.Play && !isExit)
            .Subscribe(_ => Leave()).AddTo(this);

        _animator?.OnStateExitAsObservable().Where(e => e.State.IsName("Exit")).Take(1)
            .Subscribe(_ => Node.SetActive(false)).AddTo(this);
    }

    private void Leave()
    {
        isExit = true;
        if (_animator is { Controller: not null } a) a.SetTrigger("IsExit");
        // Without an animation to play out, the bubble goes at once.
        else Node.SetActive(false);
    }
}

/// <summary>The lock over a mode button in the mode menu; the first one of the process starts the guide check.</summary>
public class ModeUnlocker : Component
{
    public Data.DataSystem? _DataSystem;
    public Scene.GameMode _GameMode;
    public Node? _Lock;
    public Text? _TextLock;

    private sealed class Guided
    {
        public bool GuideB;
    }

    /// <summary>The guide check already started in this run (per host).</summary>
    public static bool GuideB { get => HostState.Of<Guided>().GuideB; set => HostState.Of<Guided>().GuideB = value; }

    public const string GuideTargetPath = "Menu/Canvas/ModeSelect/Scroll View/Viewport/Content/Mode_SelectItemCat";

    public bool IsUnlocked { get; private set; }

    protected override void OnStart()
    {
        var saved = Manager.SaveManager.Instance?.Game.StageDisplayNo ?? 1;
        var data = _DataSystem;
        switch (_GameMode)
        {
            case Scene.GameMode.Multiple:
                if (_TextLock is not null) _TextLock.Value = Core.TextData.Get("Mode_Lock_Multiple_Desc", data?.UnlockMultiple ?? 0);
                IsUnlocked = data is not null && data.UnlockMultiple < saved;
                break;
            case Scene.GameMode.Cat:
                if (_TextLock is not null) _TextLock.Value = Core.TextData.Get("Mode_Lock_Cat_Desc", data?.UnlockCat ?? 0);
                IsUnlocked = data is not null && data.UnlockCat < saved;
                break;
            default:
                IsUnlocked = false;
                break;
        }
        _Lock?.SetActive(!IsUnlocked);
        if (Node.GetComponent<Button>() is { } b) b.Enabled = IsUnlocked;
        if (!GuideB)
        {
            GuideB = true;
            Host.Timers.After(0, Guide).AddTo(this);
        }
    }

    public static void Guide()
    {
        var level = Vosk.GameData.GetInt("Level", 0);
        var zavel = Vosk.GameData.GetInt("Zavel", 0);
        Log.Info("关卡内是否已经：" + level);
        Log.Info("更多玩法：" + zavel);
        if (level != 1 || zavel != 0) return;
        QuillonGUIDE.GuidePaths.Show(GuideTargetPath, QuillonGUIDE.GuideType.Zavel);
    }
}
