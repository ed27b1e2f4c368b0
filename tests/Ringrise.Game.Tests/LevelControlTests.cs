/*
 * Checks how a level starts: which counters it reads, which run values it resets, and which track
 * layout it places and when. Load builds a world, lets the test prepare settings, then loads
 * "Level 1" without running a frame. Level start happens in the first frame after that, and the
 * layout and the analytics report follow six frames later, which is why many tests run seven
 * frames. The last tests cover the rule that a loaded level needs eleven layouts, and how a
 * shorter list built in code behaves.
 */
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests;

public class LevelControlTests
{
    private static (TestWorld World, LevelView View) Load(LevelScene? source = null, Action<TestWorld>? before = null, ulong seed = 1)
    {
        var world = new TestWorld(source ?? new LevelScene(), seed);
        // Runs before the scene load so that settings written here are in place when level start
        // reads them.
        before?.Invoke(world);
        world.Engine.LoadSceneNow("Level 1");
        return (world, new LevelView(world.Scene));
    }

    [Theory]
    [InlineData(null, null, 1, 1)] // nothing stored yet: both counters start at 1
    [InlineData(4, 9, 4, 9)]       // the counters are independent: the track rules read one, the label shows the other
    [InlineData(-3, 0, -3, 0)]
    public void Level_start_reads_the_stored_counters_and_shows_the_level_number(int? level, int? levelText, int expectedLevel, int expectedText)
    {
        // A null leaves its key unwritten, which exercises the default of 1; a stored 0 or
        // negative number is kept as it is.
        var (world, view) = Load(before: w =>
        {
            if (level is { } l)
            {
                w.Settings.SetInt("QVLevelTE4", l);
            }

            if (levelText is { } t)
            {
                w.Settings.SetInt("QVLevelTExt4", t);
            }
        });

        world.Frames();

        var text = expectedText.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expectedLevel, LevelControl.Level);
        Assert.Equal(expectedText, LevelControl.Leveltext);
        Assert.Equal(text, LevelControl.Levelnum);
        Assert.Equal(text, view.LevelLabel);
        Assert.False(world.Engine.Input.MultiTouchEnabled);

