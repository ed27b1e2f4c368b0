using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Tests;

/// <summary>
/// Plays the test level headless with real trigger contacts: a run steered into the hazard ends on the game over
/// panel; its restart button starts a new run that goes straight up through the three pickups to the finish line.
/// </summary>
public class RunThroughTests
{
    private const int Patience = 240;
    private readonly LevelScene _scenes = new();
    private readonly TestWorld _world;
    private LevelView _view;

    public RunThroughTests()
    {
        _world = new TestWorld(_scenes, seed: 3);
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
    }

    private Vector3 PlayerAt => _view.PlayerObject.Transform.Position;

    /// <summary>Runs frames with the pointer held at <paramref name="pointerX"/> until <paramref name="done"/> holds; fails after a few seconds.</summary>
    private int RunUntil(Func<bool> done, float? pointerX, string what)
    {
        for (var frames = 1; frames <= Patience; frames++)
        {
            _world.Frame(pointerX);
            if (done())
            {
                return frames;
            }
        }

        Assert.Fail($"{what} did not happen within {Patience} frames; player at {PlayerAt}, count {BallCollectableControl.BallCollected}.");
        return -1;
    }

    private void WaitForLayout()
    {
        _world.Frames(7);
        Assert.NotNull(_view.PlacedLayout);
        Assert.Equal(Vector3.Zero, PlayerAt);
        Assert.Equal(0, PlayerMove.FirstClick);
    }

    [Fact]
    public void A_run_steered_into_the_hazard_ends_on_the_panel_and_the_restarted_run_reaches_the_finish_line()
    {
        // Run 1: the first touch, then a hard drag right puts the ball in the hazard's lane.
        WaitForLayout();
        Assert.Equal("1", _view.LevelLabel);
        Assert.False(_view.CountLabel.ActiveSelf);
        _world.Frame(500f);
        Assert.Equal(1, PlayerMove.FirstClick);
        Assert.False(_view.Tutorial.ActiveSelf);
        _world.Frame(620f);
        Assert.Equal(1f, PlayerAt.X, 1e-4f); // 120 px is 2 units before the clamp to 1

        RunUntil(() => PlayerMove.GameOver, 620f, "the hazard contact");
        Assert.True(_view.GameOverPanel.ActiveSelf);
        Assert.Equal([HapticPreset.Failure], _world.Haptics.Played);
        Assert.False(PlayerMove.GameFinished);
        Assert.Equal(0, BallCollectableControl.BallCollected);

        // The ball runs on behind the panel.
        var y = PlayerAt.Y;
        _world.Frame(620f);
        Assert.NotEqual(y, PlayerAt.Y);

        _world.Haptics.Played.Clear();
        _view.Restart.Click();
        _world.Frame(null);
        Assert.Equal(["Level 1", "Level 1"], _scenes.Built);
        Assert.Equal([HapticPreset.MediumImpact], _world.Haptics.Played);
        _view = new LevelView(_world.Scene);
        _world.Audio.Played.Clear();
        _world.Haptics.Played.Clear();

        // Run 2: everything back at its start; straight up the centre line.
        WaitForLayout();
        Assert.Equal((false, false, 0, 0, 1), (PlayerMove.GameOver, PlayerMove.GameFinished, PlayerMove.FirstClick, BallCollectableControl.BallCollected, BallCollectableControl.BallCollectedText));
        Assert.False(_view.GameOverPanel.ActiveSelf);
        _world.Frame(540f);
        var layout = _view.PlacedLayout!;

        for (var k = 1; k <= LevelScene.PickupCount; k++)
        {
            var count = k;
            RunUntil(() => BallCollectableControl.BallCollected == count, 540f, $"pickup {k}");
            Assert.False(layout.FindChild("Pickup" + k)!.ActiveSelf);
            Assert.Equal(Enumerable.Range(1, k), Enumerable.Range(1, 69).Where(b => _view.Ball(b).ActiveSelf));
            Assert.Equal(k + 1, BallCollectableControl.BallCollectedText);
            Assert.Equal(Enumerable.Repeat("pickup", k), _world.Audio.Played);
            Assert.Equal(Enumerable.Repeat(HapticPreset.MediumImpact, k), _world.Haptics.Played);
            _world.Frame(540f);
            Assert.True(_view.CountLabel.ActiveInHierarchy);
            Assert.Equal((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), _view.CountLabel.GetComponent<Platform.Ui.TextLabel3D>()!.Text);
        }

        RunUntil(() => PlayerMove.GameFinished, 540f, "the finish line");
        Assert.Equal(18f, PlayerMove.m_speed);
        Assert.Equal(4, LevelControl.FinalScore); // three trailing balls and the player's own
        Assert.False(PlayerMove.GameOver);

        _world.Frames(90);
        Assert.Equal(18f, PlayerMove.m_speed);
        Assert.False(_view.CountLabel.ActiveSelf);
        Assert.Equal(1f, _view.Progress.FillAmount);
        Assert.Equal(0f, PlayerAt.X, 1e-3f);

        // The train has lined up on the centre line behind the player and grown. At 18 units a second each ball
        // trails its target by the 1-unit offset plus the smoothing lag: 0.3 × (1 − 16/60) / (16/60) = 0.825.
        var ahead = PlayerAt.Y;
        for (var k = 1; k <= 3; k++)
        {
            var ball = _view.Ball(k).Transform;
            Assert.Equal(ahead - 1.825f, ball.Position.Y, 0.01f);
            Assert.Equal(0f, ball.Position.X, 0.01f);
            Assert.Equal(2.5f, ball.LocalScale.X, 0.05f);
            ahead = ball.Position.Y;
        }

        Assert.Equal(0, _world.Engine.ErrorCount);
    }
}
