/*
 * Checks the seed chosen by the play and bench commands by parsing argument lists in memory,
 * without starting the game. For play, the parsed options are completed with a default seed from a
 * fixed instant, which makes the clock-based result predictable.
 */
using System.CommandLine;
using Ringrise.Desktop.Bench;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Tests;

/// <summary>Which seed a session plays with: a fresh one from the clock in the window, 1 where runs must repeat.</summary>
public class SeedTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 6, 0, 0, TimeSpan.Zero);
    private static readonly ulong ClockSeed = (ulong)Now.ToUnixTimeMilliseconds();

    /// <summary>
    /// An explicit seed wins in every mode, and "--seed 0" counts as given rather than missing.
    /// Without one, headless and screenshot runs get 1 and the remaining cases the clock's
    /// milliseconds.
    /// </summary>
    public static TheoryData<string[], ulong, bool> Cases => new()
    {
        { [], ClockSeed, true },
        { ["--scene", "Level 1", "--bot", "--msaa", "0"], ClockSeed, true },
        { ["--seed", "7"], 7, false },
        { ["--seed", "0"], 0, false },
        { ["--headless", "--frames", "10"], 1, false },
        { ["--headless", "--bot", "--runs", "3"], 1, false },
        { ["--headless", "--frames", "10", "--seed", "7"], 7, false },
        { ["--screenshot", "x.png", "--at-frame", "5"], 1, false },
        { ["--screenshot", "x.png", "--at-frame", "5", "--seed", "9"], 9, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_seed_comes_from_the_clock_only_in_the_window(string[] args, ulong seed, bool fromClock)
    {
        var set = new PlayOptionSet();
        var root = new RootCommand();
        set.AddTo(root);
        var parse = root.Parse(args);
        Assert.Empty(parse.Errors);

        var options = set.Read(parse).WithDefaultSeed(Now);

        Assert.Equal((seed, fromClock), (options.Seed, options.SeedFromClock));
    }

    [Fact]
    public void Benchmarks_default_to_seed_1()
    {
        var set = new BenchOptionSet();
        var command = new Command("bench");
        set.AddTo(command);

        // Only the required-looking scenario is passed, so the seed comes from the option's
        // default.
        Assert.Equal(1UL, set.Read(command.Parse(["--scenario", "run"])).Seed);
    }
}
