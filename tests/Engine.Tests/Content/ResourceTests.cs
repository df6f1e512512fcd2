/*
 * Tests how JSON files become templates, tables and other resources, and how errors name the file
 * and JSON path at fault. A typical test writes files into a temporary assets folder, loads or
 * instantiates by path without extension, and compares the resulting nodes and shared objects.
 * Later classes cover asynchronous requests, layer names and custom value converters. The resource
 * cache belongs to the current host, while the component journal and layer names are process-wide,
 * so the classes run in one non-parallel collection and restore what they change.
 */
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

[Collection("Content")]
public class ResourceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test here starts with an
    /// empty journal.
    /// </summary>
    public ResourceTests()
    {
        ContentTypes.Register(typeof(ResourceTests).Assembly);
        Loaded.Journal = new List<string>();
    }

    /// <summary>
    /// The root refers to its own child, which lets tests check that an instance's reference stays
    /// inside that instance. The icon carries two Tally components with values 1 and 2, so
    /// overrides have to say which one they mean.
    /// </summary>
    private const string Button = """
    { "name": "Button", "components": [ { "$type": "Loaded", "Label": "button", "Other": "@Icon" } ],
      "children": [ { "name": "Icon", "components": [ { "$type": "Loaded", "Label": "icon", "Number": 1 }, { "$type": "Tally", "Value": 1 }, { "$type": "Tally", "Value": 2 } ] } ] }
    """;

    [Fact]
    public void A_file_once_found_is_not_looked_for_again_but_a_missing_one_is()
    {
        using var assets = new TempAssets().With("resources/Notes/A.txt", "alpha");
        var first = Resources.Load<TextAsset>("Notes/A");
        File.Delete(Path.Combine(assets.Root, "resources/Notes/A.txt"));
        Assert.Same(first, Resources.Load<TextAsset>("Notes/A"));     // read once, then shared without the disk

        Assert.Null(Resources.TryLoad<TextAsset>("Notes/B"));
        File.WriteAllText(Path.Combine(assets.Root, "resources/Notes/B.txt"), "beta");
        Assert.Equal("beta", Resources.LoadText("Notes/B"));           // a miss is not remembered

        Resources.ClearCache();
        // The file was deleted earlier, so failing only after the cache is cleared proves that the
        // second load above came from memory.
        Assert.Throws<ContentException>(() => Resources.Load<TextAsset>("Notes/A"));
    }

    [Fact]
    public void The_templates_of_a_folder_are_listed_with_its_subfolders_in_order_and_nothing_else()
    {
        using var assets = new TempAssets()
            .With("resources/Stage/Stage002.json", "{}").With("resources/Stage/Stage001.json", "{}")
            .With("resources/Stage/Parts/Pipe.json", "{}").With("resources/Stage/Notes.txt", "not a template")
            .With("resources/Staged/Other.json", "{}");
        // Paths are sorted as whole strings, so "Parts/Pipe" precedes "Stage001". The "Staged"
        // folder shares the prefix but is not a subfolder, and must stay out.
        Assert.Equal(["Stage/Parts/Pipe", "Stage/Stage001", "Stage/Stage002"], Resources.TemplatesIn("Stage"));
        Assert.Equal(["Stage/Parts/Pipe"], Resources.TemplatesIn("Stage/Parts"));
        Assert.Empty(Resources.TemplatesIn("Nowhere"));
        // A path that climbs out of the resources folder is an error, unlike an unknown folder,
        // which just gives an empty list.
        Assert.Throws<ContentException>(() => Resources.TemplatesIn("../Stage"));
    }

    [Fact]
    public void Nested_instances_take_overrides_and_extra_parts_and_keep_their_own_references()
    {
        using var assets = new TempAssets()
            .With("resources/UI/Button.json", Button)
            .With("resources/UI/Panel.json", """
            { "components": [ { "$type": "Loaded", "Label": "panel", "Other": "@Ok/Icon", "Target": "@Ok/Extra" } ],
              "children": [
                { "template": "UI/Button", "name": "Ok", "position": [0, 1, 0],
                  "overrides": { "Icon": { "active": false, "Loaded": { "Number": 5, "Target": "@Cancel" }, "Tally#1": { "Value": 7 } },
                                 ".": { "Loaded": { "Label": "ok" } } },
                  "components": [ "Tally" ],
                  "children": [ { "name": "Extra" } ] },
                "UI/Button",
                { "name": "Cancel" }
              ] }
            """);
        var host = assets.Host;
        var panel = Resources.Instantiate("UI/Panel");
        // The panel's file gives no name, so the root takes the last part of its resource path.
        Assert.Equal("Panel", panel.Name);
        var ok = panel.Find("Ok")!;
        var icon = ok.Find("Icon")!;
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), ok.LocalPosition);
        Assert.False(icon.ActiveSelf);
        // The key "." in the overrides addresses the instance's own root.
        Assert.Equal("ok", ok.GetComponent<Loaded>()!.Label);
        Assert.Same(icon.GetComponent<Loaded>(), ok.GetComponent<Loaded>()!.Other);   // the button's own reference
        Assert.Equal(5, icon.GetComponent<Loaded>()!.Number);
        Assert.Same(panel.Find("Cancel"), icon.GetComponent<Loaded>()!.Target);       // an override's reference is the panel's
        // The index after # counts from zero, so "Tally#1" changes the second component from 2 to
        // 7 and leaves the first at 1.
        Assert.Equal(new[] { 1, 7 }, icon.GetComponents<Tally>().Select(m => m.Value));
        Assert.NotNull(ok.GetComponent<Tally>());
        // The reference names only a node, and the field's type picks the component on it; the
        // Target field, being a Node, takes the node itself.
        Assert.Same(icon.GetComponent<Loaded>(), panel.GetComponent<Loaded>()!.Other);
        Assert.Same(ok.Find("Extra"), panel.GetComponent<Loaded>()!.Target);
        // The second child was written as the bare string "UI/Button", the short form of an
        // instance with no changes, so it keeps the name in the button's file.
        var plain = panel.GetChild(1);
        Assert.Equal("Button", plain.Name);
        Assert.Equal(1, plain.Find("Icon")!.GetComponent<Loaded>()!.Number);       // overrides stay on their instance
        Assert.True(plain.Find("Icon")!.ActiveSelf);
    }

    [Fact]
    public void A_variant_is_a_template_whose_root_is_an_instance_of_another()
    {
        using var assets = new TempAssets()
            .With("resources/UI/Button.json", Button)
            .With("resources/UI/BigButton.json", """{ "template": "UI/Button", "scale": 2, "overrides": { "Icon": { "Loaded": { "Number": 9 } } } }""");
        var host = assets.Host;
        var big = Resources.Instantiate("UI/BigButton");
        // The variant is named after its own file, although the template it instantiates says
        // "Button".
        Assert.Equal("BigButton", big.Name);
        // A single number for the scale applies to all three axes.
        Assert.Equal(new System.Numerics.Vector3(2), big.LocalScale);
        Assert.Equal(9, big.Find("Icon")!.GetComponent<Loaded>()!.Number);
        // The reference inherited from the button must lead to the icon of this instance, the same
        // one the override changed.
        Assert.Same(big.Find("Icon")!.GetComponent<Loaded>(), big.GetComponent<Loaded>()!.Other);
    }

    [Fact]
    public void Overrides_and_references_reach_through_instances_inside_instances()
    {
        using var assets = new TempAssets()
            .With("resources/UI/Button.json", Button)
            .With("resources/UI/Bar.json", """{ "children": [ { "template": "UI/Button", "name": "Left" }, { "template": "UI/Button", "name": "Right" } ] }""")
            .With("resources/UI/Screen.json", """
            { "components": [ { "$type": "Loaded", "Other": "@Bar/Right/Icon:Loaded", "Target": "@Bar/Left/Icon" } ],
              "children": [ { "template": "UI/Bar", "name": "Bar", "overrides": { "Right/Icon": { "Loaded": { "Label": "deep", "Other": "@" } } } } ] }
            """);
        var host = assets.Host;
        var screen = Resources.Instantiate("UI/Screen");
        // The override key "Right/Icon" is a path from the bar's root, so it crosses into the
        // button nested there.
        var right = screen.Find("Bar/Right/Icon")!.GetComponent<Loaded>()!;
        Assert.Equal("deep", right.Label);
        // A lone "@" means the root of the template that writes it, here the screen and not the
        // bar or the button.
        Assert.Same(screen.GetComponent<Loaded>(), right.Other);
        Assert.Same(right, screen.GetComponent<Loaded>()!.Other);
        Assert.Same(screen.Find("Bar/Left/Icon"), screen.GetComponent<Loaded>()!.Target);
        // The left button comes from the same file as the right one; its label shows that a deep
        // override touches one instance only.
        Assert.Equal("icon", screen.Find("Bar/Left/Icon")!.GetComponent<Loaded>()!.Label);
    }

    public static TheoryData<string, string, string> BrokenOverrides => new()
    {
        { """{ "Iconn": { } }""", "$.children[0].overrides[\"Iconn\"]", "has no node \"Iconn\" (children of the root: Icon)" },
        { """{ "Icon": { "NoSuchPart": { } } }""", "$.children[0].overrides[\"Icon\"].NoSuchPart", "unknown component type \"NoSuchPart\"" },
        { """{ "Icon": { "Mover": { } } }""", "$.children[0].overrides[\"Icon\"].Mover", "ambiguous" },
        { """{ "Icon": { "Tally#2": { } } }""", "$.children[0].overrides[\"Icon\"].Tally#2", "has 2 Tally" },
        { """{ "Icon": { "Loaded": { "Nmber": 1 } } }""", "$.children[0].overrides[\"Icon\"].Loaded.Nmber", "no settable member \"Nmber\"" },
        { """{ "Icon": { "children": [] } }""", "$.children[0].overrides[\"Icon\"].children", "cannot change \"children\"" },
        { """{ "Icon": { "Loaded": { "Target": "@Icon" } } }""", "$.children[0].overrides[\"Icon\"].Loaded.Target", "no node \"Icon\" in this template" },
    };

    [Theory]
    [MemberData(nameof(BrokenOverrides))]
    public void Broken_overrides_name_the_outer_file_and_place(string overrides, string path, string problem)
    {
        // The doubled dollar sign makes only double braces an insertion, so the single braces of
        // the JSON stay literal text.
        using var assets = new TempAssets()
            .With("resources/UI/Button.json", Button)
            .With("resources/UI/Bad.json", $$"""{ "children": [ { "template": "UI/Button", "overrides": {{overrides}} } ] }""");
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("UI/Bad"));
        // The button's file is sound, so the error must point at the file that wrote the override,
        // not at the one being instantiated.
        Assert.Equal("resources/UI/Bad.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_broken_nested_template_is_reported_with_both_files()
    {
        using var assets = new TempAssets()
            .With("resources/A.json", """{ "children": [ { "template": "B" } ] }""")
            .With("resources/B.json", """{ "components": [ { "$type": "Loaded", "Nope": 1 } ] }""");
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("A"));
        // The exception carries the outer file, the one that was asked for, and the message adds
        // the inner file with its own JSON path, so both ends of the chain can be found.
        Assert.Equal("resources/A.json", e.File);
        Assert.Contains("resources/B.json: at $.components[0].Nope", e.Message);
    }

    [Fact]
    public void A_template_compiles_a_file_a_step_those_it_instantiates_first()
    {
        using var assets = new TempAssets()
            .With("resources/Parts/Leaf.json", """{ "components": [ { "$type": "Tally", "Value": 4 } ] }""")
            .With("resources/Parts/Branch.json", """{ "children": [ "Parts/Leaf", { "template": "Parts/Leaf", "name": "Second" } ] }""")
            .With("resources/Tree.json", """
            { "children": [ { "template": "Parts/Branch" }, { "name": "Deep", "children": [ { "template": "Parts/Leaf" } ] } ] }
            """);
        string Full(string p) => Path.Combine(assets.Root, "resources", p + ".json");
        // The enumerator is driven by hand so the test can change the disk between two steps;
        // turning it into a list would run all the steps at once.
        var steps = Resources.CompileSteps("Tree").GetEnumerator();

        Assert.True(steps.MoveNext());
        // The leaf is used three times in the tree, twice by the branch and once under "Deep", yet
        // it is compiled in one step, before the templates that need it.
        Assert.Equal("Parts/Leaf", steps.Current);
        // Only that file was compiled: the tree's own file is still read when its turn comes.
        var tree = File.ReadAllText(Full("Tree"));
        File.Delete(Full("Tree"));
        // A missing file raises a subclass of IOException, which ThrowsAny accepts and Throws
        // would not. The failure shows the tree had not been read yet, and the file is put back
        // for its own step.
        Assert.ThrowsAny<IOException>(() => Resources.LoadTemplate("Tree"));
        File.WriteAllText(Full("Tree"), tree);

        Assert.True(steps.MoveNext());
        Assert.Equal("Parts/Branch", steps.Current);
        Assert.True(steps.MoveNext());
        Assert.Equal("Tree", steps.Current);
        Assert.False(steps.MoveNext());

        // Everything it needs is compiled: it builds without the disk, and asking again has nothing to do.
        foreach (var p in new[] { "Tree", "Parts/Branch", "Parts/Leaf" }) File.Delete(Full(p));
        var built = Resources.Instantiate("Tree");
        // The leaf's file has no name, so its node is called "Leaf" after the resource path.
        Assert.Equal(4, built.Find("Deep/Leaf")!.GetComponent<Tally>()!.Value);
        Assert.NotNull(built.Find("Branch/Second"));
        Assert.Empty(Resources.CompileSteps("Tree"));
        // An unknown template gives no steps instead of throwing; the error is left to the actual
        // load.
        Assert.Empty(Resources.CompileSteps("Missing"));
    }

    [Fact]
    public void A_broken_file_met_while_compiling_in_steps_throws_from_its_own_step()
    {
        using var assets = new TempAssets()
            .With("resources/Good.json", """{ "name": "Good" }""")
            .With("resources/Bad.json", """{ "components": [ { "$type": "Loaded", "Nope": 1 } ] }""")
            .With("resources/Top.json", """{ "children": [ "Good", "Bad" ] }""");
        var steps = Resources.CompileSteps("Top").GetEnumerator();
        Assert.True(steps.MoveNext());
        Assert.Equal("Good", steps.Current);
        // Steps are lazy: "Good" was delivered before the broken file was touched. Here the
        // exception's file is the broken one itself, while loading "Top" below reports it through
        // the message.
        var e = Assert.Throws<ContentException>(() => steps.MoveNext());
        Assert.Equal("resources/Bad.json", e.File);
        // Loading it says the same as before.
        var again = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Top"));
        Assert.Contains("resources/Bad.json: at $.components[0].Nope", again.Message);
    }

    [Fact]
    public void A_template_may_name_itself_in_a_field_but_not_contain_itself()
    {
        using var assets = new TempAssets()
            .With("resources/Pool/Bullet.json", """{ "components": [ { "$type": "Loaded", "Spawn": "Pool/Bullet" } ] }""")
            .With("resources/Loop/A.json", """{ "children": [ { "template": "Loop/B" } ] }""")
            .With("resources/Loop/B.json", """{ "children": [ { "template": "Loop/A" } ] }""");
        var host = assets.Host;
        var bullet = Resources.Instantiate("Pool/Bullet");
        // A field only holds the template object, so pointing back at itself is finite, and the
        // bullet gets the shared template instead of a copy.
        Assert.Same(Resources.LoadTemplate("Pool/Bullet"), bullet.GetComponent<Loaded>()!.Spawn);
        // A contains B and B contains A, so building either would never end; the load has to
        // detect the cycle and throw.
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Loop/A"));
        Assert.Contains("contains an instance of itself", e.Message);
    }

    [Fact]
    public void Tables_name_their_type_and_are_shared()
    {
        // The notes begin with a byte order mark, which the text read back must not contain.
        using var assets = new TempAssets()
            .With("resources/Tally.json", """{ "name": "M" }""")
            .With("resources/Tables/Levels.json", """{ "$type": "LevelTable", "Rows": [ { "Coins": 10, "Mood": "Sleepy" } ], "Tally": "Tally" }""")
            .With("resources/Holder.json", """{ "components": [ { "$type": "Loaded", "Table": "Tables/Levels", "Notes": "Texts/Notes" } ] }""")
            .With("resources/Texts/Notes.txt", "\uFEFFhello 世界");
        var table = Resources.Load<LevelTable>("Tables/Levels");
        Assert.Same(table, Resources.Load<LevelTable>("Tables/Levels"));
        Assert.Equal((10, Mood.Sleepy), (table.Rows[0].Coins, table.Rows[0].Mood));
        // The table's field resolves to the same shared template that a direct load returns.
        Assert.Same(Resources.LoadTemplate("Tally"), table.Tally);
        var host = assets.Host;
        var probe = Resources.Instantiate("Holder").GetComponent<Loaded>()!;
        Assert.Same(table, probe.Table);
        Assert.Equal("hello 世界", probe.Notes!.Text);
        Assert.Equal("hello 世界", Resources.LoadText("Texts/Notes"));
        Assert.Null(Resources.TryLoad<LevelTable>("Tables/None"));
        // For TryLoad a path leading out of the assets is simply not found and gives null, where
        // listing such a folder throws.
        Assert.Null(Resources.TryLoad<Template>("../../etc/passwd"));
        // A component is not a kind of resource, so the wrong type argument is a caller's error
        // and not a ContentException, even though the named file exists.
        Assert.Throws<ArgumentException>(() => Resources.Load<Loaded>("Holder"));
    }

    /// <summary>
    /// The rows go from the outside in: no type, a known type that is not the one asked for, an
    /// unknown member inside a row, an object where a list belongs, and a node reference in a
    /// table, which is read as a resource name and not found.
    /// </summary>
    [Theory]
    [InlineData("""{ "Rows": [] }""", "$", "names its type in \"$type\"")]
    [InlineData("""{ "$type": "Detail", "Count": 1 }""", "$.$type", "unknown LevelTable type \"Detail\"")]
    [InlineData("""{ "$type": "LevelTable", "Rows": [ { "Coins": 1, "Colour": 2 } ] }""", "$.Rows[0].Colour", "no settable member \"Colour\"")]
    [InlineData("""{ "$type": "LevelTable", "Rows": { } }""", "$.Rows", "written as an array")]
    [InlineData("""{ "$type": "LevelTable", "Tally": "@Root" }""", "$.Tally", "no resource \"@Root\"")]
    public void Broken_tables_name_the_file_and_place(string json, string path, string problem)
    {
        using var assets = new TempAssets().With("resources/T.json", json);
        var e = Assert.Throws<ContentException>(() => Resources.Load<LevelTable>("T"));
        // Both parts are compared exactly, so a change to how paths are written breaks these rows.
        Assert.Equal(("resources/T.json", path), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Each_host_reads_its_own_assets_folder_into_a_cache_of_its_own()
    {
        using var a = new TempAssets().With("resources/T.json", """{ "$type": "LevelTable", "Rows": [ { "Coins": 1 } ] }""");
        var tableOfA = Resources.Load<LevelTable>("T");
        tableOfA.Rows[0].Coins = 99;                                  // a test changing its table in memory
        // Writing the file also makes b's host the current one, so the load below goes to b and
        // not to a.
        using var b = new TempAssets().With("resources/T.json", """{ "$type": "LevelTable", "Rows": [ { "Coins": 2 } ] }""");
        Assert.Equal(2, Resources.Load<LevelTable>("T").Rows[0].Coins);
        b.Host.Folders.UseAssetsFolder(a.Root);
        // The value is 1 and not 99: the in-memory change lives in the cached object of a's host,
        // and b parses the file again after its folder is switched.
        Assert.Equal(1, Resources.Load<LevelTable>("T").Rows[0].Coins); // the same file as a's, read afresh for b
        a.Host.MakeCurrent();
        // Making a's host current brings back its cache untouched, with the very object loaded at
        // the start.
        Assert.Same(tableOfA, Resources.Load<LevelTable>("T"));
    }

    [Fact]
    public void A_missing_resource_suggests_the_file_that_differs_in_case()
    {
        using var assets = new TempAssets().With("resources/Rope/Rope.json", """{ }""");
        // Even on a disk that ignores case the lookup must fail, or content that works on one
        // system would break on another.
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("rope/rope"));
        Assert.Contains("did you mean \"Rope/Rope\"", e.Message);
    }

    [Fact]
    public void Registered_loaders_serve_their_own_kinds()
    {
        using var assets = new TempAssets().With("resources/Img/Logo.png", "png").With("resources/Img/Holder.json",
            """{ "components": [ { "$type": "PictureHolder", "Picture": "Img/Logo" } ] }""");
        // The loader is chosen by the type of the field being filled and is handed a path it can
        // open itself. The fake picture just keeps the file's text, so the test can see what was
        // read.
        Resources.RegisterLoader<FakePicture>(new[] { ".png" }, path => new FakePicture(File.ReadAllText(path)));
        var host = assets.Host;
        var holder = Resources.Instantiate("Img/Holder").GetComponent<PictureHolder>()!;
        Assert.Equal("png", holder.Picture!.Content);
        var e = Assert.Throws<ContentException>(() => Template.FromJson("""{ "components": [ { "$type": "PictureHolder", "Picture": "Img/None" } ] }""", "x.json"));
        // The extension registered for the kind appears in the message, which tells the author
        // which file was looked for.
        Assert.Contains("resources/Img/None.png", e.Message);
    }
}

