/*
 * Plays the level headless in a BotWorld and checks the run records that its session hands back. A
 * theory has the bot win each layout at two levels, one test ties the records to the stored level
 * and the analytics events, and one plays without a bot to reach the stall path. Every test builds
 * its own world, so no progress carries over between them.
 */
using Ringrise.Desktop.Headless;

namespace Ringrise.Desktop.Tests.Headless;

[Collection(InProcessGame.Name)]
public class AutoplayerTests
{
    public static TheoryData<int, int, ulong> LayoutsAndLevels()
    {
        // Gives 22 cases, each with its own seed: layout 3 yields (3, 1, 4) and (3, 5, 104).
        var data = new TheoryData<int, int, ulong>();
        for (var layout = 0; layout < 11; layout++)
        {
            // Level 1 has no multiplier walls; from level 4 on they stand on the track.
            data.Add(layout, 1, (ulong)(layout + 1));
            data.Add(layout, 5, (ulong)(layout + 101));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LayoutsAndLevels))]
    public void The_bot_completes_every_layout(int layout, int level, ulong seed)
    {
        var world = new BotWorld(seed, layout, level);

        var run = Assert.Single(world.Session.RunRuns(1));

        Assert.Equal(RunRecord.Complete, run.Outcome);
        Assert.Equal(level, run.Level);
        Assert.Equal(0, run.Errors);
        // At 60 frames a second this admits 900 to 3600 frames.
        Assert.InRange(run.Frames / 60.0, 15, 60);
    }

    [Fact]
    public void Reports_agree_with_the_runs_they_describe()
    {
        var world = new BotWorld(seed: 7);

        var runs = world.Session.RunRuns(3);

        Assert.Equal(3, runs.Count);
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            Assert.Equal(run.Score * run.Multiplier, run.FinalScore);
            Assert.Equal(1 + i, run.Level);
            Assert.InRange(run.Layout, 0, 10);
        }

        // A won run stores the next level and reports its start and its finish.
        Assert.All(runs, r => Assert.Equal(RunRecord.Complete, r.Outcome));
        // Starting from level 1, three wins leave 4.
        Assert.Equal(4, world.Settings.GetInt("QVLevelTE4"));
        Assert.Equal(2 * 3, world.Analytics.Reports.Count(r => r.Event is "level_start" or "level_finish"));
    }

    [Fact]
    public void A_run_that_opens_no_panel_in_three_minutes_is_stalled_and_restarted()
    {
        // Nobody presses, so the ball never leaves the start.
        var world = new BotWorld(seed: 1, bot: false);

        var runs = world.Session.RunRuns(2);

        Assert.All(runs, r => Assert.Equal(RunRecord.Stalled, r.Outcome));
        Assert.All(runs, r => Assert.Equal(RunObserver.StallFrames, r.Frames));
        // One load comes from the BotWorld constructor and one follows each stalled run, the last
        // included.
        Assert.Equal(3, world.Engine.SceneLoads);
    }
}
