using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

public class CommandLineTests
{
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--seed", "abc"], "--seed" },
        { ["--headless"], "--frames" },
        { ["--headless", "--frames", "0"], "--frames" },
        { ["--frames", "10"], "--headless" },
        { ["--screenshot", "x.png"], "--at-frame" },
        { ["--headless", "--frames", "1", "--screenshot", "x.png", "--at-frame", "1"], "--screenshot" },
        { ["--width", "20"], "--width" },
        { ["--scene", "No Such Scene", "--headless", "--frames", "1"], "No Such Scene" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_2_with_one_line_naming_the_problem(string[] args, string named)
    {
        var r = Executable.Run(args);

        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_that_does_not_parse_is_a_bad_argument_naming_its_line()
    {
        using var dir = new TempDir();
        var script = dir.Write("input.txt", "# press, then nonsense\n5 down 100 200\n6 sideways\n");

        var r = Executable.Run(["--headless", "--frames", "10", "--script", script]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 3", r.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_frames_run_and_exit_0_without_touching_the_players_data()
    {
        using var home = new TempDir();

        var r = Executable.Run(["--headless", "--frames", "120", "--seed", "7"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path });

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    [Fact]
    public void Without_a_display_the_window_exits_1_saying_how_to_run_under_xvfb()
    {
        var r = Executable.Run([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x1024x24\"", line, StringComparison.Ordinal);
    }
}
