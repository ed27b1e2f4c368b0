using System.CommandLine;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// `ringrise bench --scenario NAME`: plays a scenario of the real game and prints percentiles of simulation,
/// drawing and whole-frame time, bytes allocated per frame, peak bodies and gen-2 collections.
/// </summary>
internal static class BenchCommand
{
    public static Command Create()
    {
        var command = new Command("bench", "Measure a scenario of the game: frame times (p50, p95, p99), allocation, bodies");
        var set = new BenchOptionSet();
        set.AddTo(command);
        command.SetAction(parse =>
        {
            var options = set.Read(parse);
            return BenchOptionSet.Check(options) is { } problem
                ? throw new HostFailure($"{problem} (see bench --help)", ExitCodes.BadArguments)
                : Run(options);
        });
        return command;
    }

    /// <summary>When the bench command's action began: the command line parsed (the startup bench reports it).</summary>
    public static DateTime ActionEntered { get; private set; }

    public static int Run(BenchOptions options)
    {
        ActionEntered = DateTime.UtcNow;
        using var logs = HostLogging.Create(options.Verbose);
        var result = Measure(options, logs.CreateLogger("ringrise"));
        Console.WriteLine(options.Json ? result.ToJson() : result.ToText());
        return ExitCodes.Success;
    }

    public static BenchResult Measure(BenchOptions options, ILogger log) => options.Scenario switch
    {
        BenchOptions.Run => RunScenario.Measure(options, log),
        BenchOptions.BonusPeak => BonusPeakScenario.Measure(options, log),
        BenchOptions.Reload => ReloadScenario.Measure(options, log),
        BenchOptions.Startup => StartupScenario.Measure(options, log),
        _ => throw new HostFailure($"no scenario named '{options.Scenario}' (there are {string.Join(", ", BenchOptions.Scenarios)})", ExitCodes.BadArguments),
    };
}
