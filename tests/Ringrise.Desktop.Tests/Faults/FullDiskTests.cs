using System.Diagnostics;
using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// The real game on a data directory whose disk fills up while it plays and frees again: a small tmpfs, mounted
/// for the test (as root on Linux; skipped where mounting is not allowed).
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _mount;
    private SmallDisk? _disk;

    public FullDiskTests() => _mount = Path.Combine(_dir.Path, "disk");

    public void Dispose()
    {
        _disk?.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Progress_won_while_the_disk_is_full_is_written_once_there_is_room_and_no_analytics_line_is_torn()
    {
        Mount("1m");
        var data = Path.Combine(_mount, "data");
        var trace = Path.Combine(_dir.Path, "trace.jsonl");
        var report = Path.Combine(_dir.Path, "report.json");
        var settings = Path.Combine(data, "settings.json");

        var game = Executable.Launch(["--headless", "--bot", "--runs", "8", "--seed", "2", "--data-dir", data, "--trace", trace, "--report", report]);
        await PlayedRuns.WaitFor(() => File.Exists(settings), "the first won run stored");

        // Full to the last byte, then two more runs played on it (the trace, on another disk, shows them end).
        var clock = Stopwatch.StartNew();
        var runsAtStart = LastRun(trace);
        var filler = Fill(Path.Combine(_mount, "filler"));
        var runsAtFull = LastRun(trace);
        var filled = clock.Elapsed;
        await PlayedRuns.WaitFor(() => LastRun(trace) >= runsAtFull + 2, "two runs played on the full disk");
        File.Delete(filler);
        Assert.True(LastRun(trace) < 7, $"the session was nearly over before the disk had room again: runs {runsAtStart}, {runsAtFull} after {filled.TotalSeconds:F1} s, {LastRun(trace)} after {clock.Elapsed.TotalSeconds:F1} s");

        var result = await game.Finish(TimeSpan.FromMinutes(5));

        Assert.True(result.ExitCode == 0, result.StdErr);
        var wins = PlayedRuns.Wins(report);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(settings)))
        {
            Assert.True(1 + wins == doc.RootElement.GetProperty("QVLevelTE4").GetInt32(), result.StdErr);
            Assert.Equal(1 + wins, doc.RootElement.GetProperty("QVLevelTExt4").GetInt32());
        }

        // One warning for the one run of failures, and each report that made it is a whole line.
        Assert.Equal(1, Lines(result.StdErr).Count(l => l.Contains("Cannot write stored settings", StringComparison.Ordinal)));
        var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Where(l => l.Length > 0).ToList();
        Assert.All(analytics, line => JsonDocument.Parse(line).Dispose());
        Assert.True(analytics.Count >= 2);
        Assert.Empty(Directory.GetFiles(data, "settings.json.*tmp"));
    }

    [Fact]
    public void A_trace_that_fills_its_disk_ends_the_session_with_one_line_naming_it()
    {
        Mount("256k");
        var trace = Path.Combine(_mount, "trace.jsonl");

        var r = Executable.Run(["--headless", "--bot", "--runs", "50", "--trace", trace]);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(Lines(r.StdErr));
        Assert.Equal($"ringrise: --trace {trace}: No space left on device", line);
    }

    [Fact]
    public void A_report_that_does_not_fit_ends_with_one_line_and_leaves_the_old_report_whole()
    {
        // One page, the old report's: the start-up check's byte still fits in it, a new file does not.
        Mount("4k");
        var report = Path.Combine(_mount, "report.json");
        File.WriteAllText(report, "{\"runs\": []}");

        var r = Executable.Run(["--headless", "--bot", "--runs", "1", "--report", report, "--data-dir", Path.Combine(_dir.Path, "data")]);

        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"ringrise: --report {report}: No space left on device", Assert.Single(Lines(r.StdErr)));
        Assert.Equal("{\"runs\": []}", File.ReadAllText(report));
        Assert.Equal(["report.json"], Directory.GetFileSystemEntries(_mount).Select(Path.GetFileName));
    }

    [Fact]
    public void A_recording_that_fills_its_disk_ends_with_one_line_and_keeps_only_whole_frames_that_replay()
    {
        Mount("16k");
        var record = Path.Combine(_mount, "input.log");

        var r = Executable.Run(["--headless", "--bot", "--runs", "50", "--record", record]);

        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"ringrise: --record {record}: No space left on device", Assert.Single(Lines(r.StdErr)));
        var bytes = File.ReadAllBytes(record);
        Assert.True(bytes.Length > 8 * 1024, $"only {bytes.Length} bytes recorded");
        Assert.Equal((byte)'\n', bytes[^1]);

        var replay = Executable.Run(["--headless", "--replay", record]);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.DoesNotContain("cut off", replay.StdErr, StringComparison.Ordinal);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private void Mount(string size) => _disk = SmallDisk.Mount(_mount, "size=" + size);

    /// <summary>Writes until the disk refuses a single byte more.</summary>
    private static string Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var size in (int[])[64 * 1024, 4096, 1])
        {
            var chunk = new byte[size];
            try
            {
                while (true)
                {
                    stream.Write(chunk);
                }
            }
            catch (IOException)
            {
                // Full at this size: go on with smaller pieces.
            }
        }

        return path;
    }

    /// <summary>The run index of the trace's last line (runs ended so far), or −1 before the first.</summary>
    private static int LastRun(string trace)
    {
        try
        {
            using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var tail = new byte[(int)Math.Min(stream.Length, 4096)];
            stream.Seek(-tail.Length, SeekOrigin.End);
            stream.ReadExactly(tail);
            var runs = System.Text.RegularExpressions.Regex.Matches(System.Text.Encoding.UTF8.GetString(tail), "\"run\":(\\d+)");
            return runs.Count == 0 ? -1 : int.Parse(runs[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
