/*
 * Runs the avatar icon makers and the preview actor on a headless host that reads the source
 * assets, so real templates and skins are used. xUnit makes a new instance of the class for each
 * test, so every test gets its own host, which Dispose ends. The icon tests ask the controller for
 * a skin, step frames until the callback brings a texture, and then look at the texture, the maker
 * and the static caches. The preview tests build an actor in Start and follow its animator's
 * Caught value over stepped seconds.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// Avatar icons: one render per skin and side until the caches are cleared, the rival's pose, requests that wait their
/// turn, blank icons for what cannot be rendered, freed textures; and the preview actor's caught idle.
/// </summary>
public sealed class AvatarIconTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AvatarIconController _icons;
    private readonly AvatarIcon _player, _rival;

    /// <summary>
    /// Content types and the assets folder are set before the makers are loaded from their
    /// template, and both makers are handed to the controller before the first frame is stepped.
    /// </summary>
    public AvatarIconTests()
    {
        _host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        _host.CreateScene("Versus", 0);
        _player = Maker("Icon1P");
        _rival = Maker("Icon2P");
        _icons = _host.CreateNode("AvatarIconController").AddComponent<AvatarIconController>();
        _icons._Icon1P = _player;
        _icons._Icon2P = _rival;
        _host.StepFrames();
    }

    public void Dispose() => _host.Dispose();

    private AvatarIcon Maker(string name)
    {
        var node = GameResources.LoadTemplate("UI/AvatarIcon")!;
        node.Name = name;
        _host.Spawn(node);
        return node.GetComponent<AvatarIcon>()!;
    }

    /// <summary>
    /// The cast throws for a blank icon, which is a Texture2D, so a count from here also shows that
    /// the icon was really rendered.
    /// </summary>
    private static int Renders(Texture t) => ((RenderTexture)t).RenderCount;

    /// <summary>Asks for an icon and steps until it comes; the blend value the model had while it was rendered is kept too.</summary>
    private (Texture Icon, float Blend) Get(ControllerType side, int no)
    {
        Texture? got = null;
        // Stays -1 when the maker holds no model after the request, as with a cached icon.
        float blend = -1;
        _icons.GetIcon(side, no, t => got = t);
        var maker = side == ControllerType.Player ? _player : _rival;
        // Read before any frame is stepped, because the model is gone once the icon has been
        // delivered.
        if (maker.Avatar is { } model) blend = SkinModel.AnimatorOf(model)!.GetFloat("Blend");
        Assert.True(_host.StepUntil(() => got is not null, 10));
        return (got!, blend);
    }

    [Fact]
    public void Each_side_renders_a_skin_once_until_the_caches_are_cleared()
    {
        var (mine, blendMine) = Get(ControllerType.Player, 1);
        var (theirs, blendTheirs) = Get(ControllerType.Rival, 1);
        Assert.NotSame(mine, theirs);
        // The blend value is what sets the two poses apart: 0 for the player's side, 1 for the
        // rival's.
        Assert.Equal((0f, 1f), (blendMine, blendTheirs));
        Assert.Equal((256, 256, 1, 1), (mine.Width, mine.Height, Renders(mine), Renders(theirs)));
        // The makers are idle again: no model left, their objects off.
        Assert.Null(_player.Avatar);
        Assert.False(_player.Node.ActiveSelf);

        // Cached: answered inside the call, nothing rendered.
        Texture? again = null;
        _icons.GetIcon(ControllerType.Player, 1, t => again = t);
        Assert.Same(mine, again);
        Assert.Null(_player.Avatar);

        AvatarIconController.Clear();
        Assert.Empty(AvatarIconController.PlayerIcons);
        var (fresh, _) = Get(ControllerType.Player, 1);
        Assert.NotSame(mine, fresh);
        // The icon the cache had for that skin is freed once it is replaced; the rival's, not rendered again, is kept.
        Assert.True(((RenderTexture)mine).IsDisposed);
        Assert.False(((RenderTexture)theirs).IsDisposed);
        Assert.False(((RenderTexture)fresh).IsDisposed);
    }

    [Fact]
    public void Requests_on_one_maker_wait_their_turn_and_a_skin_being_rendered_is_rendered_once()
    {
        var got = new List<(int, Texture)>();
        _icons.GetIcon(ControllerType.Player, 2, t => got.Add((2, t)));
        _icons.GetIcon(ControllerType.Player, 3, t => got.Add((3, t)));
        // Asks for skin 2 again while it is being rendered; 22 only labels this second answer.
        _icons.GetIcon(ControllerType.Player, 2, t => got.Add((22, t)));
        // Only skin 3 waits. The repeated request for skin 2 joins the render under way, so its
        // answer comes before that of skin 3, though it was asked for later.
        Assert.Equal(1, _player.Waiting);
        Assert.True(_host.StepUntil(() => got.Count == 3, 20));
        Assert.Equal(new[] { 2, 22, 3 }, got.Select(g => g.Item1));
        Assert.Same(got[0].Item2, got[1].Item2);
        Assert.NotSame(got[0].Item2, got[2].Item2);
        Assert.All(got, g => Assert.Equal(1, Renders(g.Item2)));
        // Sorted first, since a dictionary promises no order of its keys.
        Assert.Equal(new[] { 2, 3 }, AvatarIconController.PlayerIcons.Keys.OrderBy(k => k));
    }

    [Fact]
    public void An_unknown_skin_or_a_missing_model_answers_a_blank_icon_and_says_so()
    {
        using var log = LumekGame.Tests.LogLines.Capture();
        Texture? got = null;
        _icons.GetIcon(ControllerType.Rival, 404, t => got = t);
        // No frame has been stepped: a blank icon is answered inside the call.
        Assert.NotNull(got);
        Assert.Equal((256, 256), (got!.Width, got.Height));
        Assert.Equal(Color.Clear, ((Texture2D)got).GetPixel(128, 128));
        Assert.True(log.Contains("skin 404"));
        // The blank is not cached, so it cannot stand in for a rendered icon later.
        Assert.Empty(AvatarIconController.RivalIcons);

        got = null;
        _player.Create((Node?)null, false, t => got = t);
        Assert.IsType<Texture2D>(got);
        // A missing model must not leave the maker busy, or later requests would wait behind it.
        Assert.False(_player.IsBusy);
    }

    [Fact]
    public void The_model_is_shown_still_in_a_studio_far_from_the_stage()
    {
        // The callback may be null, and the model exists as soon as the call returns.
        _icons.GetIcon(ControllerType.Player, 4, null);
        var model = _player.Avatar!;
        _host.StepFrames(1);
        Assert.True(model.Position.Y < -1000);
        Assert.All(model.GetComponentsInChildren<Engine.Physics.Collider>(true), c => Assert.False(c.Enabled));
        Assert.All(model.GetComponentsInChildren<Engine.Physics.Rigidbody>(true), b => Assert.False(b.Enabled));
        Assert.Equal("Anim/AvatarIcon", SkinModel.AnimatorOf(model)!.ControllerPath);
        // Five frames after the request the model has been destroyed, so nothing may hold on to it
        // longer than the render.
        _host.StepFrames(4);
        Assert.False(model.IsAlive());
    }
}

/// <summary>The preview actor: held still, turned toward the camera, caught, with the restless idle on its current model.</summary>
public sealed class SkinControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the whole actor outside the host and spawns it last, so its body, provider, skin
    /// changer, human model and skin controller are all in place when it enters the scene. The two
    /// frames let it settle before a test reads it.
    /// </summary>
    private (Provider, SkinController, SaveManager) Start()
    {
        _host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        LumekGame.App.Game.Layer.Register();
        _host.CreateScene("Menu", 0);
        var save = _host.CreateNode("SaveManager").AddComponent<SaveManager>();
        var actor = new Node("Preview") { Position = new Vector3(0, 0, 0) };
        actor.AddComponent(new Engine.Physics.Rigidbody { IsKinematic = true });
        var prov = actor.AddComponent<Provider>();
        var changer = new SkinChanger();
        // The field is private, so it is filled by reflection, before the component joins the
        // actor. If the field is renamed, GetField returns null and this line throws.
        typeof(SkinChanger).GetField("_DataAvatar", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(changer, GameTables.Shipped.Avatar);
        actor.AddComponent(changer);
        GameResources.LoadTemplate("Avatar/Human")!.SetParent(actor, false);
        var sc = actor.AddComponent<SkinController>();
        _host.Spawn(actor);
        _host.StepFrames(2);
        return (prov, sc, save);
    }

    private static int Caught(Provider p) => p.Anim!.GetInteger("Caught");

    [Fact]
    public void It_holds_the_actor_caught_facing_the_camera_and_flips_Caught_after_1_5_s()
    {
        var (prov, sc, _) = Start();
        Assert.True(prov.IsCaught);
        Assert.True(prov.Rigid!.Constraints.HasFlag(Engine.Physics.RigidbodyConstraints.FreezeRotation));
        var want = MathUtil.Euler(17, 180, 0);
        // The dot product of two equal unit quaternions is 1; the margin allows for rounding.
        Assert.True(Quaternion.Dot(want, prov.Node.Rotation) > 0.9999f);
        Assert.Equal(0, Caught(prov));
        _host.StepSeconds(1.4);
        Assert.Equal(0, Caught(prov));
        // 1.4 s and then 1.6 s in all put the flip, due at 1.5 s, between the two checks.
        _host.StepSeconds(0.2);
        Assert.Equal(1, Caught(prov));
        // After the flip the timer holds a new wait, which must lie between 1.8 and 3.
        Assert.InRange(sc.Idle!.Timer, 1.8f, 3f);
    }

    [Fact]
    public void After_a_skin_change_the_idle_goes_on_on_the_new_model_and_waits_while_not_caught()
    {
        var (prov, sc, save) = Start();
        var first = prov.Anim;
        save.Game.AvatarSkin.EquipNo = 5;
        // Changing the equipped number is enough: within two frames the provider holds the new
        // model's animator, and Caught reads from that one.
        _host.StepFrames(2);
        Assert.NotSame(first, prov.Anim);
        _host.StepSeconds(1.6);
        Assert.Equal(1, Caught(prov));

        prov.SetStatus(Status.Fine);
        var timer = sc.Idle!.Timer;
        // Four seconds is longer than the longest wait of 3 allowed above, so an idle still
        // running would have changed the timer.
        _host.StepSeconds(4);
        Assert.Equal(timer, sc.Idle.Timer);
        Assert.Equal(1, Caught(prov));
    }
}
