namespace Engine.Content;

/// <summary>
/// A content file that cannot be used as written: unknown type, member, enum value, reference or resource path,
/// or a value of the wrong shape. The message names the file and the place inside it ("$.children[2].components[0]").
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: at {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file, relative to the assets folder where possible ("resources/Rope/Rope.json").</summary>
    public string File { get; }

    /// <summary>Where inside the file, as a JSON path from "$".</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }
}
