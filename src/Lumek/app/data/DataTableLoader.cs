using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace LumekGame.Data;

/// <summary>A table that would crash or stall the game; the message names the table and the field.</summary>
public sealed class DataTableException : Exception
{
    public DataTableException(IReadOnlyList<string> problems)
        : base("data tables are not usable:\n  " + string.Join("\n  ", problems)) => Problems = problems;

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>Reads table assets: JSON objects whose members are the table's fields, by name.</summary>
public static class DataTableLoader
{
    // Strict on purpose: a misspelt field in a hand-written table is an error, not a silent default.
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
    };

    /// <summary>The game's read-only assets folder (shipped beside the program).</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Parses one table; a syntax error or an unknown field names the table.</summary>
    public static T Parse<T>(string json, string tableName) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new DataTableException(new[] { $"{tableName}: the file is empty" });
        }
        catch (JsonException e)
        {
            throw new DataTableException(new[] { $"{tableName}: {e.Message}" });
        }
    }

    /// <summary>Loads "Data/{name}.json" from the assets folder.</summary>
    public static T Load<T>(string name, string? folder = null) where T : class
    {
        var path = Path.Combine(folder ?? AssetsFolder, "Data", name + ".json");
        if (!File.Exists(path)) throw new DataTableException(new[] { $"{name}: file missing ({path})" });
        return Parse<T>(File.ReadAllText(path), name);
    }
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

    private static GameTables? _shipped;

    /// <summary>The shipped tables, loaded and checked once per run.</summary>
    public static GameTables Shipped => _shipped ??= Load();

    /// <summary>Loads every table from the assets folder and checks them; throws with every problem found.</summary>
    public static GameTables Load(string? folder = null)
    {
        var t = new GameTables
        {
            System = DataTableLoader.Load<DataSystem>(SystemName, folder),
            Stage = DataTableLoader.Load<DataStage>(StageName, folder),
            StageCat = DataTableLoader.Load<DataStage>(StageCatName, folder),
            Avatar = DataTableLoader.Load<DataAvatar>(AvatarName, folder),
            Bg = DataTableLoader.Load<DataBg>(BgName, folder),
            DailyBonus = DataTableLoader.Load<DataDailyBonus>(DailyBonusName, folder),
            Multiple = MultipleNames.Select(n => DataTableLoader.Load<DataMultiple>(n, folder)).ToArray(),
            MultipleSystem = DataTableLoader.Load<DataMultipleSystem>(MultipleSystemName, folder),
        };
        var problems = DataTableCheck.Check(t);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error("data table: " + p);
            throw new DataTableException(problems);
        }
        return t;
    }
}
