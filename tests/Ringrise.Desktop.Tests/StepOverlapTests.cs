using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// The window begins each frame's physics step while the frame before is drawn and rasterised. Played by the
/// autoplayer through rings, pickups and walls (the ring's physics-step handler and the trigger reports included)
/// and on into the bonus phase with its hundreds of colliding pieces, the run must be the same frame for frame as
/// in the plain order.
/// </summary>
public class StepOverlapTests
{
    // The bot reaches the bonus walls at frame 1,000 with this seed; by frame 1,100 about 800 pieces fly.
    private const int Frames = 1100;

    [Fact]
    public async Task Steps_run_beside_the_drawing_leave_the_trace_and_the_state_hash_as_in_the_plain_order()
    {
        using var dir = new TempDir();

        // The two windows play at once, on separate processes: the runs are deterministic either way.
        var ahead = Task.Run(() => Play(dir, "ahead", overlap: true));
        var plain = Task.Run(() => Play(dir, "plain", overlap: false));
        var (aheadTrace, aheadHash, aheadLog) = await ahead;
        var (plainTrace, plainHash, plainLog) = await plain;

        Assert.Contains($"{Frames - 1} frames ran their physics steps while the frame before was drawn and rasterised", aheadLog, StringComparison.Ordinal);
        Assert.Contains($"0 frames ran their physics steps while the frame before was drawn and rasterised", plainLog, StringComparison.Ordinal);
        Assert.Equal(Frames, plainTrace.Length);
        Assert.Contains(plainTrace, l => l.Contains("\"BonusActive\":true", StringComparison.Ordinal) && BodiesIn(l) > 500);
        var firstDifference = Enumerable.Range(0, Frames).FirstOrDefault(i => aheadTrace[i] != plainTrace[i], -1);
        Assert.True(firstDifference < 0, $"frame {firstDifference + 1} differs:\n ahead {aheadTrace[Math.Max(firstDifference, 0)]}\n plain {plainTrace[Math.Max(firstDifference, 0)]}");
        Assert.Equal(plainHash, aheadHash);
    }

    private static int BodiesIn(string traceLine) => System.Text.Json.JsonDocument.Parse(traceLine).RootElement.GetProperty("bodies").GetInt32();

    private static (string[] Trace, string Hash, string Log) Play(TempDir dir, string name, bool overlap)
    {
        var trace = Path.Combine(dir.Path, name + ".jsonl");
        List<string> args = ["--scene", "Level 1", "--bot", "--seed", "3", "--screenshot", Path.Combine(dir.Path, name + ".png"),
            "--at-frame", $"{Frames}", "--trace", trace, "--data-dir", Path.Combine(dir.Path, name), "--verbose"];
        if (!overlap)
        {
            args.Add("--no-step-overlap");
        }

        var r = Executable.Run(args, window: true);
        Assert.True(r.ExitCode == 0, $"ringrise exited {r.ExitCode}: {r.StdErr}");
        var hash = r.StdOut.Split('\n').Single(l => l.StartsWith("state hash: ", StringComparison.Ordinal));
        return (File.ReadAllLines(trace), hash, r.StdErr);
    }
}
