using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>
/// The stage backdrop (one in every stage, showing the background the table chooses for the stage) and the shine:
/// its packed values, its phase, its sweep over sprites and UI images, and where it shows in the shipped content.
/// </summary>
public class BackdropShineTests
{
    [Fact]
    public void Every_shipped_stage_holds_exactly_one_backdrop()
    {
        var t = Shipped.Tables();
        var resources = Path.Combine(ContentFilesTests.SourceAssets(), "resources");
        var paths = t.Stage.Order.Select(t.Stage.StagePath)
            .Concat(t.Stage.Bonus.Select(t.Stage.BonusPath))
            // Cat rows name their templates ahead of the stages themselves; every one that exists counts.
            .Concat(t.StageCat.Order.Select(t.StageCat.StagePath).Where(p => File.Exists(Path.Combine(resources, p + ".json"))))
            .ToList();
        using var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Layer.Register();
        var missing = new List<string>();
        foreach (var path in paths)
        {
            var stage = Resources.Instantiate(path);
            int n = stage.GetComponentsInChildren<BgChanger>(includeInactive: true).Count;
            if (n != 1) missing.Add($"{path}: {n} backdrops");
            EngineObject.Destroy(stage);
            host.StepFrames();
        }
        Assert.True(missing.Count == 0, "every stage includes { \"template\": \"Stage/Parts/Backdrop\" } once:\n" + string.Join("\n", missing));
    }

    /// <summary>Opens the main stage <paramref name="name"/> showing its own number, so the background follows it.</summary>
    private static void OpenShowingNumber(GameRun run, string name)
    {
        run.Start();
        Assert.True(run.RunUntilScene(1));
        var pick = DevStage.Resolve(GameTables.Shipped.Stage, name)!.Value;
        DevStage.Choose(run.Host, SaveManager.Instance!.Game, pick, showNumber: true);
        Stage.GameMode = GameMode.Undefined;
        GameController.Transition = GameController.TransitionType.None;
        SceneManager.Instance!.Reload();
        Assert.True(run.Host.StepUntil(() => run.Host.FindFirst<BgChanger>() is { Shown: not null }, 90), $"{name}: no backdrop picture");
    }

    [Theory]
    [InlineData("Stage001", "Meadow")]
    [InlineData("Stage006", "Sunset")]
    [InlineData("Stage011", "Harbour")]
    public void The_backdrop_shows_the_background_the_table_chooses_and_a_second_one_shows_the_same(string stage, string background)
    {
        using var run = new GameRun();
        OpenShowingNumber(run, stage);
        var backdrop = run.Host.FindFirst<BgChanger>()!;
        var expected = GameTables.Shipped.Bg.BgList.Single(b => b.Name == background).Load();
        Assert.Same(expected, backdrop.Shown);
        var renderer = backdrop.GetComponent<MeshRenderer>()!;
        Assert.Same(expected, renderer.Material.MainTexture);
        // The template's shared material keeps no picture: each backdrop sets its own copy.
        Assert.Null(SharedTexture());

        var second = Resources.Instantiate("Stage/Parts/Backdrop");
        run.Host.StepFrames();
        Assert.Same(expected, second.GetComponent<BgChanger>()!.Shown);
    }

