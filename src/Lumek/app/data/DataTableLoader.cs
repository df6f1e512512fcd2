using Engine;
using Engine.Content;

namespace LumekGame.Data;

/// <summary>A table that would crash or stall the game; the message names the table and the field.</summary>
public sealed class DataTableException : Exception
{
    public DataTableException(IReadOnlyList<string> problems)
        : base("data tables are not usable:\n  " + string.Join("\n  ", problems)) => Problems = problems;

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>Reads table assets: resources under "Data/" whose "$type" names the table's type.</summary>
public static class DataTableLoader
{
    /// <summary>Loads the table "Data/{name}"; a missing file, a syntax error or an unknown field names the table.</summary>
    public static T Load<T>(string name) where T : class
    {
        try
        {
            return Resources.Load<T>("Data/" + name);
        }
        catch (Exception e) when (e is ContentException or FileNotFoundException or InvalidOperationException or InvalidCastException)
        {
            throw new DataTableException(new[] { $"{name}: {e.Message}" });
        }
    }

    /// <summary>Registers the game's types with the content loader (idempotent).</summary>
    public static void RegisterGameTypes() => ContentTypes.Register(typeof(DataTableLoader).Assembly);
}

/// <summary>Every table of the game, loaded together and checked together.</summary>
public sealed class GameTables
{
    public const string SystemName = "DataSystem";
    public const string StageName = "DataStage";
    public const string StageCatName = "DataStageCat";
    public const string AvatarName = "DataAvatar";
    public const string BgName = "DataBg";
    public const string DailyBonusName = "DataDailyBonus";
    public const string MultipleSystemName = "DataMultipleSystem";
    /// <summary>The rival-name table, a text asset (JSON the versus mode reads itself).</summary>
    public const string UserNamePath = "Multiple/UserName";
    public static readonly string[] MultipleNames = { "DataMultipleEasy", "DataMultipleNormal", "DataMultipleHard" };

    public DataSystem System = new();
    public DataStage Stage = new();
    public DataStage StageCat = new();
    public DataAvatar Avatar = new();
    public DataBg Bg = new();
    public DataDailyBonus DailyBonus = new();
    /// <summary>One per versus difficulty, Easy, Normal, Hard.</summary>
    public DataMultiple[] Multiple = { new(), new(), new() };
    public DataMultipleSystem MultipleSystem = new();
    public App.Game.Multiple.UserName UserName = new();

    private sealed class State
    {
        public GameTables? Shipped;
    }

    /// <summary>The shipped tables, loaded and checked once per run (per host).</summary>
    public static GameTables Shipped
    {
        get
        {
            var s = HostState.Of<State>();
            return s.Shipped ??= Load();
        }
    }

    /// <summary>Loads every table from the assets folder and checks them; throws with every problem found.</summary>
    public static GameTables Load()
    {
        DataTableLoader.RegisterGameTypes();
        var t = new GameTables
        {
            System = DataTableLoader.Load<DataSystem>(SystemName),
            Stage = DataTableLoader.Load<DataStage>(StageName),
            StageCat = DataTableLoader.Load<DataStage>(StageCatName),
            Avatar = DataTableLoader.Load<DataAvatar>(AvatarName),
            Bg = DataTableLoader.Load<DataBg>(BgName),
            DailyBonus = DataTableLoader.Load<DataDailyBonus>(DailyBonusName),
            Multiple = MultipleNames.Select(n => DataTableLoader.Load<DataMultiple>(n)).ToArray(),
            MultipleSystem = DataTableLoader.Load<DataMultipleSystem>(MultipleSystemName),
        };
        t.UserName = ReadUserName(out var unread);
        var problems = DataTableCheck.Check(t);
        if (unread is not null) problems.Insert(0, unread);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error("data table: " + p);
            throw new DataTableException(problems);
        }
        return t;
    }

    // The rival names are JSON in a text asset; one that is missing or does not read is a problem like any other
    // (the empty table in its place adds its own), so every problem shows at once.
    private static App.Game.Multiple.UserName ReadUserName(out string? problem)
    {
        problem = null;
        var text = Resources.TryLoad<TextAsset>(UserNamePath);
        if (text is null)
        {
            problem = $"{App.Game.Multiple.UserName.TableName}: {UserNamePath}.txt is missing";
            return new App.Game.Multiple.UserName();
        }
        try { return App.Game.Multiple.UserName.Read(text.Text); }
        catch (DataTableException e)
        {
            problem = e.Problems[0];
            return new App.Game.Multiple.UserName();
        }
    }
}
