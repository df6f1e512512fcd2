/*
 * Drives SceneDirector against scene files in a temporary asset folder, on a host whose frames the
 * tests step by hand. A test asks for a load, a preparation or an unload, steps one or more
 * frames, then looks at the operation, at the host's scenes and at Loaded.Journal, where the hooks
 * of Loaded components leave their lines. The journal is static, so the constructor renews it
 * before each test, and a test clears it again when earlier loads would blur the result. Stamped
 * tells in which frame a node was made, and RefusesToBeMade breaks a build from within.
 */
using Engine.Content;
using R3;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>
/// Loaded.Journal is one static list, and xunit runs test classes of the same collection one after
/// another. Taken out of the collection, this class could run beside another one that writes to the
/// journal, and the exact lists expected below would fail now and then.
/// </summary>
[Collection("Content")]
public class SceneLoadTests
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so this runs before each of them and
    /// no journal line carries over.
    /// </summary>
    public SceneLoadTests()
    {
        // The scene files name components by "$type", so the assembly that holds the test
        // components has to be registered before a file is read.
        ContentTypes.Register(typeof(SceneLoadTests).Assembly);
        Loaded.Journal = new List<string>();
    }

    /// <summary>
    /// The order in build.json gives the build index: Boot 0, Game 1, Menu 2. A test that calls
    /// With again for the same path replaces the earlier file, which is how some tests swap the
    /// build list. In Game, Director refers to a button under Canvas and that button refers back,
    /// so neither root can be completed before the other exists. The coin comes once by its bare
    /// path and once as an object that changes its name and position.
    /// </summary>
    private static TempAssets Assets() => new TempAssets()
        .With("scenes/build.json", """["Boot", "Game", "Menu"]""")
        .With("scenes/Boot.json", """[ { "name": "Init", "components": [ { "$type": "Loaded", "Label": "init" } ] } ]""")
        .With("scenes/Game.json", """
        [
          { "name": "Director", "components": [ { "$type": "Loaded", "Label": "director", "Other": "@Canvas/Button", "Target": "@Canvas" } ] },
          { "name": "Canvas", "children": [ { "name": "Button", "components": [ { "$type": "Loaded", "Label": "button", "Other": "@Director" } ] } ] },
          "UI/Coin",
          { "template": "UI/Coin", "name": "Coin2", "position": [1, 0, 0] }
        ]
        """)
        .With("scenes/Menu.json", """[ { "name": "Menu", "components": [ { "$type": "Loaded", "Label": "menu" } ] } ]""")
        .With("resources/UI/Coin.json", """{ "name": "Coin", "components": [ { "$type": "Tally", "Value": 3 } ] }""");

    [Fact]
    public void A_load_completes_at_the_end_of_the_next_frame_never_inside_the_caller()
    {
        using var assets = Assets();
        var host = assets.Host;
        var director = SceneDirector.Of(host);
        var op = director.LoadAsync("Game");
        var events = new List<string>();
        // The callback and the stream both add to one list, so the check below also fixes their
        // order: callbacks first, then the stream. The frame number is read inside the callback
        // and must already be 1 during the first step.
        op.OnCompleted(o => events.Add($"done {o.Scene!.Name} frame {host.Time.FrameCount}"));
        op.AsObservable().Subscribe(o => events.Add("stream"));
        // Asking alone builds nothing that runs: the operation is open and no hook has written a
        // line until a frame is stepped.
        Assert.False(op.IsDone);
        Assert.Empty(Loaded.Journal);
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "done Game frame 1", "stream" }, events);
        var scene = op.Scene!;
        Assert.Same(scene, host.ActiveScene);
        // Game is the second name in build.json, hence index 1.
        Assert.Equal((1, true), (scene.BuildIndex, scene.IsLoaded));
        Assert.Equal(new[] { "Director", "Canvas", "Coin", "Coin2" }, scene.Roots.Select(r => r.Name));
        // Every creation hook of the scene before any enable hook, references across roots resolved.
        Assert.Equal(new[] { "create Director other=button target=Canvas", "create Canvas/Button other=director target=-",
                             "enable Director", "enable Canvas/Button" }, Loaded.Journal);
        Assert.Equal(3, scene.Find("Coin2")!.GetComponent<Tally>()!.Value);
        // A late subscriber hears at once.
        var late = 0;
        op.AsObservable().Subscribe(_ => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_waits_for_the_next_frame()
    {
        using var assets = Assets();
        var host = assets.Host;
        SceneOperation? op = null;
        // The handler runs in each frame, and ??= makes it ask just once, because the right side
        // is skipped when op is already set. With a plain assignment the second frame would
        // replace op by a new, unfinished operation.
        host.AddPhaseHandler(FramePhase.Update, () => op ??= SceneDirector.Of(host).LoadAsync("Menu"));
        host.StepFrames(1);
        // The load was asked during this frame's Update, so the end of the same frame does not
        // complete it. A load asked between frames is done after one step; this one takes two.
        Assert.False(op!.IsDone);
        host.StepFrames(1);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_load_asked_in_a_frame_is_built_at_its_end_while_the_old_scene_stays_and_swapped_a_frame_later()
    {
        using var assets = Assets();
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(2);
        var boot = host.ActiveScene;
        // Boot's own hooks have written to the journal by now. Clearing it lets the later empty
        // check speak of Game alone.
        Loaded.Journal.Clear();
        SceneOperation? op = null;
        host.AddPhaseHandler(FramePhase.Update, () => op ??= d.LoadAsync("Game"));

        host.StepFrames(1);
        // The end of the asking frame built the new roots, detached: no hook ran and the old scene is still the one shown.
        var built = op!.BuiltRoots!;
        Assert.Equal(new[] { "Director", "Canvas", "Coin", "Coin2" }, built.Select(r => r.Name));
        // A root that belongs to no scene yet has a null Scene; that is what keeps the built nodes
        // out of the running game until the swap.
        Assert.All(built, r => Assert.Null(r.Scene));
        Assert.Empty(Loaded.Journal);
        Assert.False(op.IsDone);
        Assert.Same(boot, host.ActiveScene);
        Assert.True(boot.IsLoaded);

        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.False(boot.IsLoaded);
        // The roots built a frame earlier are the ones the scene now holds, so the swap takes them
        // over instead of building again.
        Assert.Equal(built, op.Scene!.Roots);
        // The hooks run at the swap, in the same order as for a load that was not built ahead.
        Assert.Equal(new[] { "create Director other=button target=Canvas", "create Canvas/Button other=director target=-",
                             "enable Director", "enable Canvas/Button" }, Loaded.Journal);
    }

    [Fact]
    public void A_scene_that_fails_while_built_ahead_fails_its_load_when_due_and_leaves_the_old_scene()
    {
        // Faulty can be read without complaint, since its component type exists; it breaks when
        // the component is constructed. So LoadAsync returns an operation, and the failure has to
        // come out through that operation.
        using var assets = Assets()
            .With("scenes/build.json", """["Boot", "Faulty"]""")
            .With("scenes/Faulty.json", """[ { "name": "A", "components": [ { "$type": "RefusesToBeMade" } ] } ]""");
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(1);
        var boot = host.ActiveScene;
        SceneOperation? op = null;
        host.AddPhaseHandler(FramePhase.Update, () => op ??= d.LoadAsync("Faulty"));
        // Capture starts after Boot is loaded, so the lines checked below come from the faulty
        // load.
        using var log = Log.Capture();
        host.StepFrames(1);
        // The build has already been tried at the end of this frame, yet the failure is held back:
        // the operation is not done and no error is logged until the load is due in the next
        // frame.
        Assert.False(op!.IsDone);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Null(op.Scene);
        Assert.True(log.Contains("loading scene \"Faulty\" failed"), string.Join("\n", log.Lines));
        Assert.Same(boot, host.ActiveScene);
        Assert.True(boot.IsLoaded);
        // A failed load must leave the queue as a finished one does.
        Assert.Equal(0, d.PendingCount);
    }

    /// <summary>
    /// Each root of Level carries Stamped, which MadeAt relies on. Coin gets it on top of the
    /// template's own Tally, so a components list on an instance adds to those of the template.
    /// Faulty is listed too, for the preparation that fails.
    /// </summary>
    private static TempAssets AheadAssets() => Assets()
        .With("scenes/build.json", """["Boot", "Game", "Menu", "Level", "Faulty"]""")
        .With("scenes/Level.json", """
        [
          { "name": "Director", "components": [ "Stamped", { "$type": "Loaded", "Label": "director", "Other": "@Canvas/Button", "Target": "@Canvas" } ] },
          { "name": "Canvas", "components": [ "Stamped" ], "children": [ { "name": "Button", "components": [ { "$type": "Loaded", "Label": "button", "Other": "@Director", "Numbers": [1, 2] } ] } ] },
          { "template": "UI/Coin", "name": "Coin", "components": [ "Stamped" ] }
        ]
        """)
        .With("scenes/Faulty.json", """[ { "name": "A", "components": [ { "$type": "RefusesToBeMade" } ] } ]""");

    /// <summary>
    /// One frame number per root, in root order. A root without Stamped ends in a null reference
    /// here, so use it with scenes whose roots are all stamped, such as Level.
    /// </summary>
    private static long[] MadeAt(Scene scene) => scene.Roots.Select(r => r.GetComponent<Stamped>()!.MadeAt).ToArray();

    [Fact]
    public void A_prepared_scene_is_built_a_share_a_frame_ahead_and_its_next_load_takes_those_very_nodes()
    {
        using var assets = AheadAssets();
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(2);
        var boot = host.ActiveScene;
        Loaded.Journal.Clear();

        d.Prepare("Level");
        // Asking twice must count as one preparation. If the second call queued another build,
        // Level could still be prepared after the load below has used up the first.
        d.Prepare("Level");
        // This is true before any frame has run, so IsPrepared also covers a preparation that has
        // been asked for but not yet built.
        Assert.True(d.IsPrepared("Level"));
        host.StepFrames(10);
        // Nothing of it ran or shows while it is made.
        Assert.Empty(Loaded.Journal);
        Assert.Same(boot, host.ActiveScene);
        // The persistent scene is filtered out because it may or may not exist on the host; when
        // it is null the filter removes nothing.
        Assert.Equal(new[] { "Boot" }, host.LoadedScenes.Where(s => s != host.PersistentSceneOrNull).Select(s => s.Name));

        // Read before the load is asked, this number separates the two cases: nodes made ahead
        // have a smaller stamp, nodes made for the load have an equal or larger one.
        var asked = host.Time.FrameCount;
        var op = d.LoadAsync("Level");
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        var made = MadeAt(op.Scene!);
        // Made before the load was asked, one root a frame, and used up by this load.
        Assert.All(made, f => Assert.True(f < asked, $"made at {f}, asked at {asked}"));
        // As many distinct frames as roots means that no two roots were made in the same frame.
        // Three roots made in frames 3, 4 and 5 pass; 3, 3 and 4 would give two distinct values
        // against a length of three.
        Assert.Equal(made.Distinct().Count(), made.Length);
        Assert.False(d.IsPrepared("Level"));
        // The same scene as a load in one go: values, references across roots, and the hooks in their order.
        Assert.Equal(new[] { "create Director other=button target=Canvas", "create Canvas/Button other=director target=-",
                             "enable Director", "enable Canvas/Button" }, Loaded.Journal);
        Assert.Equal(new[] { 1, 2 }, op.Scene!.Find("Canvas/Button")!.GetComponent<Loaded>()!.Numbers);
        Assert.Equal(3, op.Scene.Find("Coin")!.GetComponent<Tally>()!.Value);

        // The next load of it is built when asked, as before.
        asked = host.Time.FrameCount;
        // The preparation was spent on the load before, so this one has to make its nodes itself,
        // and their stamps cannot lie before the moment of asking.
        var again = d.LoadAsync("Level");
        host.StepFrames(2);
        Assert.All(MadeAt(again.Scene!), f => Assert.True(f >= asked));
    }

    /// <summary>A panel of 1 + 4 x 6 = 25 nodes, each stamped with the frame it was made in.</summary>
    private static string Panel()
    {
        var rows = Enumerable.Range(0, 4).Select(r =>
            $$"""{ "name": "Row{{r}}", "components": [ "Stamped" ], "children": [ {{string.Join(", ", Enumerable.Range(0, 5).Select(c =>
                $$"""{ "name": "Cell{{c}}", "position": [{{c}}, {{r}}, 0], "components": [ "Stamped", { "$type": "Loaded", "Label": "cell{{r}}{{c}}", "Target": "@Row{{r}}" } ] }"""))}} ] }""");
        return $$"""{ "name": "Panel", "components": [ "Stamped", { "$type": "Tally", "Value": 1 } ], "children": [ {{string.Join(", ", rows)}} ] }""";
    }

    /// <summary>
    /// Writes a tree as text, recursively and in child order, so that two trees built apart can be
    /// compared as strings. References are cut down to the name or label they point to, since the
    /// objects themselves differ. Stamped falls into the last case and shows only its type name,
    /// which keeps the frame it was made in out of the comparison. A switched-off cell may read
    /// Cell3(off)@...[Stamped,Loaded:changed&gt;Row1&gt;]().
    /// </summary>
    private static string Shape(Node n) =>
        $"{n.Name}{(n.ActiveSelf ? "" : "(off)")}@{n.LocalPosition}[{string.Join(",", n.Components.Select(c => c switch
        {
            Loaded l => $"Loaded:{l.Label}>{l.Target?.Name}>{l.Other?.Label}",
            Tally t => $"Tally:{t.Value}",
            _ => c.GetType().Name,
        }))}]({string.Join(";", n.Children.Select(Shape))})";

    [Fact]
    public void A_prepared_root_larger_than_a_share_is_made_over_several_frames_as_the_same_tree_a_load_in_one_go_builds()
    {
        // One root of 1 + 4 panels of 25 nodes, two of them instances with changes inside, and a root after it that
        // refers into it: 101 + 1 nodes, more than a share.
        using var assets = Assets()
            .With("scenes/build.json", """["Boot", "Screens"]""")
            .With("resources/UI/Panel.json", Panel())
            .With("scenes/Screens.json", """
            [
              { "name": "Screens", "components": [ "Stamped" ], "children": [
                "UI/Panel",
                { "template": "UI/Panel", "name": "Second", "position": [0, 5, 0],
                  "overrides": { ".": { "Tally": { "Value": 2 } }, "Row1/Cell3": { "active": false, "Loaded": { "Label": "changed" } } } },
                { "template": "UI/Panel", "name": "Third", "active": false },
                { "template": "UI/Panel", "name": "Fourth", "overrides": { "Row0": { "position": [9, 9, 9] } } }
              ] },
              { "name": "Director", "components": [ "Stamped", { "$type": "Loaded", "Label": "director", "Other": "@Screens/Second/Row1/Cell3", "Target": "@Screens/Fourth/Row0" } ] }
            ]
            """);
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(2);

        // Not prepared, so this load builds the whole scene at once and serves as the model for
        // the prepared one.
        var inOneGo = d.LoadAsync("Screens");
        host.StepFrames(2);
        // The text is taken now because the next single load replaces this scene and its nodes.
        var expected = string.Join("|", inOneGo.Scene!.Roots.Select(Shape));

        d.Prepare("Screens");
        host.StepFrames(12);
        // The first load wrote the same "create Director" line that is looked for below, so
        // without clearing the check would pass on the old one.
        Loaded.Journal.Clear();
        var prepared = d.LoadAsync("Screens");
        host.StepFrames(2);
        Assert.Null(prepared.Error);
        Assert.Equal(expected, string.Join("|", prepared.Scene!.Roots.Select(Shape)));
        Assert.Contains("create Director other=changed target=Row0", Loaded.Journal);

        // This asks every node of the tree for Stamped, not just the roots, so the scene and the
        // panel template must stamp all of theirs.
        var made = prepared.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Select(n => n.GetComponent<Stamped>()!.MadeAt).ToList();
        var perFrame = made.GroupBy(f => f).Select(g => g.Count()).ToList();
        Assert.True(perFrame.Count >= 2, $"the nodes were made in {perFrame.Count} frame(s)");
        // Nodes are counted per frame of making. A frame may fill its share exactly but not go
        // past it, as both ends of the range are allowed.
        Assert.All(perFrame, n => Assert.InRange(n, 1, RootsBuild.NodesPerStep));
    }

    [Fact]
    public void Builds_that_run_side_by_side_on_one_host_and_the_builds_after_them_each_set_their_own_values()
    {
        // A prepared build of a scene made over several frames (its first root refers to its last), an instance of a template built in each of
        // those frames, and both again afterwards: builds take the host's room in turn, so each must come out as
        // if it had been the only one (a value queued by one set on the other's nodes would show in the shapes).
        using var assets = Assets()
            .With("scenes/build.json", """["Boot", "Screens"]""")
            .With("resources/UI/Panel.json", Panel())
            .With("scenes/Screens.json", """
            [
              { "name": "Screens", "components": [ { "$type": "Loaded", "Label": "screens", "Other": "@Director" } ], "children": [
                "UI/Panel",
                { "template": "UI/Panel", "name": "Second", "overrides": { "Row1/Cell3": { "Loaded": { "Label": "changed" } } } },
                { "template": "UI/Panel", "name": "Third" },
                { "template": "UI/Panel", "name": "Fourth" }
              ] },
              { "name": "Director", "components": [ { "$type": "Loaded", "Label": "director", "Other": "@Screens/Second/Row1/Cell3", "Target": "@Screens/Second/Row0" } ] }
            ]
            """);
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(2);
        // The calls to Resources and BuildDetached are given no host, so this one is made current
        // first. The same is done again after each step below.
        host.MakeCurrent();
        var panel = Resources.LoadTemplate("UI/Panel");
        // Built while no other build is under way, so this is what an undisturbed instance looks
        // like.
        var alone = Shape(panel.BuildDetached());
        var inOneGo = d.LoadAsync("Screens");
        host.StepFrames(2);
        var expected = string.Join("|", inOneGo.Scene!.Roots.Select(Shape));

        // The second round would show anything the first one left behind on the host.
        for (int round = 0; round < 2; round++)
        {
            d.Prepare("Screens");
            var instances = new List<Node>();
            for (int f = 0; f < 8; f++)
            {
                host.StepFrames(1);
                host.MakeCurrent();
                // Built between two steps while the scene may still be half made, which is where a
                // mix-up of values would arise. The instances are kept and compared only after the
                // load, so a late write to one of them shows as well.
                instances.Add(panel.BuildDetached());
            }
            var prepared = d.LoadAsync("Screens");
            host.StepFrames(2);
            Assert.Null(prepared.Error);
            Assert.Equal(expected, string.Join("|", prepared.Scene!.Roots.Select(Shape)));
            Assert.All(instances, i => Assert.Equal(alone, Shape(i)));
        }
    }

    [Fact]
    public void A_preparation_that_fails_or_is_out_of_date_leaves_the_load_to_build_and_fail_as_before()
    {
        using var assets = AheadAssets();
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        d.LoadAsync("Boot");
        host.StepFrames(2);
        var boot = host.ActiveScene;

        d.Prepare("Faulty");
        using (var log = Log.Capture())
        {
            host.StepFrames(3);
            // A failed preparation is dropped without a word in the log. The load that follows
            // tries again from the start and reports the error itself.
            Assert.False(d.IsPrepared("Faulty"));
            Assert.Empty(log.Lines);
            var op = d.LoadAsync("Faulty");
            host.StepFrames(2);
            Assert.NotNull(op.Error);
            Assert.True(log.Contains("loading scene \"Faulty\" failed"), string.Join("\n", log.Lines));
            Assert.Same(boot, host.ActiveScene);
        }

        // The host reads its scenes anew (a changed file): what was made from the old plan is not used.
        d.Prepare("Level");
        host.StepFrames(10);
        // Clearing comes after the ten frames, so a finished preparation exists and has to be
        // passed over. The stamps below show it: the nodes are made no earlier than the load was
        // asked.
        SceneCatalog.ClearCache();
        var asked = host.Time.FrameCount;
        var level = d.LoadAsync("Level");
        host.StepFrames(2);
        Assert.All(MadeAt(level.Scene!), f => Assert.True(f >= asked));
        // An unlisted name is refused in the call itself, as LoadAsync does, and not silently like
        // a failing build.
        Assert.Throws<ContentException>(() => d.Prepare("Nowhere"));
    }

    [Fact]
    public void Single_replaces_the_loaded_scenes_but_not_persistent_nodes_additive_adds_and_unload_removes()
    {
        using var assets = Assets();
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        var unloaded = new List<string>();
        d.SceneUnloaded += s => unloaded.Add(s.Name);
        d.LoadAsync(0);
        host.StepFrames(1);
        var init = host.ActiveScene.Roots[0];
        // Persisting moves the node out of Boot into the Persistent scene, so the single load that
        // unloads Boot does not destroy it.
        host.Persist(init);
        // Both loads are asked between the same two frames and both finish in the next one, in the
        // order asked. The first replaces Boot; the second is additive and leaves Game in place.
        // The other way round, Game would replace Menu.
        var game = d.LoadAsync("Game");
        var menu = d.LoadAsync("Menu", LoadSceneMode.Additive);
        host.StepFrames(1);
        Assert.Equal(new[] { "Boot" }, unloaded);
        Assert.True(init.IsAlive());
        Assert.Same(game.Scene, host.ActiveScene);
        Assert.Equal(new[] { "Persistent", "Game", "Menu" }, host.LoadedScenes.Select(s => s.Name));
        Assert.Same(menu.Scene, d.GetSceneByName("Menu"));
        Assert.Same(menu.Scene, d.GetSceneByBuildIndex(2));

        var changes = new List<string>();
        d.ActiveSceneChanged += (from, to) => changes.Add($"{from?.Name}->{to.Name}");
        // Menu is made active so that unloading it forces the host to choose another active scene.
        // That gives the second change, Menu->Game.
        d.SetActiveScene(menu.Scene!);
        var menuRoot = menu.Scene!.Roots[0];
        var un = d.UnloadAsync("Menu");
        // Unloading waits for the frame just as loading does: the nodes live on until the next
        // step.
        Assert.True(menuRoot.IsAlive());
        host.StepFrames(1);
        Assert.True(un.IsDone);
        Assert.False(menuRoot.IsAlive());
        Assert.Equal(new[] { "Persistent", "Game" }, host.LoadedScenes.Select(s => s.Name));
        Assert.Equal(new[] { "Game->Menu", "Menu->Game" }, changes);
        Assert.Same(game.Scene, host.ActiveScene);

        d.LoadAsync("Menu");
        host.StepFrames(1);
        Assert.Equal(new[] { "Persistent", "Menu" }, host.LoadedScenes.Select(s => s.Name));
        Assert.True(init.IsAlive());
    }

    [Fact]
    public void Unknown_and_broken_scenes_are_refused_when_asked_for()
    {
        // Broken points to a root that the scene lacks, and Missing is listed without a file. Both
        // can be found out by reading, before any node is made.
        using var assets = Assets()
            .With("scenes/build.json", """["Boot", "Broken", "Missing"]""")
            .With("scenes/Broken.json", """[ { "name": "A", "components": [ { "$type": "Loaded", "Target": "@B" } ] } ]""");
        var host = assets.Host;
        var d = SceneDirector.Of(host);
        var e1 = Assert.Throws<ContentException>(() => d.LoadAsync("Nope"));
        Assert.Contains("scene \"Nope\" is not in the build list (listed: Boot, Broken, Missing)", e1.Message);
        // These mistakes are thrown by the call, so the caller gets no operation. A component that
        // fails in its constructor is different: there the error arrives in op.Error.
        var e2 = Assert.Throws<ContentException>(() => d.LoadAsync("Broken"));
        Assert.Equal(("scenes/Broken.json", "$[0].components[0].Target"), (e2.File, e2.JsonPath));
        Assert.Contains("the scene has no root node \"B\" (roots: A)", e2.Message);
        var e3 = Assert.Throws<ContentException>(() => d.LoadAsync("Missing"));
        Assert.Contains("listed but its file is missing", e3.Message);
        // Three scenes are listed, so valid indexes run from 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.LoadAsync(7));
        // None of the refused calls may leave an entry waiting in the queue.
        Assert.Equal(0, d.PendingCount);
    }
}

/// <summary>
/// Passes every check made on reading, because the type exists and sets no member, and fails only
/// when an instance is constructed.
/// </summary>
public sealed class RefusesToBeMade : Component
{
    public RefusesToBeMade() => throw new InvalidOperationException("not today");
}

/// <summary>Remembers the frame it was made in.</summary>
public sealed class Stamped : Component
{
    /// <summary>
    /// A field initializer runs during construction, so the value is the frame of making and not
    /// that of a later hook. Without a current host it is -1.
    /// </summary>
    public readonly long MadeAt = GameHost.CurrentOrNull?.Time.FrameCount ?? -1;
}
