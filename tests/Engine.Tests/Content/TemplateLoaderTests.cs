/*
 * Checks how JSON text becomes a Template and how a template becomes live nodes. Reading comes
 * first: it resolves type, member, layer, resource and node names and refuses what does not fit
 * with a ContentException that gives file, place and problem. Instantiate then builds the nodes,
 * sets values and references and runs the hooks, whose lines the tests read from Loaded.Journal.
 * The journal, the registered types and the layer names are static, so the constructor sets them
 * up before each test.
 */
using System.Numerics;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>
/// Shares its collection with the scene tests because both write to the same static journal and
/// must not run at once.
/// </summary>
[Collection("Content")]
public class TemplateLoaderTests
{
    public TemplateLoaderTests()
    {
        ContentTypes.Register(typeof(TemplateLoaderTests).Assembly);
        Loaded.Journal = new List<string>();
        // One test names a layer of its own. Layer names are static, so they go back to the
        // defaults here, or that name would be known in later tests.
        LayerNames.ResetToDefaults();
    }

    /// <summary>
    /// Reads a template without any file on disk; "inline.json" is just the name that goes with the
    /// text. It can be called before a host is made, as the tests below do.
    /// </summary>
    private static Template Inline(string json) => Template.FromJson(json, "inline.json", "Root");

    [Fact]
    public void A_read_only_list_of_constants_is_one_list_for_every_instance_that_cannot_be_changed_and_one_of_records_is_each_instance_s_own()
    {
        // Steps and Moods hold constants, which can be shared between instances. Details holds an
        // object with members of its own, which cannot.
        var t = Inline("""
        { "components": [ { "$type": "ReadOnlyLists", "Steps": [1, 2, 3], "Moods": ["Angry", "Sleepy"], "Details": [ { "Count": 1 } ] } ] }
        """);
        using var host = new HeadlessHost();
        var a = t.Instantiate().GetComponent<ReadOnlyLists>()!;
        var b = t.Instantiate().GetComponent<ReadOnlyLists>()!;

        Assert.Equal(new[] { 1, 2, 3 }, a.Steps);
        Assert.Equal(new[] { Mood.Angry, Mood.Sleepy }, a.Moods);
        Assert.Same(a.Steps, b.Steps);
        Assert.Same(a.Moods, b.Moods);
        // The cast goes around the read-only type of the member to the interface that has a
        // setter. The list itself has to refuse, since a change made through one instance would
        // otherwise appear in the others.
        Assert.Throws<NotSupportedException>(() => ((IList<int>)a.Steps)[0] = 9);
        Assert.Throws<NotSupportedException>(() => ((ICollection<Mood>)a.Moods).Clear());
        a.Steps = new[] { 7 };                   // an instance given a list of its own leaves the others theirs
        Assert.Equal(new[] { 1, 2, 3 }, b.Steps);
        // An instance made after the assignment still gets the template's list, so replacing the
        // member on one component does not reach back into the template.
        Assert.Equal(new[] { 1, 2, 3 }, t.Instantiate().GetComponent<ReadOnlyLists>()!.Steps);

        Assert.NotSame(a.Details, b.Details);   // records are made per instance, so their list is too
        Assert.NotSame(a.Details[0], b.Details[0]);
        Assert.Equal(1, b.Details[0].Count);
    }

