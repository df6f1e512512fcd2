/*
 * Plays stages on a headless game and follows the skin badge through its life. The bonus test
 * opens a stage, plays a scripted stroke, waits for the cage to break, then steps time through the
 * hidden delay, the rest and the glide home. Its time steps add up, so each check depends on the
 * steps before it. The second test opens a normal stage and lets three seconds pass without a
 * release.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Gimmick;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using Lumek.Tests.Game;
using LumekGame.Tests;
using Lumek.Tests.Support;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The HUD's skin badge: hidden until the bonus cage bursts, then it shows at the freed skin and flies home.</summary>
public sealed class SkinIconTests
{
    private static SkinIcon Badge(GameRun run) => run.Host.FindFirst<SkinIcon>(includeInactive: true)!;
    /// <summary>
    /// Visibility is read from the graphic's enabled flag, because the badge's node is looked up
    /// even when inactive.
    /// </summary>
    private static bool Shown(SkinIcon icon) => icon.Node.GetComponent<Graphic>()!.Enabled;

    [Fact]
    public void In_a_bonus_stage_the_badge_appears_above_the_freed_skin_after_its_delay_and_flies_back_to_its_place()
    {
        using var run = new GameRun();
        StageSolutionTests.Open(run, "Bonus002");
        var icon = Badge(run);
        var cage = run.Host.FindFirst<Cage>()!;
        Assert.False(Shown(icon));

        StageScript.Play(run.Host, new StageScript.Run
        {
            Strokes = { new StageScript.Stroke { Wait = 2, From = new[] { 1.5f, 5.5f }, To = new[] { 2.1f, 5.5f }, Frames = 6 } },
            Frames = 10,
        }, () => false);
        Assert.False(icon.IsReleased);
        Assert.True(run.Host.StepUntil(() => cage.IsBroken, 120));
        Assert.True(icon.IsReleased);

        // At the freed skin, just above its body, still hidden.
        var body = cage.GetComponentInChildren<JointSetter>()!.Node.Position + SkinIcon.TargetOffset;
        // The skin lives in the world and the badge on the screen, so the point is projected by
        // the main camera first; two screen units of error are allowed.
        var at = Camera.GetMain(run.Host)!.WorldToScreenPoint(body);
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(icon.Node.Position.X, icon.Node.Position.Y)), 0f, 2f);
        Assert.NotEqual(icon.Home, icon.Node.LocalPosition);
        // Stops 0.1 s short of the delay; the next step of 0.15 s ends about 0.05 s past it.
        run.Host.StepSeconds(SkinIcon.ShowDelaySec - 0.1);
        Assert.False(Shown(icon));

        // Shown where the skin vanished; it stays there a moment, then eases home.
        run.Host.StepSeconds(0.15);
        Assert.True(Shown(icon));
        var jumped = icon.Node.LocalPosition;
        Assert.Equal(jumped, icon.Node.LocalPosition);
        run.Host.StepSeconds(SkinIcon.ReturnDelaySec - 0.1);
        Assert.Equal(jumped, icon.Node.LocalPosition);
        // With the rest, this ends slightly past half of the return time. A linear glide would
        // still have nearly 0.5 of the distance left and fail the 0.3 limit.
        run.Host.StepSeconds(0.1 + SkinIcon.ReturnSec * 0.5);
        var half = Vector3.Distance(icon.Node.LocalPosition, icon.Home) / Vector3.Distance(jumped, icon.Home);
        Assert.InRange(half, 0.01f, 0.3f);   // ease-out: most of the way at half time
        run.Host.StepSeconds(SkinIcon.ReturnSec);
        Assert.InRange(Vector3.Distance(icon.Node.LocalPosition, icon.Home), 0f, 0.01f);
        Assert.True(Shown(icon));
    }

    [Fact]
    public void Outside_the_bonus_mode_the_badge_stays_hidden()
    {
        using var run = new GameRun();
        var game = StageSolutionTests.Open(run, "Stage001");
        Assert.Equal(GameMode.Normal, game.Mode);
        var icon = Badge(run);
        run.Host.StepSeconds(3);
        Assert.False(Shown(icon));
        Assert.False(icon.IsReleased);
    }
}
