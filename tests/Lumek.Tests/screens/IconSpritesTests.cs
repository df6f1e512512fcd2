/*
 * Checks that icon pixels are painted ahead on a worker rather than during a frame, and that
 * shadow sizes are collected from JSON files. The first test plays a whole game run through a
 * stage clear; the second drives IconSprites on two bare hosts; the third scans a temporary asset
 * folder. The icon tests call WaitForWork before reading PaintedOnDemand, since a Get that
 * overtook the worker could raise that count.
 */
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
        Assert.True(icons.PaintsAhead);
        Assert.True(icons.WaitForWork(TimeSpan.FromSeconds(60)), "the icons were not painted ahead");
        run.UseStandInStages();
        Assert.True(run.RunUntilScene(1));
        host.StepFrames(2);
        // Only the difference from this count matters, so paints during start-up and the first
        // scene do not fail the test.
        var before = icons.PaintedOnDemand;

        var stage = host.FindFirst<Stage>();
        GameController.Instance!.SetStatus(GameStatus.Complete);
        // A Stage other than the old one, with its StageObject set, shows that the next stage has
        // replaced the cleared one.
        Assert.True(host.StepUntil(() => host.FindFirst<Stage>() is { StageObject: not null } s && s != stage, 600));
        host.StepSeconds(0.4);
        var result = host.FindFirst<Result>(includeInactive: true)!;
        Assert.True(result.IsShow);

        Assert.Equal(before, icons.PaintedOnDemand);
        var shown = result.Node.GetComponentsInChildren<IconImage>().ToList();
        // Without this, an empty list would let the size loop pass without checking a sprite.
        Assert.NotEmpty(shown);
        foreach (var icon in shown)
        {
            var sprite = icon.Node.GetComponent<Image>()!.Sprite!;
            Assert.Equal((IconSprites.Size, IconSprites.Size), (sprite.Texture.Width, sprite.Texture.Height));
        }
    }

    [Fact]
    public void Every_host_makes_its_own_sprites_from_pixels_painted_once_and_the_same_as_painted_directly()
    {
        using var first = new HeadlessHost();
        var icons = IconSprites.Of(first);
        icons.PaintAhead();
        Assert.True(icons.WaitForWork(TimeSpan.FromSeconds(60)));
        // Asking for each shape once shows that painting ahead left none out: a single missing
        // shape would make the count 1.
        foreach (var shape in Enum.GetValues<IconShape>()) icons.Get(shape);
        Assert.Equal(0, icons.PaintedOnDemand);
        var coin = icons.Get(IconShape.Coin);
        Assert.Same(coin, icons.Get(IconShape.Coin));
        Assert.True(((UiTexture)coin.Texture).Pixels.SequenceEqual(IconPainter.Paint(IconShape.Coin, IconSprites.Size)));

        // A second host asking without painting ahead finds the pixels painted, and has sprites of its own.
        using var second = new HeadlessHost();
        var other = IconSprites.Of(second);
        var its = other.Get(IconShape.Coin);
        Assert.Equal(0, other.PaintedOnDemand);
        Assert.NotSame(coin, its);
        Assert.True(((UiTexture)its.Texture).Pixels.SequenceEqual(((UiTexture)coin.Texture).Pixels));
    }

    [Fact]
    public void The_shadow_sizes_are_read_from_every_scene_and_template_nested_or_not_plates_too_with_defaults_and_bad_files_passed_over()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folders.
        var assets = Path.Combine(Path.GetTempPath(), "lumek-shadows-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "scenes"));
            Directory.CreateDirectory(Path.Combine(assets, "resources", "UI", "Screens"));
            // The comment and trailing commas are deliberate: the reader must accept both, or (48,
            // 10) would have to come from B.json alone.
            File.WriteAllText(Path.Combine(assets, "scenes", "A.json"), """
                // a scene
                { "name": "A", "children": [ { "components": [ { "$type": "SoftShadow", "Radius": 48, "Blur": 10 }, ], } ] }
                """);
            // The first shadow names no values and so yields the defaults (30, 14); the Image's
            // Radius must not count.
            File.WriteAllText(Path.Combine(assets, "resources", "UI", "Screens", "B.json"),
                """{ "components": [ { "$type": "SoftShadow" }, { "$type": "Image", "Radius": 5 } ], "x": { "$type": "SoftShadow", "Radius": 48, "Blur": 10 } }""");
            File.WriteAllText(Path.Combine(assets, "resources", "UI", "Broken.json"), """{ "$type": "SoftShadow", """);
            // A plate's shadow is the same picture; a plate without one asks for none.
            File.WriteAllText(Path.Combine(assets, "resources", "UI", "Screens", "C.json"),
                """{ "components": [ { "$type": "RaisedPlate", "Edge": "#FFFFFF", "ShadowColor": "#1A0D2650", "ShadowRadius": 45, "ShadowBlur": 10 }, { "$type": "RaisedPlate", "Edge": "#FFFFFF", "ShadowRadius": 7 } ] }""");

            var sizes = SoftShadow.SizesIn(assets);

            // Five shadow entries in readable files give three pairs: 48/10 occurs twice but is
            // listed once, and the plate with radius 7 has no ShadowColor. Sorting makes the
            // comparison independent of file order.
            Assert.Equal(new[] { (30, 14), (45, 10), (48, 10) }, sizes.Order());
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}
