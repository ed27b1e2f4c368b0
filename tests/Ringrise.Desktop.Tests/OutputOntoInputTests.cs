/*
 * Checks that an output path is refused when it leads to a file the run reads or to another
 * output, and accepted otherwise. The table-driven tests stay in process: Layout builds a small
 * directory tree and turns the short names of a row into real paths, Options picks the option
 * values out of that text, and OutputInputs.Check throws a HostFailure or returns. The last two
 * tests start the real executable instead, to see the exit code, the single line on stderr and the
 * settings file left as it was.
 */
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// An output aimed at something the run reads, or at another output of the run: refused before anything is
/// opened, so a mistyped --trace never destroys a save, the analytics history or the recording being replayed.
/// </summary>
public class OutputOntoInputTests
{
    /// <summary>The arguments (D: the data directory, links as made by <see cref="Layout"/>) and what the refusal names.</summary>
    public static TheoryData<string, string> Aimed => new()
    {
        { "--data-dir D --trace D/settings.json", "--trace D/settings.json: is the data directory's settings.json" },
        { "--data-dir D --report D/analytics.jsonl", "--report D/analytics.jsonl: is the data directory's analytics.jsonl" },
        { "--data-dir D --record D/options.json", "--record D/options.json: is the data directory's options.json" },
        { "--data-dir D --screenshot D/settings.json", "--screenshot D/settings.json: is the data directory's settings.json" },
        { "--replay X --trace X", "--trace X: is the replay being read" },
        { "--replay X --record X", "--record X: is the replay being read" },
        { "--trace T --report T", "--report T: is the file of --trace" },
        { "--record T --screenshot T", "--screenshot T: is the file of --record" },

        // Links are followed, in the file's name and in the directories on the way.
        { "--data-dir D --trace Link-to-settings", "--trace Link-to-settings: is the data directory's settings.json" },
        { "--data-dir D --trace Linked-D/settings.json", "--trace Linked-D/settings.json: is the data directory's settings.json" },
        { "--data-dir Linked-D --report D/analytics.jsonl", "--report D/analytics.jsonl: is the data directory's analytics.jsonl" },
        { "--replay Link-to-X --trace X", "--trace X: is the replay being read" },
        { "--data-dir D --trace D/sub/../settings.json", "--trace D/sub/../settings.json: is the data directory's settings.json" },
    };