public sealed record FakePicture(string Content);

public sealed class PictureHolder : Component { public FakePicture? Picture; }

[Collection("Content")]
public class ResourceRequestTests
{
    [Fact]
    public void An_asked_for_resource_is_ready_on_the_next_frame_and_a_missing_one_is_done_with_an_error()
    {
        using var assets = new TempAssets().With("resources/Avatar/Cat.json", """{ "components": [ "Tally" ] }""");
        var host = assets.Host;
        var ok = Resources.LoadAsync<Template>("Avatar/Cat");
        var missing = Resources.LoadAsync<Template>("Avatar/Dog");
        string? seen = null;
        ok.OnCompleted(r => seen = r.Asset!.Name);
        // Even a resource that exists is not ready on return; requests finish when the host steps
        // a frame, which leaves time to attach the callback.
        Assert.False(ok.IsDone);
        // The capture has to be open before the frame is stepped, because the failed load is
        // logged during that step.
        using var log = Log.Capture(LogLevel.Error);
        host.StepFrames(1);
        Assert.True(ok.IsDone);
        Assert.Equal("Cat", seen);
        Assert.True(missing.IsDone);
        // A failed request still counts as done, so a caller must look at the asset or the error
        // and not at IsDone alone.
        Assert.Null(missing.Asset);
        Assert.IsType<ContentException>(missing.Error);
        Assert.True(log.Contains("resource \"Avatar/Dog\" could not be loaded"));
    }
}

