/*
 * Wraps the root command's standard help action so that a page of keys and sample runs follows it.
 * AddTo swaps the wrapper into the root's help option, keeping the standard action inside it. When
 * help is asked for, Invoke runs that inner action first, then adds the page if the command is the
 * root.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Ringrise.Desktop.Cli;

/// <summary>The root command's help, followed by the keys of the game and the runs people ask for most.</summary>
internal sealed class HelpExamples(HelpAction standard) : SynchronousCommandLineAction
{
    /// <summary>
    /// The closing quotes set the margin: their indentation is stripped from every line. The blank
    /// last line ends the text with a newline, which Write does not add.
    /// </summary>
    private const string Text = """
        Keys in the game:
          Mouse or touch  press to launch, hold and drag sideways to steer, click a panel button
          Keyboard        Left/Right or A/D steer, Space or Enter launches; Tab, Shift+Tab or the arrows
                          pick a panel button, Enter or Space presses it
          Gamepad         left stick steers, the south button (A, Cross) launches and presses; the d-pad picks
          Esc pause    F11 fullscreen    M mute    F3 debug overlay    F12 screenshot (into the data directory)

        Examples:
          ringrise                                              play in a window
          ringrise --scene "Level 1"                            skip the title screen
          ringrise --width 1080 --height 1920                   a bigger window (F11 for fullscreen)
          ringrise --bot                                        watch the autoplayer play
          ringrise --headless --bot --runs 20 --report r.json   20 runs without a window, with a report
          ringrise --headless --bot --runs 3 --record play.log  record the input of 3 runs ...
          ringrise --headless --replay play.log                 ... and replay it (prints the same state hash)
          ringrise --screenshot shot.png --at-frame 120         save frame 120 as a PNG and exit
          ringrise soak --runs 1000                             play 1000 runs and check nothing leaks or breaks
          ringrise bench --scenario run                         measure frame times of a played run

        """;

    /// <summary>Puts the examples after the standard help of <paramref name="root"/> (and only there).</summary>
    public static void AddTo(RootCommand root)
    {
        // Single throws unless the root holds exactly one help option.
        var help = root.Options.OfType<HelpOption>().Single();
        // A second call finds the wrapper here, not a HelpAction, and changes nothing, so the
        // examples are never printed twice.
        if (help.Action is HelpAction standard)
        {
            help.Action = new HelpExamples(standard);
        }
    }

    // As the standard help does: `ringrise bench --help` shows help even though --scenario is missing.
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var code = standard.Invoke(parseResult);
        // Subcommands share this help option, so `ringrise bench --help` also arrives here and
        // must get only its own help.
        if (parseResult.CommandResult.Command is RootCommand)
        {
            parseResult.InvocationConfiguration.Output.Write(Text);
        }

        return code;
    }
}
