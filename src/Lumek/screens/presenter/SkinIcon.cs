using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The bonus stage's skin badge in the HUD. Hidden until the stage's cage bursts open; then it shows where the freed
/// skin vanished (just above its body) and flies back to its own place in the HUD. Only the first release counts.
/// </summary>
public class SkinIcon : Component
{
    /// <summary>How far above the freed skin's body the badge appears, in stage units.</summary>
    public static readonly Vector3 TargetOffset = new(0, 0.45f, 0);
    /// <summary>The badge appears this long after the release (when the freed skin has shrunk away).</summary>
    public const float ShowDelaySec = 1.3f;
    public const float ReturnDelaySec = 0.3f;
    public const float ReturnSec = 0.5f;

    private Graphic? _image;
    private bool _waiting;

    /// <summary>The badge's own place in its parent, remembered when it jumps to the cage.</summary>
    public Vector3 Home { get; private set; }
    /// <summary>The cage's release has been taken (it has jumped, or is flying back, or is home).</summary>
    public bool IsReleased { get; private set; }

    protected override void OnStart()
    {
        _image = Node.GetComponent<Graphic>();
        if (_image is not null) _image.Enabled = false;
        var gc = GameController.Instance;
        if (gc is null || gc.Mode != GameMode.Bonus) return;
        if (TryWatch()) return;
        // The stage may be built after the HUD wakes: look again once play begins.
        gc.OnStatusObservable().Where(s => s == GameStatus.Play).Take(1)
            .Subscribe(this, static (_, self) =>
            {
                if (!self.TryWatch()) Log.Info("skin badge: this bonus stage has no cage; the badge stays hidden");
            }).AddTo(this);
    }

    private bool TryWatch()
    {
        if (_waiting) return true;
        var cage = Host.FindFirst<Cage>();
        if (cage is null) return false;
        _waiting = true;
        cage.OnReleaseObservable().Take(1).Subscribe((self: this, cage), static (_, s) => s.self.Jump(s.cage)).AddTo(this);
        return true;
    }

    private void Jump(Cage cage)
    {
        IsReleased = true;
        Node.GetComponent<RectTransform>()?.SyncChain();
        var parent = Node.Parent?.GetComponent<RectTransform>();
        Home = Node.LocalPosition;
        var joint = cage.GetComponentInChildren<JointSetter>(includeInactive: true);
        var camera = Camera.GetMain(Host);
        if (joint is not null && camera is not null && parent is not null)
        {
            var screen = camera.WorldToScreenPoint(joint.Node.Position + TargetOffset);
            if (parent.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local))
                Node.LocalPosition = new Vector3(local, Home.Z);
        }
        else Log.Warn($"skin badge: {(joint is null ? "the cage holds no body" : camera is null ? "no main camera" : "the badge has no parent rectangle")}; it shows in its place");

        Host.Timers.After(ShowDelaySec, () =>
        {
            if (!this.IsAlive()) return;
            if (_image is not null) _image.Enabled = true;
            Node.LocalMoveTo(Home, ReturnSec).SetDelay(ReturnDelaySec).SetEase(Ease.OutCubic).SetLink(this);
        }).AddTo(this);
    }
}