        world.Frames(6);
        // The report carries the label's counter, not the one the track rules read: for stored
        // values 4 and 9 it says "9".
        Assert.Equal(text, Assert.Single(world.Analytics.Reports).Level);
    }

    [Fact]
    public void Level_start_resets_the_run_values_of_the_last_run_but_not_the_cash()
    {
        var (world, _) = Load(before: w => w.Settings.SetInt("QVCash", 500));
        // Dirtied after Load but before the first frame, so the resets seen below can only come
        // from level start. Each value differs from its expected start value, otherwise a missing
        // reset would go unnoticed.
        LevelControl.FinalScore = 40;
        LevelControl.Multiplier = 5;
        LevelControl.firstbcollected = true;
        LevelControl.BonusCompletePos = 18;
        LevelControl.CollectedBallSize = 0.3f;
        LevelControl.Cash = 7;
        BallCollectableControl.BallCollected = 12;
        BallCollectableControl.BallCollectedText = 13;
        BallCollectableControl.BallHit = 3;
        BallCollectableControl.BonusActive = true;
        PlayerMove.GameOver = true;
        PlayerMove.GameFinished = true;
        PlayerMove.FirstClick = 1;
        PlayerMove.m_speed = -4f;

        world.Frames();

        Assert.Equal((0, 1, false, 0, 0f), (LevelControl.FinalScore, LevelControl.Multiplier, LevelControl.firstbcollected, LevelControl.BonusCompletePos, LevelControl.CollectedBallSize));
        // BallCollectedText starts at 1, unlike the other ball counters, which return to 0.
        Assert.Equal((0, 1, 0, false), (BallCollectableControl.BallCollected, BallCollectableControl.BallCollectedText, BallCollectableControl.BallHit, BallCollectableControl.BonusActive));
        Assert.Equal((false, false, 0, 0f), (PlayerMove.GameOver, PlayerMove.GameFinished, PlayerMove.FirstClick, PlayerMove.m_speed));
        // The static cash stays 7 although 500 is stored, so level start neither clears it nor
        // reloads it from the settings.
        Assert.Equal(7, LevelControl.Cash);
        Assert.Equal(500, world.Settings.GetInt("QVCash"));
    }

    [Fact]
    public void The_layout_is_placed_at_the_origin_with_the_level_start_report_a_tenth_of_a_second_after_the_start()
    {
        var (world, view) = Load();
        var frames = 0;
        // The limit of 30 ends the loop if no report ever comes. Checking for a missing layout
        // before each frame proves that layout and report arrive in the same frame.
        while (world.Analytics.Reports.Count == 0 && frames < 30)
        {
            Assert.Null(view.PlacedLayout);
            world.Frames();
            frames++;
        }

        // Created in the first frame; 0.1 s is six frames later.
        Assert.Equal(7, frames);
        var layout = view.PlacedLayout;
        Assert.NotNull(layout);
        Assert.True(layout.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.Zero, layout.Transform.Position);
        // LevelNum counts from 0 but layout names count from 1 with two digits: index 0 is
        // Layout01 and index 10 is Layout11.
        Assert.Equal($"Layout{view.Control.LevelNum + 1:00}", layout.Name);
        Assert.Equal("level_start", world.Analytics.Reports[0].Event);

        // Another second of frames shows that the report is sent once and not repeated.
        world.Frames(60);
        Assert.Single(world.Analytics.Reports);
        Assert.Equal(0, world.Engine.ErrorCount);
    }

    [Fact]
    public void Over_many_runs_every_layout_index_from_0_to_10_is_chosen_and_no_other()
    {
        // One world serves all the runs, so the choices continue a single sequence from a fixed
        // seed instead of repeating the first pick.
        var (world, view) = Load(seed: 7);
        // One slot more than there are layouts, so that a choice one past the end is counted and
        // caught by the check for 0 below.
        var seen = new int[LevelControl.LayoutCount + 1];
        for (var run = 0; run < 300; run++)
        {
            // Seven frames take the run to the point where its layout is placed; only then is the
            // index read.
            world.Frames(7);
            seen[view.Control.LevelNum]++;
            world.Engine.LoadSceneNow("Level 1");
            view = new LevelView(world.Scene);
        }

        Assert.All(seen[..^1], n => Assert.InRange(n, 1, 300));
        Assert.Equal(0, seen[^1]);
        Assert.Equal(0, world.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_level_scene_with_fewer_than_eleven_layouts_fails_to_load_naming_the_field(int layouts)
    {
        var world = new TestWorld(LevelScene.WithLayouts(layouts));

        var e = Assert.Throws<SceneLoadException>(() => world.Engine.LoadSceneNow("Level 1"));

        Assert.Contains("object 'LevelControl'", e.Message, StringComparison.Ordinal);
        Assert.Contains("field 'Levels'", e.Message, StringComparison.Ordinal);
        Assert.Contains($"needs at least 11 entries, has {layouts}", e.Message, StringComparison.Ordinal);
        // A failed load leaves the engine with no scene at all, not a half-built one.
        Assert.Null(world.Engine.Scene);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_short_layout_list_built_in_code_is_never_indexed_past(int layouts)
    {
        // Only a scene built in code gets past the loader's check; its level starts stay inside the array.
        var world = new TestWorld();
        var placed = new HashSet<string>();
        for (var run = 0; run < 40; run++)
        {
            var label = new SceneObject("LevelLabel");
            label.AddComponent<Platform.Ui.TextLabel>();
            var templates = new SceneObject("Templates");
            // The templates are children of one root, so they stay out of the search through the
            // scene's roots below.
            var levels = Enumerable.Range(0, layouts).Select(i => templates.AddChild(new SceneObject("Layout" + i, active: false))).ToArray();
            var control = new SceneObject("LevelControl").AddComponent(new LevelControl { LevelCountText = label, Levels = levels });
            world.Start(label, templates, control.Object);
            world.Frames(7);

            // With 3 layouts the index must be 0 to 2; with none, Math.Max turns the upper limit
            // of -1 into 0, so the index must be 0.
            Assert.InRange(((LevelControl)control).LevelNum, 0, Math.Max(0, layouts - 1));
            // Only placed copies are roots whose names begin with "Layout". The set gathers their
            // distinct names over the 40 runs.
            placed.UnionWith(world.Scene.Roots.Select(r => r.Name).Where(n => n.StartsWith("Layout", StringComparison.Ordinal)));
        }

        // Each of the 3 layouts must have turned up at least once; with an empty list nothing may
        // be placed.
        Assert.Equal(layouts, placed.Count);
        Assert.Equal(0, world.Engine.ErrorCount);
    }

    [Fact]
    public void Eleven_layouts_satisfy_the_rule()
    {
        var (_, view) = Load();
        Assert.Null(SceneFields.FindBrokenRule(view.Control));
        // The range makes a new array of ten entries, one below the minimum, so the same rule now
        // reports the field and its count.
        view.Control.Levels = view.Control.Levels[..10];
        Assert.Equal(("Levels", "needs at least 11 entries, has 10"), SceneFields.FindBrokenRule(view.Control));
    }
}
