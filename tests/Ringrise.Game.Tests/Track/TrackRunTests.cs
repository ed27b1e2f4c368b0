using System.Globalization;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Track;

/// <summary>
/// Whole runs on the track test level with real trigger contacts, from the stored level 4 (so the multiplier
/// walls take part): a won run climbs through the rings and both walls, spends its train on the bonus walls and
/// continues to the next level; a lost run steers into the hazard and never completes.
/// </summary>
public class TrackRunTests
{
    private const int Patience = 1200;
    private readonly TrackLevel _scenes = new();
    private readonly TestWorld _world;

    public TrackRunTests()
    {
        _world = new TestWorld(_scenes, seed: 3);
        _world.Settings.SetInt("QVLevelTE4", 4);
        _world.Settings.SetInt("QVLevelTExt4", 4);
        _world.Engine.LoadSceneNow("Level 1");
    }

    private Scene Scene => _world.Scene;

    private SceneObject Player => Scene.Find("Player")!;

    private SceneObject Layout => Scene.Roots.Single(r => r.Name.StartsWith("Layout", StringComparison.Ordinal) && r.ActiveSelf);

    private SceneObject LevelCompletePanel => Scene.Find("Canvas/LevelCompletePanel")!;

    private int WallAmount(string wall) =>
        int.Parse(Layout.FindPath(wall + "/Label")!.GetComponent<TextLabel3D>()!.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Runs frames (pointer at <paramref name="pointerX"/>, or up) until <paramref name="done"/> holds, watching each frame.</summary>
    private void RunUntil(Func<bool> done, string what, float? pointerX = null, Action? watch = null)
    {
        for (var frames = 0; frames < Patience; frames++)
        {
            _world.Frame(pointerX);
            watch?.Invoke();
            if (done())
            {
                return;
            }
        }

        Assert.Fail($"{what} did not happen within {Patience} frames; player at {Player.Transform.Position}, count {BallCollectableControl.BallCollected}.");
    }

    private void StartRun()
    {
        _world.Frames(7);
        Assert.Equal("4", Scene.Find("Canvas/LevelLabel")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal([new AnalyticsReport("level_start", "4", null, null)], _world.Analytics.Reports);
        _world.Frame(500f);
        Assert.Equal(1, PlayerMove.FirstClick);
    }

    [Fact]
    public void A_won_run_scores_the_train_times_the_broken_walls_and_continues_to_the_next_level()
    {
        StartRun();
        var plus = WallAmount("PlusWall");
        var minus = WallAmount("MinusWall");
        Assert.InRange(plus, 5, 25);
        Assert.InRange(minus, -25, -5);

        // Up the course: the golden ring pulls the camera back and leaves the track for a second.
        var golden = Layout.FindChild("GoldenRing")!;
        var sawPullBack = false;
        var sawGoldenAway = false;
        var peakCount = 0;
        RunUntil(() => PlayerMove.GameFinished, "the finish line", watch: () =>
        {
            sawPullBack |= CameraFollow.offset == CameraFollow.GoldRingOffset;
            sawGoldenAway |= golden.Transform.Position == RingCollision.OffTrack;
            peakCount = Math.Max(peakCount, BallCollectableControl.BallCollected);
        });
        Assert.True(sawPullBack);
        Assert.True(sawGoldenAway);
        Assert.Equal(3 + plus, peakCount);
        var train = Math.Max(0, 3 + plus + minus);
        Assert.Equal(train, BallCollectableControl.BallCollected);
        Assert.Equal(train + 1, LevelControl.FinalScore);
        Assert.True(train > 0, "the fixture must reach the bonus walls with a train");

        // The bonus phase: one hit by the player, one per trailing ball; each broken wall raises the multiplier.
        RunUntil(() => LevelCompletePanel.ActiveSelf, "the level complete panel");
        var hits = 1 + train;
        var broken = 0;
        for (var used = 0; broken < TrackLevel.BonusStrengths.Length && used + TrackLevel.BonusStrengths[broken] <= hits; broken++)
        {
            used += TrackLevel.BonusStrengths[broken];
        }

        Assert.True(BallCollectableControl.BonusActive);
        Assert.False(Player.ActiveSelf);
        Assert.Equal(0, BallCollectableControl.BallCollected);
        Assert.Equal(1 + broken, LevelControl.Multiplier);
        var score = (train + 1) * (1 + broken);
        Assert.Equal("SCORE: " + score, LevelCompletePanel.FindChild("Score")!.GetComponent<TextLabel>()!.Text);
        Assert.True(Scene.Find("BonusComplete")!.ActiveSelf);
        Assert.Equal(TrackLevel.BonusStartMarkerY + (6 * broken), Scene.Find("BonusComplete")!.Transform.Position.Y, 1e-3f);
        Assert.Equal(
            [new AnalyticsReport("level_start", "4", null, null), new AnalyticsReport("level_finish", "4", true, score)],
            _world.Analytics.Reports);
        Assert.Equal(5, _world.Settings.GetInt("QVLevelTE4"));
        Assert.Equal(5, _world.Settings.GetInt("QVLevelTExt4"));
        Assert.Equal(0, _world.Settings.GetInt("QVCash", -1));
        Assert.Contains(HapticPreset.Success, _world.Haptics.Played);
        Assert.Equal(0, _world.Engine.ErrorCount);

        // Continue, a moment later: the cash is stored again and "Level 1" comes back as level 5.
        _world.Frames(10);
        LevelCompletePanel.FindChild("Continue")!.GetComponent<Button>()!.Click();
        _world.Frames(35);
        Assert.Equal(0, _world.Settings.GetInt("WQCash", -1));
        Assert.Equal(["Level 1", "Level 1"], _scenes.Built);
        _world.Frames(1);
        Assert.Equal("5", Scene.Find("Canvas/LevelLabel")!.GetComponent<TextLabel>()!.Text);
        Assert.False(PlayerMove.LevelComplete);
        Assert.Equal(1, LevelControl.Multiplier);
    }

    [Fact]
    public void A_lost_run_never_completes_and_restarts_the_same_level()
    {
        StartRun();
        _world.Frame(620f);
        RunUntil(() => PlayerMove.GameOver, "the hazard contact", pointerX: 620f);
        Assert.True(Scene.Find("Canvas/GameOverPanel")!.ActiveSelf);

        // Whatever happens afterwards, the run does not finish: not even a finish line or bonus wall reaching the ball.
        var finish = Layout.FindChild("FinishLine")!;
        Contact.Enter(Player.GetComponent<PlayerMove>()!, finish);
        Contact.Enter(Layout.FindChild("BonusWall1")!.GetComponent<BonusWallCollision>()!, Player);
        _world.Frames(600);

        Assert.False(PlayerMove.GameFinished);
        Assert.False(BallCollectableControl.BonusActive);
        Assert.False(LevelCompletePanel.ActiveSelf);
        Assert.False(PlayerMove.LevelComplete);
        Assert.Equal([new AnalyticsReport("level_start", "4", null, null)], _world.Analytics.Reports);
        Assert.Equal(4, _world.Settings.GetInt("QVLevelTE4"));
        Assert.Equal(4, _world.Settings.GetInt("QVLevelTExt4"));
        Assert.False(_world.Settings.HasKey("QVCash"));

        Scene.Find("Canvas/GameOverPanel/Restart")!.GetComponent<Button>()!.Click();
        _world.Frames(1);
        Assert.Equal(["Level 1", "Level 1"], _scenes.Built);
        _world.Frames(7);
        Assert.False(PlayerMove.GameOver);
        Assert.Equal("4", Scene.Find("Canvas/LevelLabel")!.GetComponent<TextLabel>()!.Text);
    }
}
