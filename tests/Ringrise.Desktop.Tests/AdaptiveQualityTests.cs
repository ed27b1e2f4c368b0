using System.Globalization;
using Ringrise.Desktop.Render;

namespace Ringrise.Desktop.Tests;

/// <summary>When adaptive quality turns multisampling off and back on, for sequences of frame times.</summary>
public class AdaptiveQualityTests
{
    // A sequence is runs of "COUNTxWORK" (milliseconds; the real time each frame stands for is its work) or
    // "COUNTxWORK/ELAPSED" (a paced frame: it cost WORK and took ELAPSED). The switches are "FRAME:off" or
    // "FRAME:on", frames counted from 0.
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "fast frames", "300x10", "" },
        { "slow frames, but fewer than the window", "29x40", "" },
        { "one long frame in 30 is the p95's 1 in 20 to spare", "29x10, 1x40", "" },
        { "two long frames in 30 put the p95 over", "28x10, 2x40", "29:off" },
        { "just under the budget is not over it", "100x16.66", "" },
        { "long frames drop at once when the window fills", "30x40", "29:off" },

        // After a switch the window starts empty: 30 frames to fill, then 2 s of frames under 13.3 ms.
        { "back after 2 s under 80 %", "30x40, 250x10", "29:off, 258:on" },
        { "paced frames count their real time", "30x40, 200x10/16.6666667", "29:off, 178:on" },
        { "between 80 % and the budget it stays off", "30x40, 300x15", "29:off" },
        { "two frames over 80 % start the 2 s again", "30x40, 100x10, 2x14, 300x10", "29:off, 359:on" },
        { "one frame over 80 % does not", "30x40, 100x10, 1x14, 300x10", "29:off, 258:on" },
        { "a long stretch after the return drops again", "30x40, 230x10, 30x30", "29:off, 258:on, 288:off" },

        // A return that does not last 10 s makes the next wait twice as long; one that lasts starts again at 2 s.
        { "a short return waits 4 s the next time", "30x40, 230x10, 30x30, 450x10", "29:off, 258:on, 288:off, 717:on" },
        { "a lasting return waits 2 s again", "30x40, 230x10, 1100x10, 30x30, 250x10", "29:off, 258:on, 1361:off, 1617:on" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Switches_follow_the_last_30_frames_p95(string what, string sequence, string switches)
    {
        var rule = new AdaptiveQuality();
        var seen = new List<string>();
        var frame = 0;
        foreach (var (work, elapsed) in Frames(sequence))
        {
            if (rule.Record(work, elapsed))
            {
                seen.Add($"{frame}:{(rule.Reduced ? "off" : "on")}");
            }

            frame++;
        }

        Assert.True(string.Join(", ", seen) == switches, $"{what}: switched at [{string.Join(", ", seen)}], expected [{switches}]");
    }

    // With the middle step (edges smoothed after drawing): "FRAME:LEVEL" at each switch.
    public static TheoryData<string, string, string> SteppedSequences => new()
    {
        { "over budget steps down one, and one more if still over", "30x40, 30x40, 30x10", "29:1, 59:2" },
        { "fitting the budget at the middle step stays there", "30x40, 300x15", "29:1" },
        { "under 80 % for the wait climbs one step at a time", "60x40, 250x10, 250x10", "29:1, 59:2, 288:1, 517:0" },
        { "a short return to full quality doubles the wait", "30x40, 230x10, 30x30, 450x10", "29:1, 258:0, 288:1, 717:0" },
    };

    [Theory]
    [MemberData(nameof(SteppedSequences))]
    public void With_a_middle_step_quality_moves_one_step_at_a_time(string what, string sequence, string switches)
    {
        var rule = new AdaptiveQuality(steps: 2);
        var seen = new List<string>();
        var frame = 0;
        foreach (var (work, elapsed) in Frames(sequence))
        {
            if (rule.Record(work, elapsed))
            {
                seen.Add($"{frame}:{rule.Level}");
            }

            frame++;
        }

        Assert.True(string.Join(", ", seen) == switches, $"{what}: switched at [{string.Join(", ", seen)}], expected [{switches}]");
    }

    private static IEnumerable<(double Work, double Elapsed)> Frames(string sequence)
    {
        foreach (var run in sequence.Split(',', StringSplitOptions.TrimEntries))
        {
            var (count, times) = (int.Parse(run[..run.IndexOf('x')], CultureInfo.InvariantCulture), run[(run.IndexOf('x') + 1)..].Split('/'));
            var work = double.Parse(times[0], CultureInfo.InvariantCulture);
            var elapsed = times.Length > 1 ? double.Parse(times[1], CultureInfo.InvariantCulture) : work;
            for (var i = 0; i < count; i++)
            {
                yield return (work, elapsed);
            }
        }
    }
}
