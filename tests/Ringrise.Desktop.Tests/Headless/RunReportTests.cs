/*
 * Checks how RunReport groups finished runs into level bands, by passing it hand-made records and
 * comparing each band's name, completed count and run count.
 */
using Ringrise.Desktop.Headless;

namespace Ringrise.Desktop.Tests.Headless;

public class RunReportTests
{
    /// <summary>
    /// Only level and outcome vary between records; the other values are fixed filler.
    /// </summary>
    private static RunRecord Run(int level, string outcome) => new(0, level, outcome, 1, 1, 1, 600, 0, 0);

    [Fact]
    public void Win_rates_per_level_band_count_each_run_in_the_band_of_its_level_and_leave_out_empty_bands()
    {
        RunRecord[] runs =
        [
            Run(1, RunRecord.Complete), Run(3, RunRecord.GameOver), // the first band ends at 3
            Run(4, RunRecord.Complete),
            Run(10, RunRecord.Complete), Run(19, RunRecord.Stalled),
            Run(75, RunRecord.Complete), Run(60, RunRecord.GameOver), // the last band has no end
        ];

        var bands = RunReport.Summary.Of(runs).PerLevelBand.Select(b => (b.Name, b.Complete, b.Runs));

        // Order counts in this comparison. Levels 20 to 59 have no runs, so nothing stands between
        // 10-19 and 60+.
        Assert.Equal([("1-3", 1, 2), ("4-9", 1, 1), ("10-19", 1, 2), ("60+", 1, 2)], bands);
    }
}
