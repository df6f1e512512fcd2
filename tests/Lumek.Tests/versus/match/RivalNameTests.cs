/*
 * Covers how a rival is drawn from a JSON name table, from the text to the finished name, country
 * and avatar group. Table builds the JSON, Res hands it to a UserNameRes component in a spawned
 * node, and the static UserNameRes.GetUser then draws from the table that the current host has
 * loaded. Because that table is kept per host, each test that draws starts from its own Host. The
 * remaining tests look at how bad tables are refused and at the shipped table, with the skins and
 * flags it relies on.
 */
using Engine;
using Engine.Content;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Presenter.Multiple;
using LumekGame.Core;
using LumekGame.Data;
using UserName = LumekGame.App.Game.Multiple.UserName;
using Xunit;

namespace Lumek.Tests.Versus.Match;

/// <summary>The invented rivals: the table, its checks, the draw, the component that reads it once, and the flags.</summary>
public sealed class RivalNameTests
{
    /// <summary>
    /// Makes the new host current, so the static lookups turn to it at once, and fixes the random
    /// seed so that draws repeat from run to run. The assets folder is needed by the tests that use
    /// shipped data. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host(int seed = 3)
    {
        var host = new HeadlessHost();
        host.MakeCurrent();
        ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        LumekGame.Utility.Utility.SetRandomSeed(seed);
        return host;
    }

    /// <summary>
    /// Builds a table with one name group, whose defaults pass the checks so that a test can spoil
    /// or vary a single part. The users are passed without their brackets, while groups and
    /// countries bring their own. The weight is a string because it goes into the JSON as it
    /// stands.
    /// </summary>
    private static string Table(string users, string groups = "[ { \"No\": 4, \"Prob\": 1 } ]",
        string countries = "[ { \"Name\": \"A\", \"Code\": 5, \"Prob\": 1 } ]", string prob = "1") =>
        $"{{ \"Groups\": [ {{ \"Prob\": {prob}, \"Users\": [ {users} ] }} ], \"Countries\": {countries}, \"UserGroups\": {groups} }}";