[Collection("Content")]
public class LayerNameTests
{
    [Fact]
    public void The_game_names_layers_once_each_and_built_in_names_give_way()
    {
        // Layer names are process-wide, so the test starts from the defaults and restores them in
        // the finally block, even when an assertion fails. Other tests rely on "UI" being layer 5.
        LayerNames.ResetToDefaults();
        try
        {
            LayerNames.Set(9, "UI");            // a built-in name moves
            Assert.Equal(9, LayerNames.IndexOf("UI"));
            // Moving the built-in name from 5 to 9 leaves the old index without a name.
            Assert.Null(LayerNames.NameOf(5));
            LayerNames.Set(10, "Rope");
            // A name given by the game is fixed to its index, so the second use is refused where a
            // built-in name would have moved.
            Assert.Throws<ArgumentException>(() => LayerNames.Set(11, "Rope"));
            // The mask has one bit per layer: 512 for 9 and 1024 for 10, together 1536.
            Assert.Equal((1 << 9) | (1 << 10), LayerNames.Mask("UI", "Rope"));
            Assert.Throws<ArgumentException>(() => LayerNames.Mask("Ropes"));
            // A mask is an int with 32 bits, so the highest usable index is 31.
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerNames.Set(32, "X"));
        }
        finally { LayerNames.ResetToDefaults(); }
    }
}

