/*
 * Checks how a train of balls is used up on the bonus walls at the end of a level, and when the
 * complete panel opens. Each test lines up walls with Row, sets the static ball count, then
 * reports the player's contact followed by one contact per ball, without relying on physics. The
 * walls, the marker, the panel and the static run values are shared between these steps, so their
 * order matters: the player's contact comes first and starts the bonus phase.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class BonusWallCollisionTests : IDisposable
{
    private const float FirstWallY = 100f;
    private const float MarkerY = 98f;

    private readonly TrackWorld _world = new();
    private readonly CompletePanel _panel;
    private readonly SceneObject _player;
    private readonly SceneObject _marker;
    private readonly SoundSource _splat;
    private readonly List<BonusWallCollision> _walls = [];

    public BonusWallCollisionTests()
    {
        _panel = new CompletePanel(_world);
        _player = _world.Add(Contact.Tagged("Player", new Vector3(0.3f, FirstWallY - 1f, 0f)));
        _marker = _world.Add(SceneObject.At("BonusComplete", new Vector3(0f, MarkerY, 0.5f)));
        // Hidden at first, so its becoming active shows that the last ball has been counted.
        _marker.SetActive(false);
        _splat = _world.Add(new SceneObject("Splat")).AddComponent<SoundSource>();
        // Set after the world exists, because creating the world resets these static values.
        // Completing the level must raise this 1 to 2.
        LevelControl.Leveltext = 1;
        LevelControl.Levelnum = "1";
    }

    /// <summary>
    /// xUnit creates a new instance for each case and disposes it afterwards, which puts the static
    /// run values back.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>A row of bonus walls 6 apart, all of the same strength.</summary>
    private void Row(int count, int strength)
    {
        for (var i = 0; i < count; i++)
        {
            var o = Walls.Breakable($"BonusWall{i + 1}", new Vector3(0f, FirstWallY + (6f * i), 0f), strength, "BonusWall");
            var wall = o.AddComponent(new BonusWallCollision
            {
                Explosion = o.GetComponent<Explosion>(),
                Player = _player,
                LevelCompleteScreen = _panel.Screen,
                SplatSFX = _splat,
                BonusComplete = _marker,
            });
            // This AddComponent overload returns the base component type, hence the cast. The list
            // keeps the row's order, which BallArrives needs to find the first standing wall.
            _walls.Add((BonusWallCollision)wall);
            _world.Add(o);
        }

        // One frame lets the new walls start before any contact is reported.
        _world.Frames(1);
    }

    /// <summary>A trailing ball runs on into the first wall still standing.</summary>
    private void BallArrives() => Contact.Enter(_walls.First(w => w.Object.ActiveSelf), Contact.Tagged("FollowBall"));

    /// <summary>
    /// Distance the marker has moved from its start; each broken wall adds 6, so two broken walls
    /// give 12.
    /// </summary>
    private float MarkerOffset => _marker.Transform.Position.Y - MarkerY;

    /// <summary>
    /// The player's own hit counts as well, so n balls make n + 1 hits. With 5 balls and strength 1
    /// that is 6 hits and 6 broken walls: the multiplier rises by 6 and the marker moves 36.
    /// </summary>
    public static TheoryData<int, int, int, int> Trains => new()
    {
        // balls at the finish, wall strength, multiplier rise, marker offset
        { 4, 2, 2, 12 }, // player + ball 1 break wall 1, balls 2 and 3 wall 2, ball 4 only dents wall 3
        { 3, 2, 2, 12 }, // the last ball's hit breaks its wall: the panel still opens
        { 5, 1, 6, 36 }, // every hit breaks a wall
    };

    [Theory]
    [MemberData(nameof(Trains))]
    public void The_train_is_spent_on_the_walls_and_the_panel_opens_a_second_after_the_last_ball(int balls, int strength, int rise, int offset)
    {
        Row(11, strength);
        BallCollectableControl.BallCollected = balls;
        // The score is this value times the final multiplier: 4 balls and a rise of 2 give 5 × 3 =
        // 15.
        LevelControl.FinalScore = balls + 1;

        Contact.Enter(_walls[0], _player);
        Assert.True(BallCollectableControl.BonusActive);
        Assert.False(_player.ActiveSelf);
        // The player started at x 0.3, so this also shows it is moved to the wall's own position,
        // at the parked depth.
        Assert.Equal(new Vector3(0f, FirstWallY, BonusWallCollision.ParkedZ), _player.Transform.Position);
        Assert.Equal(1, _splat.PlayCount);

        for (var i = 0; i < balls; i++)
        {
            // Checked before each ball, so the marker may appear no earlier than the last ball's
            // hit.
            Assert.False(_marker.ActiveSelf);
            BallArrives();
        }

        Assert.Equal(0, BallCollectableControl.BallCollected);
        Assert.Equal(1 + rise, LevelControl.Multiplier);
        Assert.True(_marker.ActiveSelf);
        Assert.Equal(offset, MarkerOffset);

        // The two waits, 0.95 s and then 0.1 s more, bracket the one-second delay before the panel
        // opens.
        _world.Seconds(0.95);
        Assert.False(_panel.IsOpen);
        _world.Seconds(0.1);
        Assert.True(_panel.IsOpen);
        Assert.Equal("SCORE: " + ((balls + 1) * (1 + rise)), _panel.Score.Text);
    }

    /// <summary>
    /// Counts above the pool size of 69 drop to 69, while smaller ones stay as they are, which also
    /// shows that the player's hit costs no ball. Strength 100 keeps the wall standing.
    /// </summary>
    [Theory]
    [InlineData(80, 69)]
    [InlineData(70, 69)]
    [InlineData(69, 69)]
    [InlineData(12, 12)]
    public void A_train_longer_than_the_pool_is_cut_at_the_first_wall(int arriving, int left)
    {
        Row(1, 100);
        BallCollectableControl.BallCollected = arriving;

        Contact.Enter(_walls[0], _player);

        Assert.Equal(left, BallCollectableControl.BallCollected);
    }

    /// <summary>
    /// With a count of 0 the player's contact alone has to finish the level. It breaks the strength
    /// 1 wall, so the multiplier becomes 2, the marker moves 6 and the score is 1 × 2 = 2.
    /// </summary>
    [Fact]
    public void A_player_without_balls_goes_straight_to_the_end()
    {
        Row(3, 1);
        LevelControl.FinalScore = 1;

        Contact.Enter(_walls[0], _player);

        Assert.False(_walls[0].Object.ActiveSelf);
        Assert.False(_player.ActiveSelf);
        Assert.Equal(new Vector3(0f, FirstWallY, BonusWallCollision.ParkedZ), _player.Transform.Position);
        Assert.True(BallCollectableControl.BonusActive);
        Assert.True(_marker.ActiveSelf);
        Assert.Equal(6f, MarkerOffset);
        Assert.Equal(1, _splat.PlayCount);

        _world.Seconds(0.95);
        Assert.False(_panel.IsOpen);
        _world.Seconds(0.1);
        Assert.True(_panel.IsOpen);
        Assert.Equal("SCORE: 2", _panel.Score.Text);
    }

    /// <summary>
    /// Traces strength 3 with one ball: the player leaves 2, the ball leaves 1 and brings the count
    /// to 0, and the extra ball breaks the wall and takes the count to -1. Completion is already
    /// scheduled by then, so a single report must follow.
    /// </summary>
    [Fact]
    public void Contacts_past_the_count_move_the_marker_again_but_the_level_completes_once()
    {
        Row(11, 3);
        BallCollectableControl.BallCollected = 1;
        Contact.Enter(_walls[0], _player);

        BallArrives();
        Assert.Equal(0f, MarkerOffset);
        BallArrives(); // a dead ball, pushed on with the train: it breaks the first wall and moves the marker on
        Assert.Equal(-1, BallCollectableControl.BallCollected);
        Assert.Equal(6f, MarkerOffset);

        _world.Seconds(1.1);
        Assert.True(_panel.IsOpen);
        Assert.Single(_world.Analytics.Reports);
        Assert.Equal(2, LevelControl.Leveltext);

        // Once the panel is open, contacts still hit the walls but schedule nothing.
        var strength = _walls[1].Object.GetComponent<Explosion>()!.WallStrength;
        // The first wall is inactive by now, so this contact lands on the second one and takes its
        // strength from 3 to 2.
        BallArrives();
        Assert.Equal(strength - 1, _walls[1].Object.GetComponent<Explosion>()!.WallStrength);
        _world.Seconds(1.1);
        Assert.Single(_world.Analytics.Reports);
    }

    /// <summary>
    /// A game over set before the first contact makes the walls ignore the player: it stays active
    /// and the strength stays 2. The ball that follows must not lead to a completion either, and
    /// the 1.5 s wait outlasts the one-second delay.
    /// </summary>
    [Fact]
    public void After_a_game_over_the_walls_never_complete_the_level()
    {
        Row(2, 2);
        BallCollectableControl.BallCollected = 1;
        PlayerMove.GameOver = true;

        Contact.Enter(_walls[0], _player);
        Assert.True(_player.ActiveSelf);
        Assert.False(BallCollectableControl.BonusActive);
        Assert.Equal(2, _walls[0].Object.GetComponent<Explosion>()!.WallStrength);

        BallArrives();
        _world.Seconds(1.5);

        Assert.False(_panel.IsOpen);
        Assert.False(PlayerMove.LevelComplete);
        Assert.Empty(_world.Analytics.Reports);
    }

    /// <summary>
    /// Strength 1 makes the check strict, since a single counted hit would break the wall and
    /// deactivate it.
    /// </summary>
    [Fact]
    public void Objects_with_other_tags_do_nothing()
    {
        Row(1, 1);
        BallCollectableControl.BallCollected = 3;

        Contact.Enter(_walls[0], Contact.Tagged("Ring"));
        Contact.Enter(_walls[0], Contact.Tagged("BallCollectable"));

        Assert.True(_walls[0].Object.ActiveSelf);
        Assert.Equal(3, BallCollectableControl.BallCollected);
        Assert.False(BallCollectableControl.BonusActive);
    }
}
