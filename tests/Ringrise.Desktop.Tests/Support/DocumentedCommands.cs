using System.CommandLine.Parsing;
using System.Text.RegularExpressions;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>
/// The `ringrise` command lines that a document shows: its code blocks' lines and the first cell of its tables,
/// as the arguments the game would get. A table row names its values by placeholder (`--frames N`) and its choices
/// with bars (`--msaa 0|2|4`): each placeholder gets a sample value and each choice a line of its own.
/// </summary>
internal static partial class DocumentedCommands
{
    /// <summary>How the documents start the game: everything before the arguments.</summary>
    private static readonly string[] Launchers =
    [
        "xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project desktop -c Release",
        "dotnet run --project desktop -c Release",
        "./ringrise", "ringrise", "$R",
    ];

    private static readonly Dictionary<string, string> Samples = new(StringComparer.Ordinal)
    {
        ["N"] = "2", ["S"] = "1", ["W"] = "600", ["H"] = "900", ["P"] = "2",
        ["FILE"] = "out.json", ["DIR"] = "out", ["NAME"] = "run",
    };

    /// <summary>What a subcommand cannot parse without, for the rows that list its other options.</summary>
    private static readonly Dictionary<string, string[]> Required = new(StringComparer.Ordinal)
    {
        ["bench"] = ["--scenario", "run"],
        ["sounds"] = ["--out", "out"],
    };

    /// <summary>One documented command: the line as written and the arguments after the launcher.</summary>
    public sealed record Line(string Text, string[] Args);

    /// <summary>
    /// The command lines of the Markdown file at <paramref name="path"/>. Rows of a table under a heading that
    /// names a subcommand (`ringrise bench`) are that subcommand's options, after the ones it requires.
    /// </summary>
    public static List<Line> In(string path)
    {
        var lines = new List<Line>();
        var inCode = false;
        string? subcommand = null;
        foreach (var raw in File.ReadLines(path))
        {
            var text = raw.Trim();
            if (text.StartsWith("```", StringComparison.Ordinal))
            {
                inCode = !inCode;
                continue;
            }

            if (inCode)
            {
                if (Arguments(text.Split(" #", 2)[0].Trim()) is { } args)
                {
                    lines.Add(new Line(text, args));
                }
            }
            else if (text.StartsWith('#'))
            {
                subcommand = Subcommand().Match(text) is { Success: true } sub ? sub.Groups["name"].Value : null;
            }
            else if (FirstCell().Match(text) is { Success: true } cell)
            {
                foreach (var choice in Choices(cell.Groups["cell"].Value.Replace("\\|", "|", StringComparison.Ordinal)))
                {
                    var args = Arguments(choice);
                    if (args is null && choice.StartsWith("--", StringComparison.Ordinal))
                    {
                        args = subcommand is null ? Split(choice) : [subcommand, .. RequiredBesides(subcommand, choice), .. Split(choice)];
                    }

                    if (args is not null)
                    {
                        lines.Add(new Line(choice, args));
                    }
                }
            }
        }

        return lines;
    }

    /// <summary>The options <paramref name="subcommand"/> requires that <paramref name="row"/> does not give itself.</summary>
    private static IEnumerable<string> RequiredBesides(string subcommand, string row)
    {
        var required = Required.GetValueOrDefault(subcommand, []);
        return row.StartsWith(required.FirstOrDefault() ?? "\0", StringComparison.Ordinal) ? [] : required;
    }

    /// <summary>The arguments after a launcher, placeholders filled in; null when the line does not start the game.</summary>
    private static string[]? Arguments(string line)
    {
        // An environment variable before the command (`mesa_glthread=true ringrise`) is not an argument.
        line = EnvironmentVariable().Replace(line, "");
        foreach (var launcher in Launchers)
        {
            if (line == launcher || line.StartsWith(launcher + " ", StringComparison.Ordinal))
            {
                var rest = line[launcher.Length..].Trim();
                if (launcher.StartsWith("dotnet", StringComparison.Ordinal) || launcher.StartsWith("xvfb", StringComparison.Ordinal))
                {
                    // `dotnet run` hands the game only what follows its own `--`.
                    if (rest.Length > 0 && !rest.StartsWith("-- ", StringComparison.Ordinal))
                    {
                        return null;
                    }

                    rest = rest.Length > 0 ? rest[3..] : rest;
                }

                return Split(rest);
            }
        }

        return null;
    }

    private static string[] Split(string rest) =>
        [.. CommandLineParser.SplitCommandLine(rest).Select(a => Samples.GetValueOrDefault(a, a))];

    /// <summary>`--msaa 0|2|4` as three lines; a line without bars as itself.</summary>
    private static IEnumerable<string> Choices(string cell)
    {
        var bar = BarredWord().Match(cell);
        if (!bar.Success)
        {
            yield return cell;
            yield break;
        }

        foreach (var choice in bar.Value.Split('|'))
        {
            foreach (var line in Choices(cell[..bar.Index] + choice + cell[(bar.Index + bar.Length)..]))
            {
                yield return line;
            }
        }
    }

    [GeneratedRegex(@"^#+ .*`ringrise (?<name>[a-z]+)`")]
    private static partial Regex Subcommand();

    [GeneratedRegex(@"^\| `(?<cell>[^`]+)` \|")]
    private static partial Regex FirstCell();

    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*=\S+ )+")]
    private static partial Regex EnvironmentVariable();

    [GeneratedRegex(@"[\w-]+(\|[\w-]+)+")]
    private static partial Regex BarredWord();
}
