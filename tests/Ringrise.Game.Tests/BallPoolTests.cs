/*
 * Checks how the ball pool turns the static counters of BallCollectableControl into visible
 * changes. A test brings the fixture's train to a size, sets or steps a counter, calls one pool
 * method, and compares the balls shown, at the player and dead with the expected numbers. Balls
 * are numbered from 1 to 69, while the count may run past that or below zero. The label value is
 * expected to be the count plus one after each call, so it is checked beside the balls.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Tests.Support;

namespace Ringrise.Game.Tests;

/// <summary>The pool's growing and shrinking rules: which balls are shown, placed, marked dead or hidden.</summary>
public class BallPoolTests
{
    private readonly TrainFixture _t = new();

    /// <summary>
    /// Both ends are included. An empty array comes back when from is above to, as in Range(1, 0),
    /// the expected train after a full clear.
    /// </summary>
    private static int[] Range(int from, int to) => from > to ? [] : [.. Enumerable.Range(from, to - from + 1)];

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(0, 0)]   // no ball and no label object is touched
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(68, 68)]
    [InlineData(69, 69)]
    [InlineData(70, 69)] // every count past the pool acts on its last ball
    [InlineData(75, 69)]
    public void CheckBallCollected_shows_the_ball_of_the_count_at_the_player_and_clears_its_dead_flag(int count, int ball)
    {
        if (ball > 0)
        {
            // The flag is set beforehand so that the empty Dead list below proves the call cleared
            // it.
            _t.Follow(ball).DeadBall = true;
        }

        BallCollectableControl.BallCollected = count;
        _t.Pool.CheckBallCollected();

        Assert.Equal(count + 1, BallCollectableControl.BallCollectedText);
        Assert.Equal(count, BallCollectableControl.BallCollected);
        Assert.Equal(ball > 0 ? [ball] : [], _t.Shown);
        Assert.Equal(ball > 0 ? [ball] : [], _t.AtPlayer);
        Assert.Empty(_t.Dead);
        // Only a call at exactly 1 turns the label on. A count set straight to 2 leaves it hidden,
        // so a train has to pass through 1 for its label to appear.
        Assert.Equal(count == 1, _t.Count.ActiveSelf);
    }

    [Fact]
    public void Counts_past_the_pool_keep_placing_ball_69_at_the_player_while_the_label_keeps_rising()
    {
        _t.Grow(69);
        for (var count = 70; count <= 74; count++)
        {
            // The player stands at a new height in each round, so ball 69 can match it only if
            // this round placed it again.
            _t.Player.Transform.Position = new Vector3(0, count, 0);
            _t.Grow(1);
            Assert.Equal(count + 1, BallCollectableControl.BallCollectedText);
            Assert.Equal(new Vector3(0, count, 0), _t.Balls[69].Transform.Position);
            Assert.NotEqual(new Vector3(0, count, 0), _t.Balls[68].Transform.Position);
        }

        Assert.Equal(69, _t.Shown.Length);
    }

    [Fact]
    public void Two_calls_at_the_same_count_place_the_same_ball_twice_and_show_nothing_else()
    {
        _t.Grow(3);
        _t.Player.Transform.Position = new Vector3(-1f, 20f, 0f);
        // The count is still 3, so ball 3 is placed again. Balls 1 and 2 stay where the player was
        // before the move, which is why only 3 is found there.
        _t.Pool.CheckBallCollected();

        Assert.Equal([1, 2, 3], _t.Shown);
        Assert.Equal([3], _t.AtPlayer);
    }

    /// <summary>
    /// Each row holds the count, the balls shown and the balls placed at the player. The placed set
    /// does not grow evenly: up to 11 it is the last ball alone, 12 gives 2, 3 and 12, 13 gives 6
    /// to 13, and from 14 on it is the whole train, capped at 69.
    /// </summary>
    public static TheoryData<int, int[], int[]> Mult => new()
    {
        { 0, [], [] },
        { 1, [1], [1] },
        { 5, Range(1, 5), [5] },
        { 11, Range(1, 11), [11] },
        { 12, Range(1, 12), [2, 3, 12] },
        { 13, Range(1, 13), Range(6, 13) },
        { 14, Range(1, 14), Range(1, 14) },
        { 20, Range(1, 20), Range(1, 20) },
        { 69, Range(1, 69), Range(1, 69) },
        { 80, Range(1, 69), Range(1, 69) },
    };

    [Theory]
    [MemberData(nameof(Mult))]
    public void CheckBallCollectedMult_shows_the_train_up_to_the_count_and_places_some_of_it(int count, int[] shown, int[] placed)
    {
        _t.Follow(1).DeadBall = true;
        BallCollectableControl.BallCollected = count;
        _t.Pool.CheckBallCollectedMult();

        Assert.Equal(shown, _t.Shown);
        Assert.Equal(placed, _t.AtPlayer);
        Assert.Equal(count == 1, _t.Count.ActiveSelf);
        Assert.True(_t.Follow(1).DeadBall); // it never touches the flags
        Assert.Equal(count + 1, BallCollectableControl.BallCollectedText);
    }

    /// <summary>
    /// Each row holds the starting count, the number of single steps down and the balls marked, in
    /// order. A step down to n marks ball n + 1, but only when n is below 69: from 72, the steps to
    /// 71, 70 and 69 mark nothing, then 68 marks ball 69 and 67 marks ball 68.
    /// </summary>
    public static TheoryData<int, int, int[]> MinusWalls => new()
    {
        { 1, 1, [1] },                      // the last ball out leaves the label at 1
        { 10, 5, [10, 9, 8, 7, 6] },        // from the end of the train forward
        { 69, 1, [69] },
        { 75, 5, [] },                      // 75 → 70: ball 69 stays in the train
        { 72, 5, [69, 68] },                // 72 → 67: the marking starts once the count drops below 69
    };

    [Theory]
    [MemberData(nameof(MinusWalls))]
    public void RemoveBallCollectedMM_marks_the_former_last_ball_dead_and_hides_nothing(int start, int removed, int[] markedInOrder)
    {
        _t.Grow(start);
        var shownBefore = _t.Shown;
        var marked = new List<int>();
        for (var i = 0; i < removed; i++)
        {
            var before = _t.Dead;
            _t.Shrink(1);
            // Comparing the dead balls before and after each step records the order of marking,
            // which a single look at the end would not show.
            marked.AddRange(_t.Dead.Except(before));
            Assert.Equal(BallCollectableControl.BallCollected + 1, BallCollectableControl.BallCollectedText);
        }

        Assert.Equal(markedInOrder, marked);
        Assert.Equal(shownBefore, _t.Shown);
        Assert.Equal(start - removed, BallCollectableControl.BallCollected);
    }

    [Theory]
    [InlineData(0, 0)]  // its value at level start: nothing hidden
    [InlineData(1, 1)]
    [InlineData(37, 37)]
    [InlineData(69, 69)]
    [InlineData(70, 0)]
    [InlineData(-1, 0)]
    public void RemoveBallCollected_hides_the_ball_numbered_by_the_wall_count(int hits, int hidden)
    {
        _t.Grow(69);
        BallCollectableControl.BallHit = hits;
        _t.Pool.RemoveBallCollected();

        Assert.Equal(hidden == 0 ? Range(1, 69) : [.. Range(1, 69).Where(k => k != hidden)], _t.Shown);
        // The wall count only picks the ball to hide. The collected count stays at 69, so the
        // label value stays at 70 even with a gap in the train.
        Assert.Equal(70, BallCollectableControl.BallCollectedText);
    }

    [Theory]
    [InlineData(1, 0, 0)]   // at 1 or less the count is cleared and every ball hidden
    [InlineData(0, 0, 0)]
    [InlineData(-4, 0, 0)]
    [InlineData(2, 1, 2)]   // keeps the balls below the count
    [InlineData(30, 29, 30)]
    [InlineData(69, 68, 69)]
    [InlineData(70, 69, 70)] // past the pool: nothing hidden
    public void RemoveBallCollectedM_cuts_the_train_at_the_count(int count, int keptThrough, int countAfter)
    {
        _t.Grow(69);
        // The count is set directly while 69 balls are shown, so the call has to hide the surplus
        // itself. At 30 it keeps balls 1 to 29 and leaves the count at 30; at 1 or less it also
        // resets the count to 0.
        BallCollectableControl.BallCollected = count;
        _t.Pool.RemoveBallCollectedM();

        Assert.Equal(Range(1, keptThrough), _t.Shown);
        Assert.Equal(countAfter, BallCollectableControl.BallCollected);
        Assert.Equal(countAfter + 1, BallCollectableControl.BallCollectedText);
    }

    [Fact]
    public void A_dead_ball_is_revived_at_the_player_when_the_count_reaches_its_number_again()
    {
        _t.Grow(10);
        _t.World.Frames(5);
        _t.Shrink(2);
        // The count is now 8. The next growth brings it to 9, so ball 9 comes back and ball 10
        // stays dead.
        Assert.Equal([9, 10], _t.Dead);

        _t.World.Frames(30);
        var driftedTo = _t.Balls[10].Transform.Position;
        _t.Player.Transform.Position = new Vector3(0.5f, 30f, 0f);
        _t.Grow(1);

        Assert.Equal([10], _t.Dead);
        Assert.Equal(new Vector3(0.5f, 30f, 0f), _t.Balls[9].Transform.Position);
        // No frame runs after the position was noted, so any difference would come from the growth
        // itself.
        Assert.Equal(driftedTo, _t.Balls[10].Transform.Position);
        Assert.Equal(Range(1, 10), _t.Shown);
    }
}
