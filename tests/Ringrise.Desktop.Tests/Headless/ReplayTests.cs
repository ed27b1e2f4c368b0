/*
 * Checks that a recorded input log, played back, ends in the same game state as the session that
 * wrote it, and that the per-frame trace stays complete and parseable. The usual path is a call to
 * HeadlessMode.Play that lets the bot play and records a log, a second call that replays the log,
 * and a comparison of the two state hashes. One test runs the executable twice instead, and the
 * hint test steps a BotWorld directly. Logs and traces are written to a temporary directory that
 * belongs to one test case.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Input;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests.Headless;

/// <summary>
/// These tests play in this process and so touch the game's class-level run state; the collection
/// keeps them from running beside other tests that do the same.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so file names such as input.log can repeat
    /// between tests without meeting; Dispose then removes the directory with its contents.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ringrise-replay-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void A_replay_of_a_recorded_session_ends_in_the_same_state()
    {
        var log = Path.Combine(_dir.FullName, "input.log");
        var recorded = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 11, Record = log }, NullLogger.Instance);

        // Neither a seed, a bot nor a run count is given here, so the results can only match if
        // the log itself supplies what the session needs.
        var replayed = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = log }, NullLogger.Instance);
        var other = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 12 }, NullLogger.Instance);

        Assert.Equal(recorded.Frames, replayed.Frames);
        Assert.Equal(recorded.StateHash, replayed.StateHash);
        // A control: seed 12 must end in another hash, otherwise the equality above would also
        // hold for a hash that ignores the play.
        Assert.NotEqual(recorded.StateHash, other.StateHash);

        // Asked for more runs than the log holds: exactly its runs, and no empty one after them.
        var asRuns = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = log, Runs = 5 }, NullLogger.Instance);
        Assert.Equal(recorded.Runs!, asRuns.Runs!);
    }

    [Fact]
    public void A_replay_saved_by_an_editor_with_a_byte_order_mark_replays_the_same()
    {
        var log = Path.Combine(_dir.FullName, "input.log");
        var recorded = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Frames = 240, Seed = 11, Record = log }, NullLogger.Instance);
        var marked = Path.Combine(_dir.FullName, "marked.log");
        // EF BB BF is the UTF-8 byte order mark. It lands directly before the header line, so a
        // reader that kept it would not find the header's first word where it expects it.
        File.WriteAllBytes(marked, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(log)]);

        var replayed = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = marked }, NullLogger.Instance);

        Assert.Equal(recorded.StateHash, replayed.StateHash);
    }

    [Fact]
    public void A_replay_in_another_process_that_stops_while_debris_flies_ends_in_the_same_state()
    {
        // 1,150 frames of seed 3 stop in the bonus phase with hundreds of colliding pieces alive, whose poses are
        // part of the hash. Within one process the solver's order happens to repeat; across processes it must too.
        var log = Path.Combine(_dir.FullName, "bonus.log");
        var recorded = Executable.Run(["--headless", "--bot", "--frames", "1150", "--seed", "3", "--record", log]);
        var replayed = Executable.Run(["--headless", "--replay", log]);

        Assert.Equal(0, recorded.ExitCode);
        Assert.Equal(0, replayed.ExitCode);
        // Takes the whole printed line, label and value, and fails if the recording printed none
        // or more than one; the replay's output must then contain the same text.
        var hash = Assert.Single(recorded.StdOut.Split('\n'), l => l.StartsWith("state hash: ", StringComparison.Ordinal));
        Assert.Contains(hash, replayed.StdOut, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]  // only the line end is missing
    [InlineData(9)]  // cut inside its numbers: what is left may still read as a frame, of other values
    public void A_recording_cut_inside_its_last_line_replays_up_to_that_line_with_a_warning(int cut)
    {
        var log = Path.Combine(_dir.FullName, "input.log");
        HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Frames = 240, Seed = 5, Record = log }, NullLogger.Instance);
        var text = File.ReadAllText(log);
        var whole = Path.Combine(_dir.FullName, "whole.log");
        // TrimEnd removes the final line end, so LastIndexOf finds the break before the last
        // frame. The slice keeps that break: a header and 240 frames become a header and 239,
        // every line whole.
        File.WriteAllText(whole, text[..(text.TrimEnd('\n').LastIndexOf('\n') + 1)]);
        var torn = Path.Combine(_dir.FullName, "torn.log");
        // With a cut of 1 the last frame's numbers are all there, yet it must still be dropped:
        // without its line end, a line cannot be told from one cut inside a number.
        File.WriteAllText(torn, text[..^cut]);

        var warned = new RecordingLogger();
        var replayed = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = torn }, warned);
        var shorter = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = whole }, NullLogger.Instance);

        Assert.Equal(239, replayed.Frames);
        Assert.Equal(shorter.StateHash, replayed.StateHash);
        var warning = Assert.Single(warned.Warnings);
        Assert.Equal($"{torn}:241: the last line is cut off; replaying the 239 whole frames before it", warning);
    }

    [Fact]
    public void Numbers_that_are_not_finite_go_in_the_trace_as_null_and_every_line_parses()
    {
        // Input no device gives: the run takes it and plays on, and the trace must stay JSON.
        var log = Path.Combine(_dir.FullName, "nan.log");
        // The fields are pointer down, x, y and horizontal axis: 30 frames with the pointer up,
        // then 300 pressed with a position and axis that are not numbers.
        File.WriteAllLines(log, ["ringrise-input 1 seed 1", .. Enumerable.Repeat("0 100 100 0", 30), .. Enumerable.Repeat("1 NaN NaN NaN", 300)]);
        var trace = Path.Combine(_dir.FullName, "nan.jsonl");

        var result = HeadlessMode.Play(new PlayOptions { Headless = true, Replay = log, Trace = trace }, NullLogger.Instance);

        // Parsing is itself a check, since JsonDocument.Parse throws on a bare NaN.
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(result.Frames, lines.Count);
        // Shows that the bad input really reached the trace; without a null somewhere, the parsing
        // above would prove nothing.
        Assert.Contains(lines, l => l.EnumerateObject().Any(p => p.Value.ValueKind == JsonValueKind.Null));
    }

    [Fact]
    public void The_steering_hint_changes_nothing_a_replay_compares()
    {
        // A press held still: the ball climbs, stops gaining height and falls back onto the start hazard. With a
        // threshold of 0.3 s the hint comes up on the way down.
        var shown = new List<SteerHint>();
        // Plays the same seed, layout and script each time, so the hint is the only difference
        // between the two hashes.
        ulong Play(bool hint)
        {
            var world = new BotWorld(seed: 8, layout: 7, bot: false, tweak: scene =>
            {
                var h = scene.Find("UI/SteerHint")!.GetComponent<SteerHint>()!;
                if (hint)
                {
                    h.StuckSeconds = 0.3f;
                    shown.Add(h);
                }
                else
                {
                    h.Player = null;
                }
            });
            world.Input.Source = ScriptFileInput.Parse(["20 down 270 700"], "held still");
            // The press starts at frame 20, which leaves 130 frames, a little over two seconds at
            // 60 a second, for the 0.3 s threshold to be passed.
            world.Session.RunFrames(150);
            return StateHash.Of(world.Engine);
        }

        var without = Play(hint: false);
        var with = Play(hint: true);

        // Guards against an empty comparison: equal hashes say something only if the hint did come
        // up in the second run.
        Assert.True(shown.Sum(h => h.Shown) > 0);
        Assert.Equal(without, with);
    }

    [Fact]
    public void The_trace_has_one_line_per_frame_from_the_live_run_state()
    {
        var trace = Path.Combine(_dir.FullName, "trace.jsonl");
        var result = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 1, Seed = 4, Trace = trace }, NullLogger.Instance);

        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();

        Assert.Equal(result.Frames, lines.Count);
        Assert.All(lines, l => Assert.Equal(0, l.GetProperty("run").GetInt32()));
        var first = lines.FindIndex(l => l.GetProperty("FirstClick").GetInt32() == 1);
        // FindIndex gives -1 when no line matches, and 0 would mean a launch on the very first
        // frame; both fail here.
        Assert.True(first > 0);

        // The frame of the first touch moves the ball by 10/60 and leaves the speed at 9.6.
        Assert.Equal(9.6f, lines[first].GetProperty("m_speed").GetSingle(), 4);
        // Compares the height itself and not a difference, so it also relies on the ball starting
        // at y 0.
        Assert.Equal(10f / 60f, lines[first].GetProperty("y").GetSingle(), 4);
        Assert.Contains(lines, l => l.GetProperty("BonusActive").GetBoolean());
        Assert.True(lines[^1].GetProperty("LevelComplete").GetBoolean());
        Assert.Contains(lines, l => l.GetProperty("bodies").GetInt32() > 1000);
    }
}