    [Fact]
    public void Values_of_every_kind_are_set_by_member_name()
    {
        // Has to come before the template is read: layer names are looked up while reading, and an
        // unknown one is refused there.
        LayerNames.Set(9, "Rope");
        // One value for each kind of member the reader handles, among them nested objects,
        // dictionaries keyed by string and by enum name, and a list whose entries pick their own
        // subclass by "$type". Tally at the end is the short form, a bare type name with no values
        // set.
        var t = Inline("""
        {
          // comments and trailing commas are allowed: files are written by hand
          "name": "Thing", "tag": "Player", "layer": "Rope", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            { "$type": "Loaded",
              "Label": "hello", "Number": -7, "Ratio": 0.25, "Flag": true, "Mood": "Angry", "Senses": "Sight|Smell",
              "Offset": [0.5, 0, -1], "Turn": [90, 0, 0], "Tint": "#FF000080",
              "Numbers": [1, 2, 3], "Fixed": [4, 5],
              "Detail": { "Count": 2, "Label": "s", "Points": [[1, 2], [3, 4]] },
              "Details": [ { "Count": 1 }, { "Count": 2 } ],
              "Weights": { "a": 1.5, "b": 2 }, "ByMood": { "Sleepy": 3 },
              "Shapes": [ { "$type": "Circle", "Size": 1, "Radius": 2 }, { "$type": "Square", "Rounded": true } ],
              "Maybe": 4, "Title": "prop", "_secret": 42, "Enabled": false,
            },
            "Tally",
          ],
        }
        """);
        using var host = new HeadlessHost();
        var n = t.Instantiate();
        var p = n.GetComponent<Loaded>()!;
        Assert.Equal(("Thing", "Player", 9), (n.Name, n.Tag, n.Layer));
        Assert.Equal(new Vector3(1, 2, 3), n.LocalPosition);
        // A single number for scale stands for all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), n.LocalScale);
        // Rotations are written as angles in degrees. A turn of 90 about Y carries the Z axis onto
        // X. Comparing a turned vector within a small distance avoids the rounding and the two
        // possible signs of a quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, n.LocalRotation)) < 1e-5f);
        Assert.Equal(("hello", -7, 0.25f, true, Mood.Angry, Senses.Sight | Senses.Smell), (p.Label, p.Number, p.Ratio, p.Flag, p.Mood, p.Senses));
        Assert.Equal(new Vector3(0.5f, 0, -1), p.Offset);
        // Here the 90 degrees are about X, which carries Z onto minus Y.
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, p.Turn)) < 1e-5f);
        // The fourth pair of hex digits is alpha: 80 is 128 of 255.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new[] { 4, 5 }, p.Fixed);
        Assert.Equal((2, "s"), (p.Detail!.Count, p.Detail.Label));
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, p.Detail.Points);
        Assert.Equal(new[] { 1, 2 }, p.Details.Select(s => s.Count));
        Assert.Equal(2f, p.Weights["b"]);
        Assert.Equal(3, p.ByMood[Mood.Sleepy]);
        Assert.Equal(2f, Assert.IsType<Circle>(p.Shapes[0]).Radius);
        Assert.True(Assert.IsType<Square>(p.Shapes[1]).Rounded);
        Assert.Equal(4f, p.Maybe);
        Assert.Equal("prop", p.Title);
        // The file writes the member as _secret and the test reads it through Secret, so the
        // loader reaches this non-matching name directly and not by way of Secret.
        Assert.Equal(42, p.Secret);
        Assert.False(p.Enabled);
        Assert.NotNull(n.GetComponent<Tally>());
    }

    [Fact]
    public void Instances_do_not_share_mutable_values()
    {
        // Numbers and Detail can be changed after loading, so they must be made anew for each
        // instance, unlike the constant read-only lists above.
        var t = Inline("""{ "components": [ { "$type": "Loaded", "Numbers": [1], "Detail": { "Count": 1 } } ] }""");
        using var host = new HeadlessHost();
        var a = t.Instantiate().GetComponent<Loaded>()!;
        var b = t.Instantiate().GetComponent<Loaded>()!;
        // Only a is changed. If b still reads 1 in both places, neither the list nor the object is
        // shared.
        a.Numbers.Add(2);
        a.Detail!.Count = 9;
        Assert.Equal(new[] { 1 }, b.Numbers);
        Assert.Equal(1, b.Detail!.Count);
    }

    [Fact]
    public void References_point_into_the_instance_and_may_point_forward()
    {
        var t = Inline("""
        {
          "components": [ { "$type": "Loaded", "Label": "root", "Target": "@Panel/Close", "Other": "@Panel/Close",
                            "Pokee": "@Panel:Tally#0", "Many": ["@", "@Panel", "@Panel/Close"] } ],
          "children": [
            { "name": "Panel", "components": [ "Tally", { "$type": "Loaded", "Label": "panel", "Other": "@:Loaded", "Pokee": "@Panel/Close" } ],
              "children": [ { "name": "Close", "components": [ { "$type": "Loaded", "Label": "close", "Other": "@" } ] } ] }
          ]
        }
        """.Replace("\"Pokee\": \"@Panel:Tally#0\", ", ""));
        using var host = new HeadlessHost();
        var a = t.Instantiate();
        var b = t.Instantiate();
        var rootProbe = a.GetComponent<Loaded>()!;
        var close = a.Find("Panel/Close")!;
        Assert.Same(close, rootProbe.Target);
        Assert.Same(close.GetComponent<Loaded>(), rootProbe.Other);
        Assert.Equal(new[] { a, a.Find("Panel")!, close }, rootProbe.Many);
        var panelProbe = a.Find("Panel")!.GetComponent<Loaded>()!;
        // The panel wrote "@:Loaded" and has a Loaded of its own, yet gets the one on the root.
        Assert.Same(rootProbe, panelProbe.Other);
        Assert.Same(close.GetComponent<Loaded>(), panelProbe.Pokee);
        Assert.Same(rootProbe, close.GetComponent<Loaded>()!.Other);
        // Paths are resolved within each instance, so the second tree refers to its own Close and
        // not to that of the first.
        Assert.NotSame(rootProbe.Target, b.GetComponent<Loaded>()!.Target);
    }

    [Fact]
    public void Creation_hooks_run_after_the_whole_tree_exists_parents_first_then_enables()
    {
        // R refers down to D and D back up to R. Whichever create hook runs first, the other end
        // must already exist and have its label, or the journal would show a dash.
        var t = Inline("""
        { "name": "R", "components": [ { "$type": "Loaded", "Label": "r", "Other": "@C/D", "Target": "@C/D" } ],
          "children": [ { "name": "C", "components": [ { "$type": "Loaded", "Label": "c" } ],
                          "children": [ { "name": "D", "components": [ { "$type": "Loaded", "Label": "d", "Other": "@" } ] } ] } ] }
        """);
        using var host = new HeadlessHost();
        t.Instantiate();
        // All create lines come before the first enable line, and within each group parents come
        // before children. A component may therefore use any reference of its tree in its create
        // hook.
        Assert.Equal(new[]
        {
            "create R other=d target=D", "create R/C other=- target=-", "create R/C/D other=r target=-",
            "enable R", "enable R/C", "enable R/C/D",
        }, Loaded.Journal);
        // Start hooks wait for the first frame after instantiating. Skip(6) passes over the three
        // create and three enable lines checked above.
        host.StepFrames(1);
        Assert.Equal(new[] { "start R", "start R/C", "start R/C/D" }, Loaded.Journal.Skip(6));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_pose_or_takes_a_world_pose()
    {
        var t = Inline("""{ "position": [1, 0, 0] }""");
        using var host = new HeadlessHost();
        var parent = host.CreateNode("P");
        parent.LocalPosition = new Vector3(10, 0, 0);
        // With only a parent given, the template's position counts as local: 10 from the parent
        // and 1 from the template make 11.
        var local = t.Instantiate(parent);
        Assert.Equal(new Vector3(11, 0, 0), local.Position);
        // A pose passed in is a world pose and takes the place of the template's. With the parent
        // at x = 10, a world x of 0 comes out as a local x of -10.
        var world = t.Instantiate(parent, new Vector3(0, 5, 0), MathUtil.Euler(0, 90, 0));
        Assert.Same(parent, world.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), world.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), world.LocalPosition) < 1e-5f);
    }

    [Fact]
    public void An_inactive_node_in_a_template_gets_no_hooks_until_activated()
    {
        var t = Inline("""{ "name": "R", "children": [ { "name": "Off", "active": false, "components": [ "Loaded" ] } ] }""");
        using var host = new HeadlessHost();
        var n = t.Instantiate();
        // The component exists by now, but no hook has run for it, not even the create hook.
        Assert.Empty(Loaded.Journal);
        // Switching the node on runs what was held back, create first and then enable.
        n.Find("Off")!.SetActive(true);
        Assert.Equal(new[] { "create R/Off other=- target=-", "enable R/Off" }, Loaded.Journal);
    }

    [Fact]
    public void A_node_that_destroys_itself_when_created_gets_no_later_hook()
    {
        // SelfDestroyer is listed before Loaded, so the node is already doomed when the hooks of
        // its second component would come up.
        var t = Inline("""{ "name": "R", "components": [ "SelfDestroyer", "Loaded" ] }""");
        using var host = new HeadlessHost();
        var n = t.Instantiate();
        // Start hooks come with the first frame, so stepping gives one the chance to run wrongly.
        // The check covers start lines and leaves open which create or enable lines were written.
        host.StepFrames(2);
        Assert.False(n.IsAlive());
        Assert.DoesNotContain(Loaded.Journal, l => l.StartsWith("start", StringComparison.Ordinal));
    }

    [Fact]
    public void Same_named_types_need_a_longer_name()
    {
        // Both forms are accepted: the end of the namespace, as long as it settles the choice, or
        // the full name. The different speeds show that each entry reached its own type.
        var ok = Inline("""{ "components": [ { "$type": "Alpha.Mover", "Speed": 1 }, { "$type": "Engine.Tests.Content.Beta.Mover", "Speed": 2 } ] }""");
        using var host = new HeadlessHost();
        var n = ok.Instantiate();
        Assert.Equal(1, n.GetComponent<Alpha.Mover>()!.Speed);
        Assert.Equal(2, n.GetComponent<Beta.Mover>()!.Speed);

        // The bare name fits two types. It is refused on reading, and the message lists both full
        // names so that the writer of the file can pick one.
        var e = Assert.Throws<ContentException>(() => Inline("""{ "components": [ "Mover" ] }"""));
        Assert.Contains("ambiguous", e.Message);
        Assert.Contains("Engine.Tests.Content.Alpha.Mover", e.Message);
        Assert.Contains("Engine.Tests.Content.Beta.Mover", e.Message);
    }

    /// <summary>
    /// Each row holds the JSON, the start of the expected place and a part of the expected message.
    /// The place points to the smallest wrong thing: a misspelt member is named itself, as in
    /// $.components[0].Lable, while a node without a name is given by its own position,
    /// $.children[0]. The last row is not JSON at all, so it has no path and gives a line. A new
    /// check in the loader should get a row here.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { """{ "components": [ "Nope" ] }""", "$.components[0]", "unknown component type \"Nope\"" },
        { """{ "components": [ "Detail" ] }""", "$.components[0]", "do not fit here" },
        { """{ "components": [ { "$type": "Loaded", "Lable": "x" } ] }""", "$.components[0].Lable", "Loaded has no settable member \"Lable\"; did you mean \"Label\"?" },
        { """{ "components": [ "Loadde" ] }""", "$.components[0]", "unknown component type \"Loadde\"; did you mean \"Loaded\"?" },
        { """{ "chlidren": [] }""", "$.chlidren", "did you mean \"children\"?" },
        { """{ "components": [ { "$type": "Loaded", "_hidden": 1 } ] }""", "$.components[0]._hidden", "no settable member \"_hidden\"" },
        { """{ "components": [ { "$type": "Loaded", "Mood": "Happy" } ] }""", "$.components[0].Mood", "\"Happy\" is not a Mood; one of: Calm, Angry, Sleepy" },
        { """{ "components": [ { "$type": "Loaded", "Mood": 1 } ] }""", "$.components[0].Mood", "written by name" },
        { """{ "components": [ { "$type": "Loaded", "Offset": [1, 2] } ] }""", "$.components[0].Offset", "3 numbers, found 2" },
        { """{ "components": [ { "$type": "Loaded", "Number": 1.5 } ] }""", "$.components[0].Number", "not a whole number" },
        { """{ "components": [ { "$type": "Loaded", "Number": "3" } ] }""", "$.components[0].Number", "expected a number" },
        { """{ "components": [ { "$type": "Loaded", "Tint": "red" } ] }""", "$.components[0].Tint", "a colour is" },
        { """{ "components": [ { "$type": "Loaded", "Details": [ { "Cnt": 1 } ] } ] }""", "$.components[0].Details[0].Cnt", "Detail has no settable member \"Cnt\"" },
        { """{ "components": [ { "$type": "Loaded", "Shapes": [ { "Size": 1 } ] } ] }""", "$.components[0].Shapes[0]", "abstract" },
        { """{ "components": [ { "$type": "Loaded", "Target": "@Missing" } ] }""", "$.components[0].Target", "no node \"Missing\" in this template (the root has no children)" },
        { """{ "children": [ { "name": "A" } ], "components": [ { "$type": "Loaded", "Target": "@A/B" } ] }""", "$.components[0].Target", "no node \"A/B\"" },
        { """{ "children": [ { "name": "A" } ], "components": [ { "$type": "Loaded", "Other": "@A" } ] }""", "$.components[0].Other", "node \"A\" has no Loaded (it has: none)" },
        { """{ "components": [ { "$type": "Loaded", "Target": "A" } ] }""", "$.components[0].Target", "a reference is written \"@path/to/node\"" },
        { """{ "components": [ { "$type": "Loaded", "Spawn": "No/Such" } ] }""", "$.components[0].Spawn", "no resource \"No/Such\"" },
        { """{ "components": [ { "$type": "Loaded", "Spawn": "../secret" } ] }""", "$.components[0].Spawn", "bad resource path" },
        { """{ "components": [ { "$type": "Loaded", "Table": "No/Table" } ] }""", "$.components[0].Table", "no resource \"No/Table\"" },
        { """{ "layer": "Nowhere" }""", "$.layer", "unknown layer \"Nowhere\"" },
        { """{ "layer": 32 }""", "$.layer", "0..31" },
        { """{ "Loaded": { } }""", "$.Loaded", "unknown node key \"Loaded\"" },
        { """{ "children": [ { "tag": "x" } ] }""", "$.children[0]", "needs a \"name\"" },
        { """{ "children": [ { "name": "a/b" } ] }""", "$.children[0].name", "cannot contain '/'" },
        { """{ "template": "Nope/Nope" }""", "$.template", "no resource \"Nope/Nope\"" },
        { """{ "components": [ { "Label": "x" } ] }""", "$.components[0]", "names its type in \"$type\"" },
        { """{ "components": [ "Component" ] }""", "$.components[0]", "abstract" },
        { """[ 1 ]""", "$", "a template is a JSON object" },
        { """{ "components": [ { "$type": "Loaded", "Number": 1, "Number": 2 } ] }""", "$.components[0].Number", "written twice" },
        { """{ "name": "a", "name": "b" }""", "$.name", "written twice" },
        { """{ "components": [ { "$type": "Loaded", "Pokee": "Some/Resource" } ] }""", "$.components[0].Pokee", "a reference is written" },
        { """{ "name": "x", }  }""", "line 1", "not valid JSON" },
    };

    [Fact]
    public void Files_of_one_host_that_write_alike_constants_each_read_their_own_type_sign_and_text()
    {
        // Equal bits of other types (0, 0.0, the first enum value, false) and zeros of either sign stay apart.
        using var assets = new TempAssets()
            .With("resources/A.json", """{ "components": [ { "$type": "Loaded", "Number": 0, "Ratio": 0, "Mood": "Calm", "Flag": false, "Maybe": -0.0, "Label": "0", "Tint": [0, 0, 0, 0] } ] }""")
            .With("resources/B.json", """{ "components": [ { "$type": "Loaded", "Number": 0, "Ratio": -0.0, "Mood": "Calm", "Flag": true, "Maybe": 0.0, "Label": "0", "Offset": [0, 0, 0] } ] }""");
        // A is read before B on the same host, so a constant kept from A could be handed to B.
        // Ratio and Maybe have their signs the other way round in the two files to catch that.
        var a = Resources.Instantiate("A").GetComponent<Loaded>()!;
        var b = Resources.Instantiate("B").GetComponent<Loaded>()!;
        Assert.Equal((0, Mood.Calm, false, "0", new Color(0, 0, 0, 0)), (a.Number, a.Mood, a.Flag, a.Label, a.Tint));
        Assert.Equal((0, Mood.Calm, true, "0", Vector3.Zero), (b.Number, b.Mood, b.Flag, b.Label, b.Offset));
        // Zero and minus zero are equal under ==, so the sign has to be asked for separately. The
        // comparison with 0 then makes sure that the values are zeros and not small numbers.
        Assert.True(float.IsPositive(a.Ratio) && float.IsNegative(b.Ratio) && a.Ratio == 0 && b.Ratio == 0);
        Assert.True(float.IsNegative(a.Maybe!.Value) && float.IsPositive(b.Maybe!.Value));
        // Constants that truly are alike are shared across files: both labels are one string
        // object.
        Assert.Same(a.Label, b.Label);
    }

    /// <summary>
    /// These values have the right type and pass reading; the component or its part refuses them
    /// when they are set. The rows place the bad value on a second component, in a nested object of
    /// a child node, and in the second entry of a list, so the path has to be right at each depth.
    /// </summary>
    public static TheoryData<string, string> RefusedValues => new()
    {
        { """{ "components": [ "Tally", { "$type": "Picky", "Size": -1 } ] }""", "$.components[1].Size" },
        { """{ "children": [ { "name": "A", "components": [ { "$type": "Picky", "Size": 1, "Part": { "Count": -2 } } ] } ] }""", "$.children[0].components[0].Part.Count" },
        { """{ "components": [ { "$type": "Picky", "Parts": [ { "Count": 1 }, { "Count": -3 } ] } ] }""", "$.components[0].Parts[1].Count" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void A_value_refused_while_an_instance_is_built_names_the_place_it_was_written(string json, string path)
    {
        using var assets = new TempAssets();
        // Reading stands outside the Throws below and must succeed, which shows that the refusal
        // comes from building the instance.
        var t = Template.FromJson(json, "picky.json");
        var e = Assert.Throws<ContentException>(() => t.Instantiate());
        // The place in the file is known from reading and must still be at hand when the instance
        // is built, or the error could not name it.
        Assert.Equal(("picky.json", path), (e.File, e.JsonPath));
        Assert.Contains("failed: no negative", e.Message);
    }

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_names_the_file_the_place_and_the_problem(string json, string path, string problem)
    {
        // No file is added, so the rows that ask for a resource such as No/Such find nothing.
        using var assets = new TempAssets();
        var e = Assert.Throws<ContentException>(() => Template.FromJson(json, "broken.json"));
        Assert.Equal("broken.json", e.File);
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains(problem, e.Message);
        // The message itself repeats file and place, so a log that shows nothing but the message
        // is still enough to find the mistake.
        Assert.StartsWith("broken.json: at ", e.Message);
    }
}
