/*
 * Checks the help bubble on stages built by ActorStage. One test lets play begin, measures the
 * bubble of a human on each side of x = 0, then taps the screen and expects both bubbles to leave.
 * The other builds the stage with GameStatus.Top and expects the bubble to stay waiting. Both
 * reach the bubble through the Bubble helper after stepping the host.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Lumek.Tests.Support;
using LumekGame.App.Presenter;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>The "help me!" bubble the human template carries beside its head.</summary>
public sealed class HelpmeBubbleTests
{
    /// <summary>
    /// Inactive nodes are searched too, because the bubble is looked up again after its node has
    /// been switched off; otherwise the lookup would give null there.
    /// </summary>
    private static Helpme Bubble(ActorStage.Actor a) => a.Node.GetComponentInChildren<Helpme>(includeInactive: true)!;

    [Fact]
    public void A_hanging_human_calls_for_help_beside_its_head_toward_the_middle_once_play_starts_and_stops_at_the_first_touch()
    {
        using var stage = new ActorStage();
        stage.Host.CreateNode("Text").AddComponent(TextData.FromAssets());
        stage.Host.StepFrames(1);
        var left = stage.Human(new Vector3(-2, 1, 0));
        var right = stage.Human(new Vector3(2, 1, 0));
        stage.Host.StepSeconds(0.6);

        // The second value is the sign of the direction to x = 0. For the human at x = 2, a bubble
        // offset of -0.6 times -1 gives 0.6, which fits the shared range below.
        foreach (var (human, towardMiddle) in new[] { (left, 1f), (right, -1f) })
        {
            var bubble = Bubble(human);
            Assert.True(bubble.Node.ActiveInHierarchy);
            Assert.InRange(bubble.Node.Find("Pop")!.LocalScale.Y, 0.9f, 1.1f);          // popped up
            var label = bubble.Node.GetComponentInChildren<TextMesh>()!;
            Assert.Equal(TextData.Get("Helpme"), label.Text);
            Assert.NotEqual("", label.Text);
            // Beside the head (the hands are at 1.43 m), on the side toward the middle of the stage.
            var offset = bubble.Node.Position - human.Node.Position;
            Assert.InRange(offset.X * towardMiddle, 0.4f, 1f);
            Assert.InRange(offset.Y, 0.9f, 1.5f);
            // Mirrored or not, the label reads from left to right.
            Assert.True(Vector3.TransformNormal(Vector3.UnitX, label.Node.LocalToWorld).X > 0, "the label reads backwards");
        }

        stage.Host.Tap(new Vector2(50, 50));
        stage.Host.StepSeconds(0.5);
        Assert.All(new[] { left, right }, h => Assert.True(Bubble(h).IsExit));
        Assert.All(new[] { left, right }, h => Assert.False(Bubble(h).Node.ActiveSelf, "gone once it shrank away"));
    }

    [Fact]
    public void The_bubble_waits_hidden_while_the_title_shows()
    {
        using var stage = new ActorStage(LumekGame.App.Game.GameStatus.Top);
        var human = stage.Human(new Vector3(-2, 1, 0));
        stage.Host.StepSeconds(3);
        var bubble = Bubble(human);
        Assert.False(bubble.IsExit);
        // IsExit being false tells waiting apart from having left, since both leave nothing to
        // see.
        Assert.Equal(0f, bubble.Node.Find("Pop")!.LocalScale.Y);
    }
}
