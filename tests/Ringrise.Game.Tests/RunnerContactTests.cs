/*
 * Brings tagged trigger boxes into contact with the player or with a trailing ball, and checks
 * what the contact changes. RunnerContactTests moves one visitor after another onto the resting
 * player and compares the static run state, the sounds and the haptics with an expected Outcome.
 * TrainContactTests shows one ball, alive or dead, and moves a single wall onto it. Both load the
 * level and run some frames before the first contact, and the contacts come from the physics step,
 * not from direct calls.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Tests;

/// <summary>The runner's contact rules, by the tag of what it touches, on the level scene's player at rest.</summary>
public class RunnerContactTests
{
    private readonly TestWorld _world = new(new LevelScene());
    private readonly LevelView _view;

    public RunnerContactTests()
    {
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
        // Gives the level time to settle. There is no first touch, so the player stays at the
        // origin throughout.
        _world.Frames(8);
    }

    /// <summary>Brings an object with <paramref name="tag"/> onto the player, then takes it away again.</summary>
    private void Touch(string tag)
    {
        // Starts 100 units below the player, so adding the visitor causes no contact; the later
        // move is what makes it enter.
        var visitor = SceneObject.At("Visitor " + tag, new Vector3(0, -100, 0));
        visitor.Tag = tag;
        visitor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.5f) });
        _world.Engine.Add(visitor);
        _world.Frames(3);
        visitor.Transform.Position = _view.PlayerObject.Transform.Position;
        _world.Frames(3);
        // Leaving ends the contact, so a second Touch with the same tag is a new entry by a new
        // visitor and not an overlap with the old one.
        visitor.Transform.Position = new Vector3(0, -100, 0);
        _world.Frames(3);
    }

    /// <summary>
    /// Record equality compares the two array members by reference, so whole outcomes cannot be
    /// compared directly; see the assertions of the test.
    /// </summary>
    public sealed record Outcome(int Count, bool Finished, bool Over, int FinalScore, float Speed, string[] Sounds, HapticPreset[] Pulses);

    /// <summary>
    /// The final score is the balls collected when the line is crossed, plus one: one pickup before
    /// the line gives 2, none gives 1, and a pickup after it raises the count but not the score.
    /// The wall's speed of 9.5 is the boost of 0.5 set by the test plus 9.
    /// </summary>
    public static TheoryData<string, string[], Outcome> Contacts => new()
    {
        { "a pickup grows the train by one", ["BallCollectable"], new(1, false, false, 0, 0f, ["pickup"], [HapticPreset.MediumImpact]) },
        { "each pickup counts once", ["BallCollectable", "BallCollectable"], new(2, false, false, 0, 0f, ["pickup", "pickup"], [HapticPreset.MediumImpact, HapticPreset.MediumImpact]) },
        { "a multiplier wall relaunches at boost + 9", ["MultiplierWall"], new(0, false, false, 0, 9.5f, ["splat"], [HapticPreset.HeavyImpact]) },
        { "the finish line fixes the base score", ["BallCollectable", "FinishLine"], new(1, true, false, 2, 18f, ["pickup"], [HapticPreset.MediumImpact]) },
        { "a second finish line changes nothing", ["FinishLine", "BallCollectable", "FinishLine"], new(1, true, false, 1, 18f, ["pickup"], [HapticPreset.MediumImpact]) },
        { "a hazard opens the panel", ["GameOver"], new(0, false, true, 0, 0f, [], [HapticPreset.Failure]) },
        { "a second hazard opens it again", ["GameOver", "GameOver"], new(0, false, true, 0, 0f, [], [HapticPreset.Failure, HapticPreset.Failure]) },
        { "a hazard past the finish line is ignored", ["FinishLine", "GameOver"], new(0, true, false, 1, 18f, [], []) },
        { "a wall after a game over still relaunches", ["GameOver", "MultiplierWall"], new(0, false, true, 0, 9.5f, ["splat"], [HapticPreset.Failure, HapticPreset.HeavyImpact]) },
        { "other tags do nothing", ["FollowBall", "", "BonusWall"], new(0, false, false, 0, 0f, [], []) },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Contacts_are_told_apart_by_tag_even_before_the_first_touch(string because, string[] tags, Outcome expected)
    {
        _ = because;
        PlayerMove.v_speed = 0.5f; // before the first touch nothing decays, so the boost stays put
        foreach (var tag in tags)
        {
            Touch(tag);
        }

        var actual = new Outcome(
            BallCollectableControl.BallCollected,
            PlayerMove.GameFinished,
            PlayerMove.GameOver,
            LevelControl.FinalScore,
            PlayerMove.m_speed,
            [.. _world.Audio.Played],
            [.. _world.Haptics.Played]);
        // Emptying the arrays on both sides leaves only the plain values to compare, since an
        // empty array literal yields one shared instance. The sounds and pulses are then compared
        // element by element.
        Assert.Equal(expected with { Sounds = [], Pulses = [] }, actual with { Sounds = [], Pulses = [] });
        Assert.Equal(expected.Sounds, actual.Sounds);
        Assert.Equal(expected.Pulses, actual.Pulses);
        Assert.Equal(expected.Over, _view.GameOverPanel.ActiveSelf);
        // The visible balls must be exactly numbers 1 to Count, with no gaps; a count of 0 means
        // none of the 69 is shown.
        Assert.Equal(Enumerable.Range(1, expected.Count), Enumerable.Range(1, 69).Where(k => _view.Ball(k).ActiveSelf));
        // Even a relaunch at 9.5 leaves the player in place, because it does not move before the
        // first touch.
        Assert.Equal(Vector3.Zero, _view.PlayerObject.Transform.Position);
    }
}

/// <summary>A trailing ball's own contact: a bonus wall spends it, live or dead; nothing else does.</summary>
public class TrainContactTests
{
    private readonly TestWorld _world = new(LevelScene.WithoutTrack());
    private readonly LevelView _view;

    public TrainContactTests()
    {
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
        _world.Frames(8);
    }

    [Theory]
    [InlineData("BonusWall", false, true)]
    [InlineData("BonusWall", true, true)]   // a dead ball is spent too
    [InlineData("MultiplierWall", false, false)]
    [InlineData("GameOver", true, false)]
    [InlineData("Player", false, false)]
    public void A_ball_hides_itself_with_its_splat_only_on_a_bonus_wall(string tag, bool dead, bool spent)
    {
        // The pool works from the static count, so the count has to be set before the call that
        // shows ball 1.
        BallCollectableControl.BallCollected = 1;
        _view.Pool.CheckBallCollected();
        _world.Frames(3);
        if (dead)
        {
            // Lowering the count first and then calling the pool marks ball 1 dead but leaves it
            // visible, which the dead GameOver row depends on.
            BallCollectableControl.BallCollected = 0;
            _view.Pool.RemoveBallCollectedMM();
        }

        var ball = _view.Ball(1);
        // The wall begins clear of the ball at x = 5 and is moved onto it afterwards, so the
        // contact starts while both objects are already in the world.
        var wall = SceneObject.At("Wall", new Vector3(5, 0, 0));
        wall.Tag = tag;
        wall.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f) });
        _world.Engine.Add(wall);
        _world.Frames(2);
        wall.Transform.Position = ball.Transform.Position;
        _world.Frames(3);

        Assert.Equal(!spent, ball.ActiveSelf);
        // The ball sits at the player, which hears the wall on its own side; only the ball's splat matters here.
        Assert.Equal(spent ? ["ballsplat"] : [], _world.Audio.Played.Where(clip => clip == "ballsplat"));
        // Being spent only hides the ball; DeadBall keeps the value it had before the contact.
        Assert.Equal(dead, _view.Follow(1).DeadBall);
    }
}
