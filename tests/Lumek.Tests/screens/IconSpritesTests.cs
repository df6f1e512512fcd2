using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>The icons are painted ahead on a worker when the game starts, so a screen opening paints none on its frame.</summary>
public sealed class IconSpritesTests
{
    [Fact]
    public void After_start_up_a_clear_and_its_result_screen_paint_no_icon_on_the_game_thread()
    {
        using var run = new GameRun();
        var host = run.Start();
        var icons = IconSprites.Of(host);
        Assert.NotNull(icons.Worker);
        Assert.True(icons.WaitForWork(TimeSpan.FromSeconds(60)), "the icons were not painted ahead");
        run.UseStandInStages();
        Assert.True(run.RunUntilScene(1));
        host.StepFrames(2);
        var before = icons.PaintedOnDemand;

        var stage = host.FindFirst<Stage>();
        GameController.Instance!.SetStatus(GameStatus.Complete);
        Assert.True(host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != stage, 600));
        host.StepSeconds(0.4);
        var result = host.FindFirst<Result>(includeInactive: true)!;
        Assert.True(result.IsShow);

        Assert.Equal(before, icons.PaintedOnDemand);
        var shown = result.Node.GetComponentsInChildren<IconImage>().ToList();
        Assert.NotEmpty(shown);
        foreach (var icon in shown)
        {
            var sprite = icon.Node.GetComponent<Image>()!.Sprite!;
            Assert.Equal((IconSprites.Size, IconSprites.Size), (sprite.Texture.Width, sprite.Texture.Height));
        }
    }

    [Fact]
    public void A_shape_asked_before_it_is_painted_ahead_is_painted_at_once_as_the_same_picture()
    {
        using var early = new HeadlessHost();
        var now = IconSprites.Of(early);
        var coin = now.Get(IconShape.Coin);
        Assert.Same(coin, now.Get(IconShape.Coin));
        Assert.Equal(1, now.PaintedOnDemand);

        using var other = new HeadlessHost();
        var ahead = IconSprites.Of(other);
        ahead.PaintAhead();
        Assert.True(ahead.WaitForWork(TimeSpan.FromSeconds(60)));
        foreach (var shape in Enum.GetValues<IconShape>()) ahead.Get(shape);
        Assert.Equal(0, ahead.PaintedOnDemand);
        var painted = (UiTexture)ahead.Get(IconShape.Coin).Texture;
        Assert.True(painted.Pixels.SequenceEqual(((UiTexture)coin.Texture).Pixels));
        // A host's icons are its own.
        Assert.NotSame(coin, ahead.Get(IconShape.Coin));
    }
}
