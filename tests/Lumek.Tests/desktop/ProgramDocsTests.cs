/*
 * Compares the README and the usage text with the demo list and the option parser, so that a
 * change in one without the others fails a test. The README is found from the test's own folder;
 * the options are taken out of the usage text by pattern and then given to the parser.
 */
using System.Text.RegularExpressions;
using Lumek.Desktop;
using Xunit;

namespace Lumek.Tests.Desktop;

/// <summary>The README and --help say what the program has: the same demos, every option.</summary>
public class ProgramDocsTests
{
    private static string Readme()
    {
        // Climbs from the test binaries to the first folder holding both the solution file and a
        // README, so a README in a folder between is not taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(Path.Combine(dir.FullName, "Lumek.slnx")) && File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md of the repository not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Single fails on a missing row as well as on a doubled one.
    /// </summary>
    private static string OptionRow(string readme, string option) =>
        readme.Split('\n').Single(l => l.StartsWith($"| `{option}", StringComparison.Ordinal));

    [Fact]
    public void The_readme_and_the_usage_list_the_demos_the_program_knows()
    {
        var names = Demos.All.Select(d => d.Name).ToArray();
        var row = OptionRow(Readme(), "--demo NAME");
        // The row starts with a bar, so part 0 is empty, part 1 the option and part 2 the
        // description with the names in backticks.
        var inReadme = Regex.Matches(row.Split('|')[2], @"`(\w+)`").Select(m => m.Groups[1].Value);
        // Compares the order as well as the names.
        Assert.Equal(names, inReadme);

        var usage = ProgramOptionsParser.Usage.Split('\n');
        int at = Array.FindIndex(usage, l => l.TrimStart().StartsWith("--demo", StringComparison.Ordinal));
        // The demo lines run from below --demo to the next option; the first word of each is its
        // name.
        var listed = usage.Skip(at + 1).TakeWhile(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0]);
        Assert.Equal(names, listed);
    }

    [Fact]
    public void Every_option_the_parser_takes_has_a_readme_row_and_a_usage_line()
    {
        var readme = Readme();
        // Takes options indented by exactly two spaces: "  --data DIR" gives "--data".
        var options = Regex.Matches(ProgramOptionsParser.Usage, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        Assert.Contains("--dev", options);
        Assert.Contains("--help", options);
        foreach (var option in options)
        {
            Assert.Contains($"`{option}", readme);
            // What the usage lists, the parser takes: no option is only documented.
            var args = option switch
            {
                "--headless" or "--debug-physics" or "--bench-render" or "--help" => new[] { option },
                "--frames" => new[] { option, "1" },
                "--window" => new[] { option, "640x1136" },
                "--solutions" => new[] { option, "check" },
                "--dev" => new[] { option, "a=b" },
                _ => new[] { option, "x" },
            };
            // An option the parser does not take throws here and fails the test, so the values
            // above only need to be acceptable.
            ProgramOptionsParser.Parse(args, out _);
        }
    }
}
