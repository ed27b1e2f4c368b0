using System.CommandLine;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Soak;

/// <summary>
/// <c>ringrise soak [--runs 1000] [--seed S] [--data-dir DIR]</c>: many bot runs in one process, each checked for
/// handler errors, stored progress and analytics, and the whole for memory growth; exits 1 on any failed check.
/// </summary>
internal static class SoakCommand
{
    public static Command Create()
    {
        var runs = new Option<int>("--runs") { Description = "Bot runs to play in this process", DefaultValueFactory = _ => 1000, HelpName = "N" };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the random source", DefaultValueFactory = _ => 1UL, HelpName = "S" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Data directory to play in (default: a temporary one, removed afterwards)", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Log debug messages" };
        var command = new Command("soak", "Play many seeded bot runs headless and check errors, memory, stored progress and analytics");
        foreach (var option in (Option[])[runs, seed, dataDir, verbose])
        {
            command.Options.Add(option);
        }

        command.SetAction(parse =>
        {
            var count = parse.GetValue(runs);
            if (count < 1)
            {
                throw new HostFailure("--runs must be at least 1 (see soak --help)", ExitCodes.BadArguments);
            }

            // An unset variable in a script must not send a soak into the player's own data directory.
            if (parse.GetValue(dataDir) is { } named && string.IsNullOrWhiteSpace(named))
            {
                throw new HostFailure("--data-dir needs a path, not an empty one (see soak --help)", ExitCodes.BadArguments);
            }

            using var logs = HostLogging.Create(parse.GetValue(verbose));
            var log = logs.CreateLogger("ringrise");
            var result = SoakRun.Play(count, parse.GetValue(seed), parse.GetValue(dataDir), log, Console.Out);
            foreach (var line in result.Summary())
            {
                Console.WriteLine(line);
            }

            return result.Passed ? ExitCodes.Success : ExitCodes.Failure;
        });
        return command;
    }
}
