/*
 * Checks the walls that add balls to the train or take them away when the player touches them.
 * TrainFixture supplies the world, the player and the ball pool; Wall places a plus or minus wall
 * and runs the engine so that its amount is drawn before a test uses it. Tests raise contacts by
 * hand through Contact.Enter, then read the static ball count, the shown and dead balls, and the
 * wall's own state. Level, run flags and ball count are static, so Dispose resets them between
 * tests.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Track;

public sealed class MultiplierCollisionTests : IDisposable
{
    private readonly TrainFixture _train = new();
    private readonly SoundSource _splat;

    public MultiplierCollisionTests()
    {
        _splat = _train.World.Engine.Add(new SceneObject("WallSplat")).AddComponent<SoundSource>();
        // Level 4 is the lowest on which these walls stay active, so tests that do not choose a
        // level get a usable wall.
        LevelControl.Level = 4;
    }

    public void Dispose() => RunState.ResetToProcessStart();

    private Engine Engine => _train.World.Engine;

    /// <summary>A wall placed with its layout: created in the next frame, its label refreshed 0.1 s later.</summary>
    private MultiplierCollision Wall(bool minus, int strength = 1)
    {
        var o = Walls.Breakable(minus ? "MinusWall" : "PlusWall", new Vector3(0f, 12f, 0f), strength, "MultiplierWall");
        var label = o.AddChild(new SceneObject("BoxText"));
        label.AddComponent<TextLabel3D>();
        var wall = (MultiplierCollision)o.AddComponent(new MultiplierCollision
        {
            Explosion = o.GetComponent<Explosion>(),
            Player = _train.Player,
            BallCollectableControl = _train.Pool,
            SplatSFX = _splat,
            minus = minus,
            BoxText = label,
        });
        // Added only after the component has its references, because creation happens in the frame
        // that follows.
        Engine.Add(o);
        _train.World.Frames();
        return wall;
    }

    private static string Label(MultiplierCollision wall) => wall.BoxText!.GetComponent<TextLabel3D>()!.Text;

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    public void Walls_take_part_only_from_level_4_on(int level, bool shown)
    {
        // Set before the wall is built, since creation decides whether it stays active.
        LevelControl.Level = level;

        var wall = Wall(minus: false);

        Assert.Equal(shown, wall.Object.ActiveSelf);
        // A wall hidden by the level still gets its amount and label.
        Assert.StartsWith("+", Label(wall), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_amount_from_5_to_25_is_drawn_about_equally_and_labelled_with_its_sign(bool minus)
    {
        var seen = new Dictionary<int, int>();
        // With five amounts, 250 draws average 50 each; the accepted range of 25 to 75 leaves room
        // for chance but catches a skewed or missing amount.
        for (var i = 0; i < 250; i++)
        {
            var wall = Wall(minus);
            seen[wall.Amount] = seen.GetValueOrDefault(wall.Amount) + 1;
            // A minus wall stores a negative amount, so its text already carries the sign; only
            // the plus needs adding.
            Assert.Equal(minus ? wall.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "+" + wall.Amount, Label(wall));
        }

        var sign = minus ? -1 : 1;
        Assert.Equal(new[] { 5, 10, 15, 20, 25 }.Select(a => sign * a).Order(), seen.Keys.Order());
        Assert.All(seen.Values, n => Assert.InRange(n, 25, 75));
    }

    [Fact]
    public void The_label_is_refreshed_once_the_layout_is_in_place()
    {
        var wall = Wall(minus: true);
        var label = wall.BoxText!.GetComponent<TextLabel3D>()!;
        // Blanked after creation, so the text can only come back through the delayed refresh.
        // Seven frames last about 0.117 s, just past the 0.1 s delay.
        label.Text = "";

        _train.World.Frames(7);

        Assert.Equal(wall.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }

    [Fact]
    public void A_plus_wall_adds_its_amount_one_ball_at_a_time_and_vanishes()
    {
        _train.Grow(3);
        // Strength 2 survives the hit with 1 left and the multiplier stays at 1, so the wall
        // vanishes because of the contact and not because it broke.
        var wall = Wall(minus: false, strength: 2);

        Contact.Enter(wall, _train.Player);

        var added = wall.Amount;
        Assert.Equal(3 + added, BallCollectableControl.BallCollected);
        Assert.Equal(Enumerable.Range(1, 3 + added), _train.Shown);
        Assert.False(wall.Object.ActiveSelf);
        Assert.Equal(1, _splat.PlayCount);
        Assert.Equal(1, wall.Explosion!.WallStrength);
        Assert.Equal(1, LevelControl.Multiplier);
    }

    [Fact]
    public void A_plus_wall_may_raise_the_count_past_the_pool()
    {
        _train.Grow(60);
        var wall = Wall(minus: false);

        Contact.Enter(wall, _train.Player);

        // The count keeps the whole sum, at least 65 here, while the balls shown stop at PoolSize.
        Assert.Equal(60 + wall.Amount, BallCollectableControl.BallCollected);
        Assert.Equal(BallCollectableControl.PoolSize, _train.Shown.Length);
    }

    [Theory]
    [InlineData(30)] // more balls than any wall takes
    [InlineData(3)]  // fewer: the count stops at 0
    public void A_minus_wall_turns_balls_dead_from_the_end_of_the_train(int balls)
    {
        _train.Grow(balls);
        var wall = Wall(minus: true);

        Contact.Enter(wall, _train.Player);

        // Amount is negative here. 30 balls and -25 leave 5, with balls 6 to 30 dead; 3 balls and
        // -5 would give -2, which is held at 0, with balls 1 to 3 dead.
        var left = Math.Max(0, balls + wall.Amount);
        Assert.Equal(left, BallCollectableControl.BallCollected);
        Assert.Equal(Enumerable.Range(left + 1, balls - left), _train.Dead);
        // Dead balls remain among those shown, so that length does not shrink with the count.
        Assert.Equal(balls, _train.Shown.Length);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_contact_counts_unless_the_run_both_completed_and_was_lost(bool gameOver, bool levelComplete, bool counts)
    {
        var wall = Wall(minus: false);
        // The flags are set after the wall exists, so they affect the contact and not its
        // creation.
        PlayerMove.GameOver = gameOver;
        PlayerMove.LevelComplete = levelComplete;

        Contact.Enter(wall, _train.Player);

        Assert.Equal(counts ? wall.Amount : 0, BallCollectableControl.BallCollected);
        Assert.Equal(!counts, wall.Object.ActiveSelf);
    }

    [Fact]
    public void Trailing_balls_and_other_objects_pass_through_without_effect()
    {
        _train.Grow(2);
        var wall = Wall(minus: true);

        // A ball of the train is not the player: only the leading object may trigger the wall, or
        // one pass would count many times.
        Contact.Enter(wall, _train.Balls[1]);
        Contact.Enter(wall, Contact.Tagged("Ring"));

        Assert.Equal(2, BallCollectableControl.BallCollected);
        Assert.True(wall.Object.ActiveSelf);
        Assert.Equal(0, _splat.PlayCount);
    }
}