public readonly record struct TestMask(int Bits);

public sealed class MaskHolder : Component { public TestMask Mask; }

[Collection("Content")]
public class ConverterTests
{
    [Fact]
    public void A_registered_converter_reads_its_type_and_its_complaints_carry_the_place()
    {
        ContentTypes.Register(typeof(ConverterTests).Assembly);
        // The converter gets the raw JSON element and knows nothing about files. Its
        // FormatException is turned into a ContentException that adds the file and JSON path, so a
        // converter needs only to describe what is wrong with the value.
        ContentConverters.Register(e => e.ValueKind == System.Text.Json.JsonValueKind.Array
            ? new TestMask(LayerNames.Mask(e.EnumerateArray().Select(x => x.GetString()!).ToArray()))
            : throw new FormatException("a mask is a list of layer names"));
        using var host = new HeadlessHost();
        var n = Template.FromJson("""{ "components": [ { "$type": "MaskHolder", "Mask": ["Default", "UI"] } ] }""").Instantiate();
        // "Default" is layer 0 and "UI" layer 5, so the bits are 1 + 32 = 33.
        Assert.Equal(1 | (1 << 5), n.GetComponent<MaskHolder>()!.Mask.Bits);
        var e = Assert.Throws<ContentException>(() => Template.FromJson("""{ "components": [ { "$type": "MaskHolder", "Mask": 3 } ] }""", "m.json"));
        Assert.Equal(("m.json", "$.components[0].Mask"), (e.File, e.JsonPath));
        Assert.Contains("a mask is a list of layer names", e.Message);
    }
}
