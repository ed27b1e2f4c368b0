using System.CommandLine;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Cli;

/// <summary>
/// The `ringrise` command line: the root command plays (in a window, or headless), subcommands do other jobs.
/// A new subcommand is one class with a <c>Create()</c> that returns its <see cref="Command"/>, listed here.
/// </summary>
internal static class RingriseCommand
{
    private static readonly Func<Command>[] Subcommands = [Bake.BakeCommand.Create, Bench.BenchCommand.Create, Soak.SoakCommand.Create, Audio.SoundsCommand.Create];

    public static RootCommand Create()
    {
        var root = new RootCommand("Ringrise: climb the course, grow your train of balls, smash the bonus walls.");
        var play = new PlayOptionSet();
        play.AddTo(root);
        root.SetAction(parse =>
        {
            var options = play.Read(parse);
            return PlayOptionSet.Check(options) is { } problem
                ? throw new HostFailure($"{problem} (see --help)", ExitCodes.BadArguments)
                : PlayMode.Run(options);
        });
        foreach (var create in Subcommands)
        {
            root.Subcommands.Add(create());
        }

        HelpExamples.AddTo(root);

        return root;
    }

    /// <summary>
    /// The parser's message in the player's words: "Cannot parse argument 'abc' for option '--seed' as expected type
    /// 'System.UInt64'" becomes "--seed: 'abc' is not a whole number of 0 or more".
    /// </summary>
    internal static string PlainParseError(string message)
    {
        var m = System.Text.RegularExpressions.Regex.Match(message, @"^Cannot parse argument '(?<value>.*)' for (?:option|argument) '(?<option>[^']*)' as expected type '(?<type>[^']*)'\.?$");
        if (!m.Success)
        {
            // Whatever else names a runtime type, without the type.
            return System.Text.RegularExpressions.Regex.Replace(message, @" ?(?:as )?(?:expected )?type '?System\.[\w`.\[\], ]*'?", "");
        }

        var type = m.Groups["type"].Value;
        var expected = type switch
        {
            _ when type.Contains("UInt", StringComparison.Ordinal) => "a whole number of 0 or more",
            _ when type.Contains("Int", StringComparison.Ordinal) => "a whole number",
            _ when type.Contains("Single", StringComparison.Ordinal) || type.Contains("Double", StringComparison.Ordinal) => "a number",
            _ when type.Contains("Boolean", StringComparison.Ordinal) => "true or false",
            _ => "a value it takes",
        };
        return $"{m.Groups["option"].Value}: '{m.Groups["value"].Value}' is not {expected}";
    }

    /// <summary>
    /// <paramref name="message"/> on one line: a value from the command line or a file may hold line ends or other
    /// control characters, which are shown escaped instead of breaking the line.
    /// </summary>
    internal static string OneLine(string message)
    {
        if (!message.Any(char.IsControl))
        {
            return message;
        }

        var b = new System.Text.StringBuilder(message.Length + 8);
        foreach (var c in message)
        {
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }

        return b.ToString();
    }

    /// <summary>Parses and runs; every failure ends as one line on stderr and an exit code.</summary>
    public static int Run(string[] args)
    {
        var parse = Create().Parse(args);
        if (parse.Errors.Count > 0)
        {
            // The help of the command the mistake is in: `ringrise soak --runs x` points at `soak --help`.
            var help = parse.CommandResult.Command is RootCommand ? "--help" : $"{parse.CommandResult.Command.Name} --help";
            Console.Error.WriteLine($"ringrise: {OneLine(PlainParseError(parse.Errors[0].Message))} (see {help})");
            return ExitCodes.BadArguments;
        }

        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (HostFailure e)
        {
            Console.Error.WriteLine($"ringrise: {OneLine(e.Message)}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ringrise: unexpected failure: {e.GetType().Name}: {OneLine(e.Message)}");
            return ExitCodes.Failure;
        }
    }
}