    [Theory]
    [MemberData(nameof(Aimed))]
    public void An_output_aimed_at_an_input_or_another_output_is_a_bad_argument(string args, string said)
    {
        // Layout runs twice on this directory, once for the arguments and once for the expected
        // message, so both hold the same absolute paths.
        using var dir = new TempDir();
        var options = Options(Layout(dir, args));

        var refused = Assert.Throws<HostFailure>(() => OutputInputs.Check(options));

        Assert.Equal(ExitCodes.BadArguments, refused.ExitCode);
        // Compares only the start, because the message goes on after the reason, with advice such
        // as "name another file".
        Assert.StartsWith(Layout(dir, said), refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Being inside the data directory is no ground for refusal: D/trace.jsonl passes, and so does
    /// other.json reached through the link to D. /dev/null may serve two outputs at once, although
    /// an ordinary file such as T may not.
    /// </summary>
    public static TheoryData<string> Apart => new()
    {
        "--data-dir D --trace D/trace.jsonl --report D/report.json",
        "--replay X --trace T",
        "--trace /dev/null --report /dev/null",
        "--data-dir D --trace Linked-D/other.json",
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Outputs_apart_from_the_inputs_are_taken(string args)
    {
        using var dir = new TempDir();

        // There is nothing to assert: Check reports a clash by throwing, so returning is the pass.
        OutputInputs.Check(Options(Layout(dir, args)));
    }

    [Fact]
    public void The_refusal_is_one_line_and_exit_2_before_the_save_is_touched()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "D");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, "{\"QVLevelTE4\": 40, \"QVLevelTExt4\": 40}");

        // The trace path is the settings file itself. Opening it for writing before the check
        // would empty it, which the comparison of its text at the end would show.
        var r = Executable.Run(["--headless", "--bot", "--runs", "1", "--data-dir", data, "--trace", settings]);

        Assert.Equal(ExitCodes.BadArguments, r.ExitCode);
        Assert.Equal($"ringrise: --trace {settings}: is the data directory's settings.json; name another file", Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("{\"QVLevelTE4\": 40, \"QVLevelTExt4\": 40}", File.ReadAllText(settings));
    }

    [Fact]
    public void Sounds_refuse_a_wav_that_is_a_link_to_the_saved_progress()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "ringrise");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, "{\"QVLevelTE4\": 40}");
        var wavs = Path.Combine(dir.Path, "wavs");
        Directory.CreateDirectory(wavs);
        // The command is given only the directory, so the clash shows up only once the name of a
        // sound inside it is joined on and the link followed. The refusal therefore names
        // wavs/ring.wav and not wavs.
        File.CreateSymbolicLink(Path.Combine(wavs, "ring.wav"), settings);

        // No --data-dir is passed: the data directory comes from XDG_DATA_HOME with "ringrise"
        // below it, which is why the settings were written there.
        var r = Executable.Run(["sounds", "--out", wavs], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path });

        Assert.Equal(ExitCodes.BadArguments, r.ExitCode);
        Assert.StartsWith($"ringrise: --out {Path.Combine(wavs, "ring.wav")}: is the data directory's settings.json", Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal("{\"QVLevelTE4\": 40}", File.ReadAllText(settings));
    }

    /// <summary>
    /// <paramref name="text"/> with D, X and T made paths in <paramref name="dir"/> (a data directory with a
    /// settings file, a replay, an output) and the links it names made beside them.
    /// </summary>
    private static string Layout(TempDir dir, string text)
    {
        var d = Path.Combine(dir.Path, "D");
        // The sub directory must exist for the row that goes through D/sub/../settings.json.
        Directory.CreateDirectory(Path.Combine(d, "sub"));
        File.WriteAllText(Path.Combine(d, "settings.json"), "{}");
        var x = dir.Write("X", "ringrise-input 1 seed 1\n");
        MakeLink(Path.Combine(dir.Path, "Link-to-settings"), Path.Combine(d, "settings.json"));
        MakeLink(Path.Combine(dir.Path, "Linked-D"), d);
        MakeLink(Path.Combine(dir.Path, "Link-to-X"), x);
        // The replacements work on plain text, so the blank before D, X and T matters: it keeps
        // them from matching inside a path already put in, such as the one ending in /X. D also
        // needs a slash or a blank after it, so a row cannot end in a bare D. For example "--trace
        // D/settings.json: is" becomes "--trace <dir>/D/settings.json: is", with the rest of the
        // message unchanged.
        return text
            .Replace("Link-to-settings", Path.Combine(dir.Path, "Link-to-settings"), StringComparison.Ordinal)
            .Replace("Link-to-X", Path.Combine(dir.Path, "Link-to-X"), StringComparison.Ordinal)
            .Replace("Linked-D", Path.Combine(dir.Path, "Linked-D"), StringComparison.Ordinal)
            .Replace(" D/", " " + d + "/", StringComparison.Ordinal)
            .Replace(" D ", " " + d + " ", StringComparison.Ordinal)
            .Replace(" X", " " + x, StringComparison.Ordinal)
            .Replace("--replay X", "--replay " + x, StringComparison.Ordinal)
            .Replace(" T", " " + Path.Combine(dir.Path, "T"), StringComparison.Ordinal);
    }

    private static void MakeLink(string path, string target)
    {
        // On the second Layout call the links are already there, and creating one again would
        // throw. Both checks are needed: File.Exists is false for Linked-D, which leads to a
        // directory.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            File.CreateSymbolicLink(path, target);
        }
    }

    private static PlayOptions Options(string args)
    {
        // Splitting at blanks means that no path may contain one.
        var words = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Gives the word after the option, or null when the option is absent, so that property
        // stays unset. An option must not come last, or the index runs past the array.
        string? Value(string option) => Array.IndexOf(words, option) is var i and >= 0 ? words[i + 1] : null;
        return new PlayOptions
        {
            DataDir = Value("--data-dir"),
            Trace = Value("--trace"),
            Report = Value("--report"),
            Record = Value("--record"),
            Replay = Value("--replay"),
            Screenshot = Value("--screenshot"),
        };
    }
}
