/*
 * Turns the first explosion into a teardown that runs once. The base class passes on the first
 * break event a frame late; Break then ends the firing, swaps the boards and starts a timer. When
 * the timer ends, FadeOut fades the meshes under the animator and destroys the rigidbody's node,
 * or destroys it at once when it cannot fade.
 */
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A cannon behind a board: an explosion breaks the board, and with it the cannon, which stops firing, shows its
/// broken board, plays "Breaking" and, after a moment, fades away and is gone.
/// </summary>
public class BreakCannon : BreakBase
{
    public const string BreakingTrigger = "Breaking";

    [Serialized] protected Rigidbody? _RigidCannon = null;
    [Serialized] protected Engine.Animation.Animator? _Anim = null;
    [Serialized] protected Node? _Board = null;
    [Serialized] protected Cannon? _Cannon = null;
    [Serialized] protected Node? _BreakBoad = null;
    [Serialized] protected Material? _MatTransparent = null;
    [Serialized] protected float _FadeoutDelaySec = 1f;
    [Serialized] protected float _FadeoutSec = 1f;

    public bool IsBroken { get; private set; }

    protected override void OnStart()
    {
        _BreakBoad?.SetActive(false);
        FirstBreak().Subscribe(this, static (hit, self) => self.Break(hit)).AddTo(this);
    }

    private void Break(LumekGame.App.Game.Collision.HitParam hit)
    {
        IsBroken = true;
        // Cannon takes its shots in Update, so disabling the component ends them while its node
        // stays for the fade.
        if (_Cannon is { } c && c.IsAlive()) c.Enabled = false;
        _BreakBoad?.SetActive(true);
        _Board?.SetActive(false);
        if (_RigidCannon is { } rc && rc.IsAlive()) CreateEffect(_BlueprintEffect, rc.Node, hit);
        _Anim?.SetTrigger(BreakingTrigger);
        // With the defaults the fade starts 1 s after the break and ends 1 s later.
        Host.Timers.After(_FadeoutDelaySec, FadeOut).AddTo(this);
    }

    private void FadeOut()
    {
        if (!this.IsAlive()) return;
        var cannon = _RigidCannon?.Node;
        if (_MatTransparent is null || _Anim is null || !_Anim.IsAlive())
        {
            if (cannon.IsAlive()) EngineObject.Destroy(cannon!);
            return;
        }
        // One copy is shared by the renderers below, so a single tween fades them together and the
        // serialized material keeps its own alpha.
        var fade = new Material(_MatTransparent);
        foreach (var r in _Anim.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.SharedMaterial = fade;
        var start = fade.Color;
        TweenRunner.Of(Host)
            .Float(1f, 0f, _FadeoutSec, a => fade.Color = start.WithAlpha(a))
            .SetLink(Node)
            .OnComplete(() => { if (cannon.IsAlive()) EngineObject.Destroy(cannon!); });
    }
}
