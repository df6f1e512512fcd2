/*
 * Tests how SceneManager keeps its stack of scenes, on a headless host whose loads and unloads go
 * through FakeSceneLoading. xUnit builds a new instance per test, so the constructor gives each
 * one a manager in the persistent scene and a built "Game" scene, and Dispose ends the host. The
 * stack tests then ask for a change, step the host by frames or seconds, and compare the manager's
 * list with the recorded events and the load log. A fade lasts about half a second, which sets the
 * step lengths. The last test needs only the host: it checks which components SceneRootParts picks
 * from a tree.
 */
using Engine;
using Lumek.Tests.Framework;
using LumekGame.App.Scene;
using R3;
using Xunit;

namespace Lumek.Tests.App;

public class SceneStackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeSceneLoading _loading;
    private readonly SceneManager _manager;
    /// <summary>
    /// Holds two kinds of entry in order of arrival: those from OnChangeScene start with "change ",
    /// those from the probe stand bare.
    /// </summary>
    private readonly List<string> _events = new();

    public SceneStackTests()
    {
        _loading = new FakeSceneLoading(_host);
        var mgr = new Node("SceneManager");
        _manager = mgr.AddComponent<SceneManager>();
        _host.Spawn(mgr, _host.PersistentScene);
        _loading.Build("Game");
        // Subscribed after Build, so that nothing raised while "Game" is set up can reach the
        // list; Back_with_one_scene_does_nothing expects it empty.
        _manager.OnChangeScene().Subscribe(p => _events.Add("change " + p));
        _manager.Add("probe").Subscribe(p => _events.Add(p.ToString()));
        // Removing the name does not end the subscription already taken: bare entries such as
        // "Loaded Menu (2)" still arrive in the tests.
        _manager.Remove("probe");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks the root up afresh on each call, so it follows a reload to the new object; First
    /// throws when the scene is not loaded.
    /// </summary>
    private Base Root(string scene) => _host.LoadedScenes.First(s => s.Name == scene).Roots[0].GetComponent<Base>()!;
    private static float Alpha(Base b) => b.CanvasGroup!.Alpha;
    private static bool Input(Base b) => b.Input!.IsInputEnabled;

    [Fact]
    public void Change_over_the_play_scene_fades_the_new_scene_in_and_hides_the_one_below()
    {
        _manager.Change("Menu", false, "arg");
        // No frame has been stepped yet: the scene below loses its input within the Change call
        // itself.
        Assert.False(Input(Root("Game")));
        _host.StepFrames(2);
        var menu = Root("Menu");
        Assert.Contains("Loaded Menu (2)", _events);
        // The new scene's camera has depth 2 while it fades in and drops to -1 once it is shown.
        Assert.Equal(2f, menu.Camera!.Depth);
        Assert.Equal("arg", menu.Param);
        // About half of the fade, so alpha is near 0.5; the further 0.3 seconds below bring the
        // total to 0.55, past its end.
        _host.StepSeconds(0.25);
        Assert.InRange(Alpha(menu), 0.3f, 0.7f);
        Assert.DoesNotContain("Showed Menu (0)", _events);
        _host.StepSeconds(0.3);
        Assert.Equal(1f, Alpha(menu));
        Assert.Contains("change Showed Menu (0)", _events);
        Assert.True(Input(menu));
        Assert.Equal(-1f, menu.Camera.Depth);
        // Only the children are switched off; the root stays loaded, so Back can show it again
        // without a load.
        Assert.All(Root("Game").Node.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(new[] { "Game", "Menu" }, _manager.SceneList);
        Assert.Equal("Menu", _manager.ActiveName);

        // Cleared so that index 0 below is the first event Back raises, which it does before any
        // frame is stepped.
        _events.Clear();
        _manager.Back();
        Assert.Equal("Hide Game (2)", _events[0]);
        Assert.True(Root("Game").Node.Children.All(c => c.ActiveSelf));
        _host.StepSeconds(0.25);
        Assert.InRange(Alpha(menu), 0.3f, 0.7f);
        Assert.True(Root("Menu").IsAlive());
        _host.StepSeconds(0.3);
        Assert.Equal(new[] { "Game" }, _manager.SceneList);
        // "Game" was put in place by Build and stayed loaded throughout, so only the menu's load
        // and unload are logged.
        Assert.Equal(new[] { "load Menu", "unload Menu" }, _loading.Log);
        Assert.True(Input(Root("Game")));
        // Counts the bare entries only, since the same event from OnChangeScene would start with
        // "change ".
        Assert.Equal(1, _events.Count(e => e.StartsWith("Hidden Game")));
    }

    [Fact]
    public void Change_single_to_a_listed_scene_loads_nothing_and_unloads_the_others()
    {
        _manager.Change("Menu", false, null);
        _host.StepSeconds(0.6);
        _manager.Change("Game", true, 7);
        // The listed scene gets its new parameter at once, before the fade that uncovers it.
        Assert.Equal(7, Root("Game").Param);
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { "Game" }, _manager.SceneList);
        Assert.Equal(new[] { "load Menu", "unload Menu" }, _loading.Log);
    }

    [Fact]
    public void Change_single_to_a_new_scene_replaces_the_stack()
    {
        _manager.Change("Menu", false, null);
        _host.StepSeconds(0.6);
        _manager.Change("Skin", true, null);
        _host.StepSeconds(0.7);
        Assert.Equal(new[] { "Skin" }, _manager.SceneList);
        Assert.Equal(1, _loading.LoadedCount);
    }

    [Fact]
    public void A_change_asked_during_another_waits_for_it()
    {
        _manager.Change("Menu", false, null);
        _manager.Change("Skin", false, null);
        // Three frames are enough for the first load but not for its fade, so the second change
        // must still be waiting.
        _host.StepFrames(3);
        Assert.Equal(new[] { "load Menu" }, _loading.Log);
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { "load Menu", "load Skin" }, _loading.Log);
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { "Game", "Menu", "Skin" }, _manager.SceneList);
        Assert.Equal("Skin", _manager.ActiveName);
        Assert.False(_manager.IsChanging);
    }

    [Fact]
    public void The_top_of_the_stack_fades_out_even_when_its_input_was_switched_on_elsewhere_and_the_continuation_runs_once()
    {
        _manager.Change("Menu", false, null);
        _host.StepSeconds(0.6);
        // Input on in two scenes at once used to make both fade out and unload twice.
        Root("Game").Input!.IsInputEnabled = true;
        // "Game" is already listed under "Menu", so this change goes back down to it: the menu is
        // unloaded although the single flag is false.
        _manager.Change("Game", false, null);
        _host.StepSeconds(0.6);
        Assert.Equal(1, _events.Count(e => e.StartsWith("Hidden Game")));
        Assert.Equal(new[] { "load Menu", "unload Menu" }, _loading.Log);
        Assert.Equal(1f, Alpha(Root("Game")));
    }

    [Fact]
    public void Load_prepares_a_scene_hidden_and_a_listed_one_answers_at_once()
    {
        var fired = 0;
        _manager.Load("Multiple", null).Subscribe(_ => fired++);
        _host.StepFrames(2);
        Assert.Equal(0, fired);
        // The answer comes only after the time a fade would take, not when the load ends, though
        // the scene stays hidden.
        _host.StepSeconds(0.55);
        Assert.Equal(1, fired);
        Assert.Equal("Game", _manager.ActiveName);
        Assert.All(Root("Multiple").Node.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(Input(Root("Game")));

        _manager.Load("Multiple", null).Subscribe(_ => fired++);
        _manager.Load("Game", null).Subscribe(_ => fired++);
        // Both scenes are listed, so each subscription fires during its own call: 1 + 1 + 1 = 3
        // with no frame stepped.
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Reload_keeps_one_entry_and_emits_only_showed()
    {
        _manager.Reload();
        _host.StepFrames(3);
        Assert.Equal(new[] { "Game" }, _manager.SceneList);
        // Comparing the whole filtered list rules out a second change event as well as a different
        // one.
        Assert.Equal(new[] { "change Showed Game (0)" }, _events.Where(e => e.StartsWith("change")));
        Assert.DoesNotContain(_events, e => e.StartsWith("Loaded") || e.StartsWith("PreLoad"));
    }

    [Fact]
    public void A_scene_loaded_in_place_of_the_stack_from_outside_becomes_the_one_a_reload_loads()
    {
        // The result's skin button goes over the play scene; the hub then replaces everything and opens the game
        // again by itself: the clear's reload must load the game, not the gallery unloaded on the way.
        _manager.Change("Skin", false, null);
        _host.StepSeconds(1);
        Assert.Equal("Skin", _manager.ActiveName);
        // ToArray takes a copy first, because unloading changes the list being walked. The
        // persistent scene is skipped as it holds the manager.
        foreach (var s in _host.LoadedScenes.Where(s => s != _host.PersistentScene).ToArray()) _host.UnloadSceneNow(s);
        _loading.Build("Hub");
        _host.StepFrames(2);
        foreach (var s in _host.LoadedScenes.Where(s => s != _host.PersistentScene).ToArray()) _host.UnloadSceneNow(s);
        _loading.Build("Game");
        _host.StepFrames(2);
        // Build and UnloadSceneNow bypass the manager, so it can only have learned of "Game" by
        // following the host's scenes.
        Assert.Equal("Game", _manager.ActiveName);

        _manager.Reload();
        _host.StepFrames(3);
        // The reload logs its load with "single", unlike a stacked load such as "load Menu".
        Assert.Contains("load Game single", _loading.Log);
        Assert.Equal(new[] { "Game" }, _manager.SceneList);

        // A scene loaded beside a listed active one leaves it active.
        _manager.Load("Menu", null);
        _host.StepSeconds(1);
        Assert.Equal("Game", _manager.ActiveName);
    }

    [Fact]
    public void A_root_without_a_canvas_group_calls_back_at_once()
    {
        // Must be set before the change, since the menu is built during it.
        _loading.WithGroup = false;
        _manager.Change("Menu", false, null);
        _host.StepFrames(2);
        // Showed comes within two frames here, yet the fade still runs: the sprite's own colour
        // carries the alpha up to 1.
        Assert.Contains("change Showed Menu (0)", _events);
        var sprite = Root("Menu").Node.Find("Backdrop")!.GetComponent<Engine.Rendering.SpriteRenderer>()!;
        _host.StepSeconds(0.25);
        Assert.InRange(sprite.Color.A, 0.3f, 0.7f);
        _host.StepSeconds(0.3);
        Assert.Equal(1f, sprite.Color.A);
    }

    [Fact]
    public void Back_with_one_scene_does_nothing()
    {
        _manager.Back();
        _host.StepFrames(2);
        Assert.Empty(_events);
        Assert.Empty(_loading.Log);
    }

    [Fact]
    public void A_changer_button_changes_scene_once_per_tenth_of_a_second()
    {
        var button = new Node("ToMenu");
        var b = button.AddComponent<Engine.UI.Button>();
        button.AddComponent(new Changer { _Name = "Menu" });
        _host.Spawn(button);
        _host.StepFrames();
        b.Press();
        // Pressed again with no time in between, so it falls inside the tenth of a second and must
        // not count.
        b.Press();
        _host.StepSeconds(0.7);
        Assert.Equal(new[] { "load Menu" }, _loading.Log);
        Assert.Equal("Menu", _manager.ActiveName);
    }

    /// <summary>
    /// Minimal components of the scene's own, so that the lookup has something to prefer over its
    /// fallbacks.
    /// </summary>
    private sealed class OwnInput : Component, ISceneInput { public bool IsInputEnabled { get; set; } }
    private sealed class OwnCamera : Component, ISceneCamera { public float Depth { get; set; } }

    [Fact]
    public void A_scene_root_drives_the_first_fade_group_input_and_camera_below_it_and_falls_back_to_a_plain_camera_and_the_scenes_input()
    {
        // root: A (plain camera below it in A1), B (canvas group; B1 with its own input and camera), C (all three again).
        Node Tree(bool ownParts, out Node a1, out Node b, out Node b1)
        {
            // The root's own canvas group is bait: the search must start below it and stop at B,
            // ahead of C.
            var root = new Node("root");
            root.AddComponent<Engine.UI.CanvasGroup>();
            var a = new Node("A"); a.SetParent(root, false);
            a1 = new Node("A1"); a1.SetParent(a, false);
            a1.AddComponent<Engine.Rendering.Camera>();
            b = new Node("B"); b.SetParent(root, false);
            b.AddComponent<Engine.UI.CanvasGroup>();
            b1 = new Node("B1"); b1.SetParent(b, false);
            if (ownParts) { b1.AddComponent<OwnInput>(); b1.AddComponent<OwnCamera>(); }
            var c = new Node("C"); c.SetParent(root, false);
            c.AddComponent<Engine.UI.CanvasGroup>();
            // Added in both trees. With own parts it shows that B1's input, earlier in the tree,
            // wins over this one.
            c.AddComponent<OwnInput>();
            if (ownParts) c.AddComponent<OwnCamera>();
            return root;
        }

        var own = Tree(ownParts: true, out _, out var b, out var b1);
        _host.Spawn(own);
        var parts = SceneRootParts.Find(own);
        Assert.Same(b.GetComponent<Engine.UI.CanvasGroup>(), Assert.IsType<LumekGame.Core.FadeGroup.OfCanvasGroup>(parts.CanvasGroup).Group);
        Assert.Same(b1.GetComponent<OwnInput>(), parts.Input);
        Assert.Same(b1.GetComponent<OwnCamera>(), parts.Camera);

        var plain = Tree(ownParts: false, out var a1, out _, out var plainB1);
        // From B1 up to B and the root, then down to C: without this input the plain tree has
        // none, which forces the fallback.
        Destroy(plainB1.Parent!.Parent!.Find("C")!.GetComponent<OwnInput>()!);
        _host.Spawn(plain);
        _host.StepFrames();
        parts = SceneRootParts.Find(plain);
        // A1 comes first in both trees, but its plain camera is taken only here, where no node has
        // an ISceneCamera.
        Assert.Same(a1.GetComponent<Engine.Rendering.Camera>(), Assert.IsType<SceneRootParts.CameraDepth>(parts.Camera).Camera);
        Assert.IsType<SceneRootParts.SceneUiInput>(parts.Input);
    }

    private static void Destroy(Component c) => EngineObject.Destroy(c);
}
