using System.Diagnostics;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// Files the game is told to write, and the one it is told to read, that it cannot use: each ends the session
/// before its first frame with one line naming the option, the path and the reason.
/// </summary>
public class OutputPathTests
{
    /// <summary>The option, and what stands at the path it names.</summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "--trace", "a directory" },
        { "--report", "a directory" },
        { "--record", "a directory" },
        { "--screenshot", "a directory" },
        { "--trace", "a full device" },
        { "--report", "a full device" },
        { "--record", "a full device" },
        { "--screenshot", "a full device" },
        { "--report", "a missing directory" },
        { "--data-dir", "a regular file" },
        { "--data-dir", "a directory under a regular file" },
        { "--data-dir", "a place no directory can be made in" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_that_cannot_be_written_exits_1_before_the_first_frame(string option, string what)
    {
        using var dir = new TempDir();
        var path = what switch
        {
            "a directory" => dir.Path,
            "a full device" => "/dev/full",
            "a missing directory" => Path.Combine(dir.Path, "nowhere", "out.json"),
            "a regular file" => dir.Write("file", "x"),
            "a place no directory can be made in" => "/proc/ringrise-data",
            _ => Path.Combine(dir.Write("file", "x"), "data"),
        };

        // 200 runs take minutes: a session that gets to play them has checked too late. Counted in idle-machine
        // time, so a loaded machine's slow start is not mistaken for a late check.
        string[] args = option == "--screenshot"
            ? ["--screenshot", path, "--at-frame", "5", "--data-dir", dir.Path]
            : ["--headless", "--bot", "--runs", "200", option, path];
        var clock = Stopwatch.StartNew();
        var r = Executable.Run(args, timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(1, r.ExitCode);
        Assert.True(IdleClock.Within(clock.Elapsed, TimeSpan.FromSeconds(30)), $"took {clock.Elapsed.TotalSeconds:F0} s");
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"ringrise: {option} {path}: ", line, StringComparison.Ordinal);
        Assert.True(line.Length > $"ringrise: {option} {path}: ".Length + 3, line);
        Assert.DoesNotContain("unexpected", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Could not find", line, StringComparison.Ordinal);
    }

    /// <summary>What the replay file holds, and what the line names.</summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { "more than 256 MB", "256 MB" },
        { "bytes without a line end", "/dev/zero:1: line longer than 1024 bytes" },
        { "a line of 2 kB", ":4: line longer than 1024 bytes" },
        { "a bad frame", ":3: expected" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_too_big_to_be_a_log_exits_2_naming_the_line(string what, string named)
    {
        using var dir = new TempDir();
        const string header = "ringrise-input 1 seed 1\n";
        var path = Path.Combine(dir.Path, "play.log");
        switch (what)
        {
            case "more than 256 MB":
                // Sparse: the size is there, the disk space is not used.
                using (var stream = File.Create(path))
                {
                    stream.Write(System.Text.Encoding.ASCII.GetBytes(header));
                    stream.SetLength((256L * 1024 * 1024) + 1);
                }

                break;
            case "bytes without a line end":
                path = "/dev/zero";
                break;
            case "a line of 2 kB":
                File.WriteAllText(path, header + "0 1 2 0\n0 1 2 0\n0 1 2 " + new string('0', 2048) + "\n");
                break;
            default:
                File.WriteAllText(path, header + "0 1 2 0\n0 1 two 0\n");
                break;
        }

        var r = Executable.Run(["--headless", "--replay", path], timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.DoesNotContain("unexpected", line, StringComparison.Ordinal);
    }
}
