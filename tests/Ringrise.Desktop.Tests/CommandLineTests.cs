/*
 * Checks the game's command line from outside and from inside. Most tests pass arguments, and
 * sometimes environment variables, to Executable.Run and judge the exit code, the output and the
 * files left behind. The tests of documents and help examples instead build the command with
 * Cli.RingriseCommand.Create and only parse, so no game starts. Tests that need files make their
 * own TempDir and share no state, so they can run in any order. The document tests read the
 * repository itself, so an edit to a Markdown file can fail them.
 */
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// Three exit codes are pinned here: 0 for a session or help that ended well, 1 when the window has
/// no display, 2 for arguments that are refused. Scripts can tell a typing mistake from a machine
/// problem only while 1 and 2 stay apart.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with text the error line must contain. That text is often the
    /// option that is missing rather than one that was given: "--headless" alone must name
    /// "--frames", and "--frames 10" alone must name "--headless". The unknown scene "Nope" must be
    /// answered with 'Level 1', so the message has to offer a scene that exists.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--seed", "abc"], "--seed" },
        { ["--headless"], "--frames" },
        { ["--headless", "--frames", "0"], "--frames" },
        { ["--frames", "10"], "--headless" },
        { ["--screenshot", "x.png"], "--at-frame" },
        { ["--headless", "--frames", "1", "--screenshot", "x.png", "--at-frame", "1"], "--screenshot needs the window" },
        { ["--headless", "--screenshot", "x.png", "--at-frame", "1"], "--screenshot needs the window" },
        { ["--width", "20"], "--width" },
        { ["--scene", "No Such Scene", "--headless", "--frames", "1"], "No Such Scene" },
        { ["--scene", "Nope", "--headless", "--frames", "1"], "'Level 1'" },
        { ["--seed", "-1"], "--seed" },
        { ["--headless", "--frames", "1.5"], "--frames" },

        // An unset variable in a script: never the player's real directory, never a file named nothing.
        { ["--headless", "--frames", "1", "--data-dir", ""], "--data-dir" },
        { ["--headless", "--frames", "1", "--data-dir", "  "], "--data-dir" },
        { ["--headless", "--frames", "1", "--record", ""], "--record" },
        { ["--headless", "--frames", "1", "--trace", " "], "--trace" },
        { ["--headless", "--bot", "--runs", "1", "--report", ""], "--report" },
        { ["--headless", "--replay", ""], "--replay" },
        { ["--screenshot", "", "--at-frame", "1"], "--screenshot" },
        { ["--headless", "--frames", "-1"], "--frames" },
        { ["--headless", "--bot", "--runs", "0"], "--runs" },
        { ["--headless", "--frames", "10", "--report", "r.json"], "--report" },
        { ["--headless", "--replay", "/nonexistent/play.log"], "replay" },
        { ["--headless", "--bot", "--bot-skill", "pro", "--runs", "1"], "--bot-skill" },
        { ["--headless", "--bot-skill", "casual", "--frames", "1"], "--bot" },
        { ["--headless", "--bot", "--layout", "11", "--runs", "1"], "--layout" },
        { ["--headless", "--bot", "--level", "0", "--runs", "1"], "--level" },
        { ["--headless", "--bot", "--level", "two", "--runs", "1"], "--level" },
        { ["soak", "--runs", "0"], "--runs" },
        { ["soak", "--bogus"], "--bogus" },
        { ["soak", "--runs", "1", "--data-dir", " "], "--data-dir" },
        { ["--msaa", "3"], "--msaa" },
        { ["--msaa", "x"], "--msaa" },
        { ["--msaa", "-4"], "--msaa" },
        { ["--msaa"], "--msaa" },
        { ["--headless", "--frames", "1", "--msaa", "4"], "--msaa" },
        { ["bench", "--scenario", "run", "--msaa", "8"], "--msaa" },
        { ["bench"], "--scenario" },
        { ["sounds"], "--out" },

        // A value that holds a line end still gives one line.
        { ["--headless", "--frames", "1", "--scene", "Level\n1"], "Level\\n1" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_2_with_one_line_naming_the_problem(string[] args, string named)
    {
        var r = Executable.Run(args);

        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries keeps the line end that closes the message from counting as a
        // second line.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // For the scene with a line end in its name, the expected text is a backslash followed by
        // n. A raw line end would already have failed the single-line check above.
        Assert.Contains(named, lines[0], StringComparison.Ordinal);

        // Said in the player's words: no type names of the runtime, no scenes that only tests and benchmarks use.
        Assert.DoesNotContain("System.", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Render", lines[0], StringComparison.Ordinal);
        // The quotes are part of the search, so only the quoted scene name is refused, not the
        // bare word.
        Assert.DoesNotContain("'Demo'", lines[0], StringComparison.Ordinal);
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

        // No --data-dir is given, so the default place applies, and XDG_DATA_HOME moves that into
        // an empty directory where any write would show.
        var r = Executable.Run(["--headless", "--frames", "120", "--seed", "7"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path });

        // Asserting a condition instead of comparing codes lets a failure print what the game
        // wrote to its error output.
        Assert.True(r.ExitCode == 0, r.StdErr);
        // Directories count as entries too, so even creating an empty data folder fails this.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    [Fact]
    public void Without_a_display_the_window_exits_1_saying_how_to_run_under_xvfb()
    {
        // Both variables are covered because a desktop may offer X11, Wayland or both, and either
        // one left in place could still give the window a display.
        var r = Executable.Run([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x1024x24\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_the_window_warns_once_and_plays_on()
    {
        using var dir = new TempDir();
        var png = Path.Combine(dir.Path, "silent.png");

        // Both sound servers pointed at nothing, in case this machine has a device after all.
        var r = Executable.Run(
            ["--scene", "Level 1", "--bot", "--screenshot", png, "--at-frame", "150", "--data-dir", dir.Path],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = "/nonexistent/alsa.conf", ["PULSE_SERVER"] = "unix:/nonexistent/pulse" },
            window: true);

        Assert.True(r.ExitCode == 0, r.StdErr);
        // The whole list is compared, so a repeated warning or one on another subject fails as
        // well. That is why the session gets a writable --data-dir.
        Assert.Equal(["warning: No sound device: the game runs silent."], Warnings(r));
        // The picture is asked for at frame 150, so its presence shows that the session went on
        // that far without sound.
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void An_unwritable_default_data_directory_warns_once_and_the_window_plays_on()
    {
        using var dir = new TempDir();

        // Root ignores permissions, so the directory sits under a regular file, where nothing can create it. Only
        // the default place falls back like this: a directory named with --data-dir that cannot be written ends the
        // session before its first frame (see the output path tests).
        var blocker = dir.Write("blocker", "");
        var png = Path.Combine(dir.Path, "shot.png");

        var r = Executable.Run(["--scene", "Level 1", "--bot", "--screenshot", png, "--at-frame", "30"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = blocker }, window: true);

        Assert.True(r.ExitCode == 0, r.StdErr);
        // The machine running the tests may have no sound device, so a warning that mentions sound
        // is set aside. Exactly one other must remain.
        var warning = Assert.Single(Warnings(r), w => !w.Contains("sound", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(blocker, "ringrise"), warning, StringComparison.Ordinal);
        Assert.Contains("in memory", warning, StringComparison.Ordinal);
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void The_version_set_in_the_build_props_is_what_the_game_and_its_reports_say()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(Executable.RepositoryRoot, "Directory.Build.props"));
        // Single throws when the props hold no Version element or more than one, so the version
        // must be set there exactly once.
        var version = props.Descendants("Version").Single().Value;
        using var dir = new TempDir();
        var report = Path.Combine(dir.Path, "report.json");

        var shown = Executable.Run(["--version"]);
        var played = Executable.Run(["--headless", "--bot", "--runs", "1", "--data-dir", dir.Path, "--report", report]);

        Assert.Equal(version, shown.StdOut.Trim());
        // Checked before the report is opened, so a failed session shows its own error instead of
        // a missing file.
        Assert.True(played.ExitCode == 0, played.StdErr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(version, json.RootElement.GetProperty("version").GetString());
    }

    [Fact]
    public void A_held_level_plays_every_run_at_that_level_and_leaves_the_stored_progress_alone()
    {
        using var dir = new TempDir();
        // The stored 3 differs from the held level 12, so a counter that was overwritten with, or
        // advanced from, the held level would show. "Other" stands for a key that has to survive
        // the file being written again.
        var settings = dir.Write("settings.json", """{"QVLevelTE4": 3, "QVLevelTExt4": 3, "Other": 8}""");
        var report = Path.Combine(dir.Path, "report.json");

        var played = Executable.Run(["--headless", "--bot", "--runs", "2", "--level", "12", "--layout", "2", "--data-dir", dir.Path, "--report", report]);

        Assert.True(played.ExitCode == 0, played.StdErr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var runs = json.RootElement.GetProperty("runs").EnumerateArray().ToList();
        Assert.Equal(2, runs.Count);
        Assert.All(runs, r => Assert.Equal(12, r.GetProperty("level").GetInt32()));
        // At least one run must be won, otherwise the unchanged counters below would say nothing
        // about what winning stores.
        Assert.Contains(runs, r => r.GetProperty("outcome").GetString() == "complete");

        // The won run wrote its cash, but neither level counter.
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(3, stored.RootElement.GetProperty("QVLevelTE4").GetInt32());
        Assert.Equal(3, stored.RootElement.GetProperty("QVLevelTExt4").GetInt32());
        Assert.Equal(8, stored.RootElement.GetProperty("Other").GetInt32());
        // QVCash is not in the file written above, so finding it proves the session saved. Without
        // that, a game that stored nothing would pass the counter checks.
        Assert.True(stored.RootElement.TryGetProperty("QVCash", out _));
    }

    [Fact]
    public void Help_lists_the_keys_and_ends_with_examples_that_the_command_line_accepts()
    {
        var help = Executable.Run(["--help"]);

        Assert.Equal(0, help.ExitCode);
        var keys = help.StdOut.IndexOf("Keys in the game:", StringComparison.Ordinal);
        var examplesAt = help.StdOut.IndexOf("Examples:", StringComparison.Ordinal);
        // A missing heading gives -1. The test covers both: with examplesAt at -1, no keys
        // position of 0 or more is smaller, so the slices below get valid bounds.
        Assert.True(keys >= 0 && keys < examplesAt, help.StdOut);
        // The spaces around M keep it from matching a capital inside a word.
        foreach (var key in (string[])["Esc", "F11", " M ", "F3", "F12", "Gamepad"])
        {
            Assert.Contains(key, help.StdOut[keys..examplesAt], StringComparison.Ordinal);
        }

        // Everything after the "Examples:" heading to the end of the help is taken as an example,
        // so text added below the examples would be parsed as a command.
        var examples = help.StdOut[examplesAt..]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Skip(1).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(examples.Count >= 5, help.StdOut);

        // Each example, without the words after its two-space gap, parses (only the parser is asked, nothing runs).
        foreach (var line in examples)
        {
            var command = line.Split("  ", 2)[0];
            // The splitter keeps a quoted value such as "Level 1" as one argument. The first word,
            // the program's name, is skipped because the parser is given only what follows it.
            AssertParses(command, [.. System.CommandLine.Parsing.CommandLineParser.SplitCommandLine(command).Skip(1)]);
        }
    }

    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/cli.md")]
    public void Every_command_line_a_document_shows_parses(string document)
    {
        var lines = DocumentedCommands.In(Path.Combine(Executable.RepositoryRoot, document));

        // If no command line were recognised in the document, the loop would pass having tested
        // nothing.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            AssertParses(line.Text, line.Args);
        }
    }

    [Fact]
    public void The_readme_plays_and_tests_with_the_commands_that_work_on_a_fresh_machine()
    {
        var root = Executable.RepositoryRoot;
        var readme = File.ReadAllLines(Path.Combine(root, "README.md")).Select(l => l.Trim()).ToList();

        // The play command as written, with nothing for the game after it, and the test command that CI runs.
        Assert.Contains(DocumentedCommands.In(Path.Combine(root, "README.md")), l => l.Text == "dotnet run --project desktop -c Release");
        // Compares whole trimmed lines, so the command must stand on a line of its own; a mention
        // within a sentence does not count.
        Assert.Contains("bash scripts/test.sh", readme);
        // These lines are not trimmed, so the command must start at the first column of the CI
        // script.
        Assert.Contains("exec bash scripts/test.sh", File.ReadAllLines(Path.Combine(root, ".ci", "run")));
        Assert.True(File.Exists(Path.Combine(root, "desktop", "Ringrise.Desktop.csproj")));
    }

    [Theory]
    [InlineData("README.md")]
    [InlineData("CONTRIBUTING.md")]
    [InlineData("docs/cli.md")]
    [InlineData("docs/architecture.md")]
    [InlineData("docs/levels.md")]
    [InlineData("docs/performance.md")]
    [InlineData("docs/progress.md")]
    [InlineData("docs/testing.md")]
    public void Every_file_a_document_links_or_shows_is_in_the_repository(string document)
    {
        // Kept because links are resolved from the document's own folder: in docs/cli.md,
        // "../README.md" means the one at the root.
        var path = Path.Combine(Executable.RepositoryRoot, document);
        var text = File.ReadAllText(path);

        // Markdown links and images, and HTML images; addresses and anchors within a page are not files.
        var targets = System.Text.RegularExpressions.Regex.Matches(text, @"\]\((?<t>[^)#\s]+)[^)]*\)|src=""(?<t>[^""]+)""")
            .Select(m => m.Groups["t"].Value)
            .Where(t => !t.Contains("://", StringComparison.Ordinal))
            .ToList();
        // A target like "cli.md#keys" is checked as "cli.md", while "#keys" alone never matches
        // the pattern. File.Exists is false for a directory, so a link to a folder fails. A
        // document without links passes.
        Assert.All(targets, t => Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path)!, t)), $"{document} links {t}, which is not there"));
    }

    [Fact]
    public void The_command_line_document_lists_every_option_of_every_command()
    {
        var root = Cli.RingriseCommand.Create();
        var lines = DocumentedCommands.In(Path.Combine(Executable.RepositoryRoot, "docs", "cli.md"));
        var subcommands = root.Subcommands.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);

        // The root comes first, as its own options need showing as much as those of the
        // subcommands. An option shown only on a "bench" line does not count for the root, even
        // when both have one of that name.
        foreach (var command in root.Subcommands.Prepend<System.CommandLine.Command>(root))
        {
            // A line belongs to the subcommand it starts with, or to the root when it starts with none.
            var shown = lines
                .Where(l => command == root ? l.Args.Length == 0 || !subcommands.Contains(l.Args[0]) : l.Args.FirstOrDefault() == command.Name)
                .SelectMany(l => l.Args)
                .ToHashSet(StringComparer.Ordinal);
            // The help option is required only for the root, so the document need not repeat it
            // for each subcommand. An argument must equal the option's full name; showing just an
            // alias leaves it missing.
            var missing = command.Options
                .Where(o => o is not System.CommandLine.Help.HelpOption || command == root)
                .Select(o => o.Name)
                .Where(name => !shown.Contains(name));
            Assert.True(!missing.Any(), $"docs/cli.md does not show {string.Join(", ", missing)} of '{command.Name}'");
        }
    }

    private static void AssertParses(string text, string[] args)
    {
        // Parse reports errors without running the command's action, so files named in an example
        // need not be created by it. The text serves only the failure message.
        var parse = Cli.RingriseCommand.Create().Parse(args);
        Assert.True(parse.Errors.Count == 0, $"'{text}': {string.Join("; ", parse.Errors.Select(e => e.Message))}");
    }

    /// <summary>
    /// "bench" and "sounds" are refused with code 2 when given alone, as the bad arguments above
    /// show. Asking for help has to win over that check.
    /// </summary>
    [Theory]
    [InlineData("bake")]
    [InlineData("bench")]
    [InlineData("soak")]
    [InlineData("sounds")]
    public void Help_of_a_command_shows_even_without_its_required_options(string command)
    {
        var help = Executable.Run([command, "--help"]);

        Assert.Equal(0, help.ExitCode);
        Assert.Contains($"ringrise {command} [options]", help.StdOut, StringComparison.Ordinal);
        // An empty error output shows that the missing options were not complained about beside
        // the help.
        Assert.Equal("", help.StdErr.Trim());
    }

    /// <summary>
    /// Keeps only lines that begin with "warning:" in exactly that case, so other error output does
    /// not disturb the tests that count warnings.
    /// </summary>
    private static List<string> Warnings(RunResult r) =>
        [.. r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("warning:", StringComparison.Ordinal))];
}
