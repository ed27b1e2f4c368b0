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

    /// <summary>Parses and runs; every failure ends as one line on stderr and an exit code.</summary>
    public static int Run(string[] args)
    {
        var parse = Create().Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine($"ringrise: {parse.Errors[0].Message} (see --help)");
            return ExitCodes.BadArguments;
        }

        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (HostFailure e)
        {
            Console.Error.WriteLine($"ringrise: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ringrise: unexpected failure: {e.GetType().Name}: {e.Message}");
            return ExitCodes.Failure;
        }
    }
}
