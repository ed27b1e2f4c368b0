/*
 * Checks what opening the game-over panel and clicking its two buttons do to a running level. The
 * constructor stores both level counters, loads "Level 1" and runs one frame, so a test begins
 * with level start already done. Tests open the panel with Setup, click a button, then run a frame
 * so that the requested scene load takes place. The run values are static fields that outlive a
 * scene, so the restart test dirties them first to prove the new level resets them.
 */
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Tests;

public class GameOverScreenTests
{
    private readonly LevelScene _scenes = new();
    private readonly TestWorld _world;
    private readonly LevelView _view;

    public GameOverScreenTests()
    {
        _world = new TestWorld(_scenes);
        // Both counters must be stored before the load because level start reads them; 5 differs
        // from the default of 1, so a lost value would show.
        _world.Settings.SetInt("QVLevelTE4", 5);
        _world.Settings.SetInt("QVLevelTExt4", 5);
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
        _world.Frames();
    }

    [Fact]
    public void Each_opening_plays_the_failure_preset_and_changes_no_run_state()
    {
        _world.Frame(500f);
        var gameOver = _view.Player.gameOverScreen;
        Assert.False(_view.GameOverPanel.ActiveSelf);

        gameOver.Setup();
        _world.Frames();
        gameOver.Setup();
        _world.Frames();

        Assert.True(_view.GameOverPanel.ActiveSelf);
        Assert.Equal([HapticPreset.Failure, HapticPreset.Failure], _world.Haptics.Played);
        Assert.False(PlayerMove.GameOver); // the runner sets that itself
        // Three frames count here, the touch frame included: 10 - 1.2 = 8.8.
        Assert.Equal(10f - (3 * 0.4f), PlayerMove.m_speed, 1e-4f); // the ball runs on behind the panel
    }

    public static TheoryData<string, string, string[], HapticPreset[]> Buttons => new()
    {
        { "Restart", "Level 1", ["button"], [HapticPreset.MediumImpact] },
        { "Exit", "SampleScene", [], [] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_buttons_load_their_scene_at_the_end_of_the_frame(string button, string scene, string[] sounds, HapticPreset[] pulses)
    {
        _view.Player.gameOverScreen.Setup();
        _world.Frames();
        // Drops the Failure pulse played by Setup, leaving only the button's own pulses to
        // compare.
        _world.Haptics.Played.Clear();
        var storesBefore = _world.Settings.Stores.Count;
        var loadsBefore = _world.Engine.SceneLoads;

        (button == "Restart" ? _view.Restart : _view.Exit).Click();
        Assert.False(_view.GameOverPanel.ActiveSelf);
        // The click hides the panel at once but only requests the load, so the count moves in the
        // next frame.
        Assert.Equal(loadsBefore, _world.Engine.SceneLoads);
        _world.Frames();

        Assert.Equal(scene, _world.Scene.Name);
        Assert.Equal(scene, _scenes.Built[^1]);
        Assert.Equal(sounds, _world.Audio.Played);
        Assert.Equal(pulses, _world.Haptics.Played);
        Assert.Equal(storesBefore, _world.Settings.Stores.Count); // a lost run stores nothing
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    [Fact]
    public void A_restart_begins_a_new_run_with_the_same_level_and_the_run_values_back_at_their_start()
    {
        _world.Frame(500f);
        _view.Player.gameOverScreen.Setup();
        PlayerMove.GameOver = true;
        BallCollectableControl.BallCollected = 4;
        LevelControl.Multiplier = 3;
        _world.Frames();

        _view.Restart.Click();
        _world.Frames();
        // The load ends the previous frame; this one runs the new level's start, which resets the
        // values.
        _world.Frames();

        // The old view still refers to the replaced scene's objects.
        var fresh = new LevelView(_world.Scene);
        Assert.Equal((false, 0, 0, 1), (PlayerMove.GameOver, PlayerMove.FirstClick, BallCollectableControl.BallCollected, LevelControl.Multiplier));
        Assert.Equal((5, 5), (LevelControl.Level, LevelControl.Leveltext));
        Assert.Equal("5", fresh.LevelLabel);
        Assert.False(fresh.GameOverPanel.ActiveSelf);
        Assert.True(fresh.Tutorial.ActiveSelf);
    }
}
