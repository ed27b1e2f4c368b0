using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Soak;

/// <summary>
/// <c>ringrise soak</c> as the player's machine runs it. Memory is left to the long soak: over a few dozen runs
/// its growth is noise.
/// </summary>
public partial class SoakTests
{
    private const int Parts = 5;
    private const int RunsEach = 10;
    private static readonly TimeSpan PartWithin = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task Fifty_soak_runs_pass_and_leave_one_level_per_win_and_their_analytics_lines()
    {
        // Fifty runs in one process would hold one core for well over two minutes; five processes of ten, each
        // starting ten levels above the last, play the same fifty levels in a fifth of the time.
        using var root = new TempDir();
        var parts = await Task.WhenAll(Enumerable.Range(0, Parts).Select(i => Task.Run(() => Part(root, i))));

        Assert.Equal(Parts * RunsEach, parts.Sum(p => p.Runs));
        Assert.All(parts, p => Assert.True(p.Won > 0, $"part {p.Index} won no run:\n{p.Output}"));
    }

    [Fact]
    public void A_soak_whose_progress_cannot_be_stored_fails_naming_what_was_missing()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Write("blocker", ""), "data");

        var r = Executable.Run(["soak", "--runs", "1", "--data-dir", data]);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("FAILED: run 1 (won): analytics lines [], expected [level_start, level_finish]", r.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("soak passed", r.StdOut, StringComparison.Ordinal);
    }

    private static PartResult Part(TempDir root, int index)
    {
        var dir = Path.Combine(root.Path, "part" + index.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var level = 1 + (index * RunsEach);
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"QVLevelTE4\": {level}, \"QVLevelTExt4\": {level}}}");

        var r = Executable.Run(["soak", "--runs", RunsEach.ToString(CultureInfo.InvariantCulture), "--seed", (index + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", dir], timeout: PartWithin);

        var output = r.StdOut + r.StdErr;
        Assert.True(r.ExitCode == 0, output);
        Assert.Contains("soak passed", r.StdOut, StringComparison.Ordinal);

        // What the soak says it checked, seen from outside: the stored counters and the analytics lines.
        var outcome = Outcome().Match(r.StdOut);
        Assert.True(outcome.Success, output);
        var runs = int.Parse(outcome.Groups["runs"].Value, CultureInfo.InvariantCulture);
        var won = int.Parse(outcome.Groups["won"].Value, CultureInfo.InvariantCulture);
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "settings.json")));
        Assert.Equal(level + won, settings.RootElement.GetProperty("QVLevelTE4").GetInt32());
        Assert.Equal(level + won, settings.RootElement.GetProperty("QVLevelTExt4").GetInt32());
        var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(runs, events.Count(e => e == "level_start"));
        Assert.Equal(won, events.Count(e => e == "level_finish"));
        return new PartResult(index, runs, won, output);
    }

    [GeneratedRegex(@"^soak: (?<runs>\d+) runs .*?: (?<won>\d+) complete,", RegexOptions.Multiline)]
    private static partial Regex Outcome();

    private sealed record PartResult(int Index, int Runs, int Won, string Output);
}