    private static Texture? SharedTexture()
    {
        var probe = Resources.Instantiate("Stage/Parts/Backdrop");
        var tex = probe.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture;
        EngineObject.Destroy(probe);
        return tex;
    }
    // ---- the shine ----

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 16777215f)]        // every field full: the largest packed value
    [InlineData(0.5f, 0f, 0f, 0f, 31f)]            // 63 × 0.5 = 31.5, floored
    [InlineData(0f, 1f, 0f, 0f, 4032f)]            // 63 in bits 6-11
    [InlineData(0f, 0f, 0f, 1f, 16515072f)]        // 63 in bits 18-23
    [InlineData(1.5f, -0.5f, 0f, 0f, 63f)]         // out of range: clamped, nothing spills into the next field
    [InlineData(2f, 2f, 2f, 2f, 16777215f)]
    public void Four_shine_values_pack_into_six_bits_each(float x, float y, float z, float w, float packed) =>
        Assert.Equal(packed, Shiny.PackToFloat(x, y, z, w));

    [Theory]
    [InlineData(1f, 1f, 16777215f)]
    [InlineData(0.5f, 0f, 2047f)]
    [InlineData(0f, 0.5f, 2047f * 4096f)]
    [InlineData(3f, -1f, 4095f)]
    public void Two_shine_values_pack_into_twelve_bits_each(float x, float y, float packed) =>
        Assert.Equal(packed, Shiny.PackToFloat(x, y));

    [Fact]
    public void The_phase_climbs_for_a_second_rests_at_one_for_the_interval_and_starts_again()
    {
        // Speed 1, interval 2: up in one second, two seconds at the end, again from 0.
        float timer = 0;
        var phases = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            timer = Shiny.Advance(timer, 0.05f, 1f, 2f);
            phases.Add(MathF.Min(timer, 1f));
        }
        Assert.Equal(0.5f, phases[9], 3);                 // 0.5 s
        Assert.All(phases.Skip(20).Take(39), p => Assert.Equal(1f, p));
        Assert.True(phases[60] < 0.1f, $"{phases[60]}");  // 3.05 s: the next sweep has begun
        // At twice the speed everything takes half as long.
        Assert.Equal(0.5f, Shiny.Advance(0f, 0.25f, 2f, 2f), 4);
    }

    private static (HeadlessHost Host, Shiny Shine) ShineOn(Vector2 pivot, float rotation)
    {
        var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(AssemblyMarker).Assembly);
        var tex = new Texture2D(64, 128);
        var n = host.CreateNode("Shine");
        n.AddComponent<MeshFilter>();
        var shared = new Material(Shader.Unlit) { Blend = BlendMode.Transparent };
        n.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var shine = n.AddComponent<Shiny>();
        Fields.Set(shine, "_MainTex", new Sprite(tex, pivot: pivot, pixelsPerUnit: 64));
        Fields.Set(shine, "_Rotation", rotation);
        Fields.Set(shine, "_Interval", 1f);
        return (host, shine);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]     // a sprite centred on its pivot still runs 0 to 1 along the sweep
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 90f)]
    public void A_shine_runs_over_the_sprite_bounds_and_packs_its_values_every_frame(float px, float py, float rotation)
    {
        var (host, shine) = ShineOn(new Vector2(px, py), rotation);
        using var _ = host;
        host.StepFrames(1);
        var mesh = shine.ShineMesh!;
        Assert.Same(mesh, shine.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(4, mesh.VertexCount);
        var renderer = shine.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShineShader.Name, renderer.Material.Shader.Name);
        Assert.NotNull(renderer.GetPropertyBlock()!.GetTexture(Material.MainTex));
        // Unpack the low six bits: the place of each corner along the sweep.
        var along = mesh.Uv2.Select(u => (int)u.X % 64).ToArray();
        Assert.Equal(0, along.Min());
        Assert.Equal(63, along.Max());
        // Turned a quarter, the sweep runs across x instead of y: the left corners share a place.
        var v = mesh.Vertices;
        int bottomLeft = Array.FindIndex(v, p => p.X == v.Min(q => q.X) && p.Y == v.Min(q => q.Y));
        int topLeft = Array.FindIndex(v, p => p.X == v.Min(q => q.X) && p.Y == v.Max(q => q.Y));
        Assert.Equal(rotation == 0f, along[bottomLeft] != along[topLeft]);
        // Every frame the phase moves on in the same array.
        var uv2 = mesh.Uv2;
        float before = mesh.Uv2[0].Y;
        host.StepFrames(6);
        Assert.Same(uv2, mesh.Uv2);
        Assert.True(mesh.Uv2[0].Y > before, "the phase did not move");
    }

    [Fact]
    public void A_shine_on_a_ui_image_runs_over_its_rectangle_whatever_its_pivot()
    {
        var fx = new ShinyUI();
        var rect = new Engine.UI.Rect(100, 200, 240, 88);
        var corners = new List<UiVertex>
        {
            new(new Vector2(100, 200), Vector2.Zero, Color.White), new(new Vector2(340, 200), Vector2.Zero, Color.White),
            new(new Vector2(100, 288), Vector2.Zero, Color.White), new(new Vector2(220, 244), Vector2.Zero, Color.White),
        };
        fx.ModifyMesh(corners, rect);
        var along = corners.Select(c => (int)c.Uv2.X % 64).ToArray();
        Assert.Equal(new[] { 0, 0, 63, 31 }, along);              // bottom, bottom, top, the middle
        Assert.All(corners, c => Assert.Equal(Shiny.PackToFloat(0f, 1f), c.Uv2.Y));
    }

    [Fact]
    public void The_shine_shows_on_the_goal_door_and_on_the_result_screen_next_button()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Layer.Register();
        var goal = Resources.Instantiate("Stage/Parts/Goal");
        Assert.NotNull(goal.GetComponentInChildren<Shiny>(includeInactive: true));
        var result = Resources.Instantiate("UI/Screens/Result");
        var next = result.FindDeep("BtnStart")!;
        Assert.NotNull(next.GetComponentInChildren<ShinyUI>(includeInactive: true));
    }
}
