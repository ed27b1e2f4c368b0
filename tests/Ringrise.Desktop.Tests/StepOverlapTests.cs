using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// The window runs each frame's physics steps while the frame before is rasterised. Played by the autoplayer
/// through rings, pickups and walls (the ring's physics-step handler and the trigger reports included), the run
/// must be the same frame for frame as in the plain order.
/// </summary>
public class StepOverlapTests
{
    // Before the bonus phase: the debris there does not repeat from run to run even in the plain order.
    private const int Frames = 400;

    [Fact]
    public void Steps_run_during_the_raster_wait_leave_the_trace_and_the_state_hash_as_in_the_plain_order()
    {
        using var dir = new TempDir();
        var (aheadTrace, aheadHash, aheadLog) = Play(dir, "ahead", overlap: true);
        var (plainTrace, plainHash, plainLog) = Play(dir, "plain", overlap: false);

        Assert.Contains($"{Frames - 1} frames ran their physics steps while the frame before was rasterised", aheadLog, StringComparison.Ordinal);
        Assert.Contains($"0 frames ran their physics steps while the frame before was rasterised", plainLog, StringComparison.Ordinal);
        Assert.Equal(Frames, plainTrace.Length);
        var firstDifference = Enumerable.Range(0, Frames).FirstOrDefault(i => aheadTrace[i] != plainTrace[i], -1);
        Assert.True(firstDifference < 0, $"frame {firstDifference + 1} differs:\n ahead {aheadTrace[Math.Max(firstDifference, 0)]}\n plain {plainTrace[Math.Max(firstDifference, 0)]}");
        Assert.Equal(plainHash, aheadHash);
    }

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