    /// <summary>
    /// Sets the JSON before the node is spawned, because the component has read it by the time
    /// Spawn returns. The name is the one that appears in the log when the table is refused.
    /// </summary>
    private static UserNameRes Res(HeadlessHost host, string text, string name = "Test")
    {
        var n = new Node("Names");
        var res = n.AddComponent<UserNameRes>();
        res._Json = new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(text));
        host.Spawn(n);
        return res;
    }

    [Theory]
    [InlineData("Kite***", "^Kite[0-9]{3}$")]
    [InlineData("__**", "^[A-Za-z]{2}[0-9]{2}$")]
    [InlineData("Moonrope", "^Moonrope$")]
    [InlineData("_ropes*", "^[A-Za-z]ropes[0-9]$")]
    public void A_name_template_fills_letters_and_digits_and_keeps_the_rest(string template, string pattern)
    {
        using var host = Host();
        Res(host, Table($"{{ \"Name\": \"{template}\", \"Code\": 1 }}"));
        // A star becomes a digit and an underscore a letter, so "_ropes*" may give "Kropes7". The
        // draw is repeated because one lucky name would prove little.
        for (int i = 0; i < 20; i++) Assert.Matches(pattern, UserNameRes.GetUser()!.Name);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-1, 5)]
    [InlineData(7, 7)]
    public void A_user_without_a_country_gets_one_drawn_and_a_fixed_one_keeps_it(int code, int expected)
    {
        using var host = Host();
        // Codes 0 and -1 both count as no country and lead to a draw, which can only give 5
        // because the other entry has weight 0. Code 7 stays although the country list does not
        // hold it.
        Res(host, Table($"{{ \"Name\": \"X\", \"Code\": {code} }}",
            countries: "[ { \"Name\": \"None\", \"Code\": 9, \"Prob\": 0 }, { \"Name\": \"A\", \"Code\": 5, \"Prob\": 3 } ]"));
        for (int i = 0; i < 10; i++) Assert.Equal(expected, UserNameRes.GetUser()!.Code);
    }

    [Fact]
    public void Weights_decide_the_group_and_the_avatar_group_and_the_drawn_rival_is_a_copy()
    {
        using var host = Host();
        // Only one entry in each weighted list has a weight above 0, so the outcome is certain
        // whatever the seed. The country list may be empty here because each user has a code of
        // its own. The user's Group of 99 gives way to the drawn avatar group, 6.
        var text = """
            { "Groups": [ { "Prob": 0, "Users": [ { "Name": "Never", "Code": 1 } ] },
                          { "Prob": 0, "Users": [ { "Name": "Never", "Code": 1 } ] },
                          { "Prob": 5, "Users": [ { "Name": "Always", "Code": 1, "Group": 99 } ] } ],
              "Countries": [], "UserGroups": [ { "No": 0, "Prob": 0 }, { "No": 6, "Prob": 2 } ] }
            """;
        Res(host, text);
        var a = UserNameRes.GetUser()!;
        Assert.Equal(("Always", 6), (a.Name, a.Group));
        // Changing the drawn rival must not reach the table. The second draw would show a changed
        // name, but Group is drawn afresh each time, so only the look into _Data below can show
        // that 99 is still there.
        a.Name = "Changed";
        a.Group = -3;
        var b = UserNameRes.GetUser()!;
        Assert.Equal(("Always", 6), (b.Name, b.Group));
        Assert.Equal("Always", UserNameRes._Data!.Groups[2].Users[0].Name);
        Assert.Equal(99, UserNameRes._Data!.Groups[2].Users[0].Group);
    }

    [Fact]
    public void The_first_table_read_in_a_run_stays_and_without_a_component_there_is_no_rival()
    {
        using var host = Host();
        // Must come before the first Res, since a loaded table stays for the rest of the run.
        Assert.Null(UserNameRes.GetUser());
        var first = Res(host, Table("{ \"Name\": \"First\", \"Code\": 1 }"));
        var later = Res(host, Table("{ \"Name\": \"Second\", \"Code\": 1 }"));
        // The instance moves on to the newest component while the data stays with the first table,
        // so the two can belong to different components.
        Assert.Same(later, UserNameRes._Instance);
        Assert.Equal("First", UserNameRes.GetUser()!.Name);
        Assert.NotSame(first, UserNameRes._Instance);

        // Another run reads its own.
        using var other = Host();
        // Host has already made the new run current, so this component finds no table loaded and
        // reads its own.
        Res(other, Table("{ \"Name\": \"Second\", \"Code\": 1 }"));
        Assert.Equal("Second", UserNameRes.GetUser()!.Name);
    }

    /// <summary>
    /// Pairs a table with the beginning of the problem it must raise. The country list is only
    /// required when some user lacks a code: with code 1 an empty list passes, with code 0 it is
    /// refused. Broken JSON is reported through the same exception as a bad value.
    /// </summary>
    public static TheoryData<string, string> BadTables() => new()
    {
        { "{ \"Groups\": [], \"Countries\": [], \"UserGroups\": [ { \"No\": 0, \"Prob\": 1 } ] }", "UserName.Groups: must hold at least one entry" },
        { Table("{ \"Name\": \"X\", \"Code\": 1 }", prob: "0"), "UserName.Groups: the weights (Prob) must add up to more than 0" },
        { "{ \"Groups\": [ { \"Prob\": 1, \"Users\": [] } ], \"UserGroups\": [ { \"No\": 0, \"Prob\": 1 } ] }", "UserName.Groups[0].Users: must hold at least one entry" },
        { Table("{ \"Name\": \"X\", \"Code\": 1 }", groups: "[]"), "UserName.UserGroups: must hold at least one entry" },
        { Table("{ \"Name\": \"X\", \"Code\": 1 }", groups: "[ { \"No\": 0, \"Prob\": 0 } ]"), "UserName.UserGroups: the weights (Prob) must add up to more than 0" },
        { Table("{ \"Name\": \"X\", \"Code\": 0 }", countries: "[]"), "UserName.Countries: must hold at least one entry" },
        { Table("{ \"Name\": \"X\", \"Code\": 0 }", countries: "[ { \"Name\": \"A\", \"Code\": 3, \"Prob\": 0 } ]"), "UserName.Countries: the weights (Prob) must add up to more than 0" },
        { Table("{ \"Name\": \"X\", \"Code\": 1 }", countries: "[ { \"Name\": \"A\", \"Code\": 0, \"Prob\": 1 } ]"), "UserName.Countries[0].Code: a drawn country needs a code above 0, is 0" },
        { Table("{ \"Name\": \"\", \"Code\": 1 }"), "UserName.Groups[0].Users[0].Name: must be a name template" },
        { Table("{ \"Name\": \"X\", \"Code\": 1 }", prob: "-2"), "UserName.Groups[0].Prob: a weight cannot be negative, is -2" },
        { "{ \"Groups\": [ ", "UserName: does not read" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_refused_when_it_is_read_and_names_the_list(string text, string problem)
    {
        var e = Assert.Throws<DataTableException>(() => UserName.Parse(text));
        // One table can raise several problems, so the expected one only has to be among them, and
        // only its beginning is compared.
        Assert.Contains(e.Problems, p => p.StartsWith(problem));
    }

    [Fact]
    public void A_component_whose_table_is_bad_logs_it_and_keeps_the_shipped_table()
    {
        using var host = Host();
        using var log = Log.Capture();
        // The log capture has to be open already, because the refusal is logged while the
        // component is being spawned.
        Res(host, "{ \"Groups\": [] }", "Broken");
        Assert.True(log.Contains("rival names \"Broken\" are not usable"));
        var rival = UserNameRes.GetUser()!;
        Assert.False(string.IsNullOrEmpty(rival.Name));
        Assert.InRange(rival.Code, 1, 12);
    }

    [Fact]
    public void The_shipped_table_is_checked_with_every_table_and_its_avatar_groups_have_skins()
    {
        using var host = Host();
        // This table object is changed further down, so the checks on the shipped state have to
        // come first.
        var t = GameTables.Shipped;
        Assert.Empty(t.UserName.Validate());
        Assert.True(t.UserName.Groups.Count >= 4);
        var groups = t.Avatar.Skins.Select(s => s.Group).ToHashSet();
        Assert.All(t.UserName.UserGroups, g => Assert.Contains(g.No, groups));

        // A group number no skin has is a table problem at load.
        t.UserName.UserGroups.Add(new UserName.UserGroupData { No = 77, Prob = 1 });
        // The rule spans the name table and the avatar skins, so the whole set of tables is
        // checked here.
        Assert.Contains(DataTableCheck.Check(t), p => p.StartsWith("UserName.UserGroups[") && p.Contains("avatar group 77 has no skin"));
    }

    [Fact]
    public void Every_drawn_country_and_the_player_have_a_flag_and_a_missing_one_gives_none()
    {
        using var host = Host();
        // Zero is added by hand because it is the player's own code, which a table may not list as
        // a drawn country.
        foreach (var c in GameTables.Shipped.UserName.Countries.Select(c => c.Code).Append(0))
        {
            var sprite = BlueprintNationalFlag.GetRes(c);
            Assert.NotNull(sprite);
            Assert.Equal((96f, 64f), (sprite!.Size.X, sprite.Size.Y));
        }
        Assert.True(GameTables.Shipped.UserName.Countries.Count >= 12);
        Assert.Null(BlueprintNationalFlag.GetRes(404));
        // A template there that carries no flag component gives none too.
        TemplateRegistry.Of(host).Register("Flag/405", () => new Node("Not a flag"));
        // The flag is looked up under "Flag/" and the code, so this node is found but has no
        // sprite to give.
        Assert.Null(BlueprintNationalFlag.GetRes(405));
    }
}
