using System.Text.Json;
using LumekGame.Data;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The table of invented versus rivals: weighted groups of name templates, weighted countries for the rows that ask
/// for a drawn one, and weighted avatar groups. A JSON text whose keys are the field names below; read and checked
/// once, so a match never meets an empty list.
/// </summary>
public sealed class UserName
{
    public List<GroupData> Groups = new();
    public List<CountryData> Countries = new();
    public List<UserGroupData> UserGroups = new();

    public const string TableName = "UserName";

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and checks a table; a text that does not read, or any problem of <see cref="Validate"/>, throws <see cref="DataTableException"/>.</summary>
    public static UserName Parse(string text)
    {
        var table = Read(text);
        var problems = table.Validate();
        if (problems.Count > 0) throw new DataTableException(problems);
        return table;
    }

    /// <summary>Reads a table without checking it; a text that does not read throws <see cref="DataTableException"/>.</summary>
    public static UserName Read(string text)
    {
        UserName? table;
        try
        {
            table = JsonSerializer.Deserialize<UserName>(text, Json);
        }
        catch (JsonException e)
        {
            throw new DataTableException(new[] { $"{TableName}: does not read ({e.Message})" });
        }
        return table ?? throw new DataTableException(new[] { $"{TableName}: is empty" });
    }

    /// <summary>What would make a draw fail or come out wrong, each naming the list.</summary>
    public List<string> Validate()
    {
        var p = new List<string>();
        Weights(p, nameof(Groups), Groups, g => g?.Prob ?? 0);
        for (int i = 0; i < (Groups?.Count ?? 0); i++)
        {
            var g = Groups![i];
            if (g is null) { p.Add($"{TableName}.Groups[{i}]: is null"); continue; }
            if (g.Users is null or { Count: 0 }) { p.Add($"{TableName}.Groups[{i}].Users: must hold at least one entry"); continue; }
            for (int j = 0; j < g.Users.Count; j++)
                if (string.IsNullOrEmpty(g.Users[j]?.Name)) p.Add($"{TableName}.Groups[{i}].Users[{j}].Name: must be a name template");
        }
        Weights(p, nameof(UserGroups), UserGroups, g => g?.Prob ?? 0);
        bool drawsCountry = Groups?.Any(g => g?.Users?.Any(u => u is not null && u.Code <= 0) ?? false) ?? false;
        if (drawsCountry) Weights(p, nameof(Countries), Countries, c => c?.Prob ?? 0);
        for (int i = 0; i < (Countries?.Count ?? 0); i++)
            if (Countries![i] is { Code: <= 0 } c) p.Add($"{TableName}.Countries[{i}].Code: a drawn country needs a code above 0, is {c.Code}");
        return p;
    }

    private static void Weights<T>(List<string> p, string field, List<T>? list, Func<T, int> weight)
    {
        if (list is null or { Count: 0 })
        {
            p.Add($"{TableName}.{field}: must hold at least one entry");
            return;
        }
        long total = 0;
        for (int i = 0; i < list.Count; i++)
        {
            int w = weight(list[i]);
            if (w < 0) p.Add($"{TableName}.{field}[{i}].Prob: a weight cannot be negative, is {w}");
            else total += w;
        }
        if (total <= 0) p.Add($"{TableName}.{field}: the weights (Prob) must add up to more than 0");
    }

    /// <summary>
    /// A freshly drawn rival: a group by weight, an avatar group by weight, a user of the group uniformly; the copy's
    /// name template filled ("_" a random letter, "*" a random digit), its group the drawn avatar group, its code kept
    /// when above 0, else a country drawn by weight. The table is never changed.
    /// </summary>
    public UserData Draw()
    {
        var g = Groups[Utility.Utility.Random(Groups.Select(x => x.Prob).ToList())];
        var a = UserGroups[Utility.Utility.Random(UserGroups.Select(x => x.Prob).ToList())];
        var u = g.Users[Utility.Utility.GetRandom(g.Users.Count)];
        var copy = new UserData
        {
            Name = Utility.PasswordGenerator.Replace(u.Name),
            Code = u.Code,
            Group = a.No,
        };
        if (copy.Code <= 0) copy.Code = Countries[Utility.Utility.Random(Countries.Select(x => x.Prob).ToList())].Code;
        return copy;
    }

    public sealed class GroupData
    {
        public int Prob;
        public List<UserData> Users = new();
    }

    public sealed class UserData
    {
        /// <summary>A name template: "_" stands for a random letter, "*" for a random digit.</summary>
        public string Name = "";
        /// <summary>The country code; 0 or less asks for a drawn one.</summary>
        public int Code;
        /// <summary>The avatar group; a drawn rival's comes from <see cref="UserGroups"/> (the table's value has no effect).</summary>
        public int Group;
    }

    public sealed class CountryData
    {
        /// <summary>For the table's readers only.</summary>
        public string Name = "";
        public int Code;
        public int Prob;
    }

    public sealed class UserGroupData
    {
        /// <summary>An avatar group number, matched against the skin catalogue's groups.</summary>
        public int No;
        public int Prob;
    }
}
