using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;

namespace Ringrise.Game.Tests;

/// <summary>A trailing ball's motion in the three phases of a run, live and dead.</summary>
public class FollowPlayerTests
{
    private const float Tolerance = 1e-4f;
    private const float Dt = TestWorld.Dt;
    private readonly TrainFixture _t = new();

    /// <summary>Shows ball <paramref name="k"/> alone and runs its creation handler.</summary>
    private FollowPlayer ShowAlone(int k)
    {
        _t.Balls[k].SetActive(true);
        _t.World.Frames();
        return _t.Follow(k);
    }

    [Fact]
    public void Each_ball_after_the_first_to_join_is_0_01_smaller_than_the_one_before()
    {
        _t.Grow(69);
        _t.World.Frames();

        for (var k = 1; k <= 69; k++)
        {
            Assert.Equal(1f - (0.01f * (k - 1)), _t.Balls[k].Transform.LocalScale.X, Tolerance);
        }

        Assert.Equal(0.32f, _t.Balls[69].Transform.LocalScale.Z, Tolerance);
    }

    [Fact]
    public void The_shrink_follows_the_order_of_first_activation_not_the_ball_number()
    {
        foreach (var k in new[] { 5, 2, 9 })
        {
            ShowAlone(k);
        }

        Assert.Equal([1f, 0.99f, 0.98f], [_t.Balls[5].Transform.LocalScale.Y, _t.Balls[2].Transform.LocalScale.Y, _t.Balls[9].Transform.LocalScale.Y], (a, b) => Math.Abs(a - b) < Tolerance);
    }

    [Fact]
    public void Showing_a_ball_again_neither_shrinks_it_again_nor_draws_a_new_drift_speed()
    {
        ShowAlone(1);
        var ball = ShowAlone(2);
        var scale = _t.Balls[2].Transform.LocalScale;
        var speed = TestWorld.GetPrivate<int>(ball, "randomSpeed");

        _t.Balls[2].SetActive(false);
        _t.World.Frames();
        for (var i = 0; i < 5; i++)
        {
            ShowAlone(3 + i); // other balls draw from the same random source meanwhile
        }

        ShowAlone(2);

        Assert.Equal(scale, _t.Balls[2].Transform.LocalScale);
        Assert.Equal(speed, TestWorld.GetPrivate<int>(ball, "randomSpeed"));
        Assert.Equal(new Vector3(0, 0, 0.05f), ball.offset);
    }

    [Fact]
    public void Drift_speeds_are_drawn_from_0_to_4_5_in_steps_of_0_5()
    {
        _t.Grow(69);
        _t.World.Frames();
        var draws = Enumerable.Range(1, 69).Select(k => TestWorld.GetPrivate<int>(_t.Follow(k), "randomSpeed")).ToArray();
        var speeds = Enumerable.Range(1, 69).Select(k => TestWorld.GetPrivate<float>(_t.Follow(k), "m_speed")).ToArray();

        Assert.All(draws, d => Assert.InRange(d, 0, 9));
        Assert.Equal(10, draws.Distinct().Count());
        Assert.Equal(draws.Select(d => 0.5f * d), speeds);
    }

    [Fact]
    public void A_live_ball_follows_its_target_plus_offset_at_smoothing_speed_16()
    {
        var ball = ShowAlone(1);
        _t.Balls[1].Transform.Position = new Vector3(0, 2, 0);
        _t.Player.Transform.Position = new Vector3(1, 5, 0);
        _t.World.Frames();

        // Every frame first flattens z; the late step then pulls toward (1, 5, 0.05).
        var expected = new Vector3(0, 2, 0) + ((new Vector3(1, 5, 0.05f) - new Vector3(0, 2, 0)) * (16f * Dt));
        Assert.Equal(expected.X, _t.Balls[1].Transform.Position.X, Tolerance);
        Assert.Equal(expected.Y, _t.Balls[1].Transform.Position.Y, Tolerance);
        Assert.Equal(expected.Z, _t.Balls[1].Transform.Position.Z, Tolerance);
        Assert.Equal(16f, ball.smoothSpeed);
    }

    [Theory]
    [InlineData(9, 4.5f, 13, -0.3f)] // 4.5, 4.1, 3.7, …: the 13th frame is the first backwards
    [InlineData(0, 0f, 2, -0.4f)]    // never moves forward at all
    [InlineData(4, 2f, 7, -0.4f)]
    public void A_dead_ball_drifts_by_its_own_speed_which_falls_by_0_4_a_frame_without_floor(int draw, float firstSpeed, int firstBackwardFrame, float backwardSpeed)
    {
        var ball = ShowAlone(1);
        TestWorld.SetPrivate(ball, "randomSpeed", draw);
        _t.World.Frames(); // a live frame takes the speed from the draw
        ball.DeadBall = true;
        _t.Player.Transform.Position = new Vector3(3, 40, 0); // a dead ball no longer follows

        var speeds = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            var y = _t.Balls[1].Transform.Position.Y;
            _t.World.Frames();
            speeds.Add((_t.Balls[1].Transform.Position.Y - y) / Dt);
        }

        Assert.Equal(firstSpeed, speeds[0], 1e-3f);
        Assert.Equal(firstSpeed - 0.4f, speeds[1], 1e-3f);
        Assert.Equal(firstBackwardFrame, speeds.FindIndex(s => s < -1e-4f) + 1);
        Assert.Equal(backwardSpeed, speeds[firstBackwardFrame - 1], 1e-3f);
        Assert.Equal(0f, ball.smoothSpeed);

        // Shown again as a live ball, it takes its drawn speed back in the next frame.
        ball.DeadBall = false;
        _t.World.Frames();
        Assert.Equal(firstSpeed, TestWorld.GetPrivate<float>(ball, "m_speed"));
    }

    [Theory]
    [InlineData(27, -1f, 16f)]   // a short train closes up 1 unit behind, at the running speed
    [InlineData(28, -1.5f, 66f)] // from 28 balls: 1.5 units behind, and faster every frame up to 66
    public void After_the_finish_line_the_train_lines_up_behind_and_grows_to_2_5(int count, float offsetY, float finalSpeed)
    {
        _t.Grow(count);
        _t.World.Frames(3);
        var ball = _t.Follow(1);
        var scale = _t.Balls[1].Transform.LocalScale.X;
        PlayerMove.GameFinished = true;
        _t.Player.Transform.Position = new Vector3(0, 20, 0);
        var start = _t.Balls[1].Transform.Position;

        _t.World.Frames();

        // The first end-phase frame still uses the activation offset and the running speed.
        var t = 16f * Dt;
        Assert.Equal(scale + ((2.5f - scale) * t), _t.Balls[1].Transform.LocalScale.X, Tolerance);
        Assert.Equal(start.Y + ((20f - start.Y) * t), _t.Balls[1].Transform.Position.Y, Tolerance);
        Assert.Equal(new Vector3(0, offsetY, 0), ball.offset);

        var speeds = new List<float> { ball.smoothSpeed };
        for (var i = 0; i < 40; i++)
        {
            _t.World.Frames();
            speeds.Add(ball.smoothSpeed);
        }

        Assert.Equal(finalSpeed, speeds[^1]);
        if (count >= 28)
        {
            Assert.Equal([18f, 20f, 22f], speeds[..3]);
            Assert.Equal(24, speeds.IndexOf(66f)); // 18 + 2 × 24: past 65 once, then held
        }

        Assert.Equal(2.5f, _t.Balls[1].Transform.LocalScale.X, 1e-3f);
        Assert.Equal(20f + offsetY, _t.Balls[1].Transform.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(27, false)] // carries its running speed 0: the late step leaves it where it drifts
    [InlineData(28, true)]  // above 27 its speed climbs from 0 by 2 a frame and pulls it back into line
    public void A_dead_ball_past_the_finish_line_is_pulled_back_only_by_a_long_train(int count, bool pulled)
    {
        _t.Grow(count + 1);
        _t.World.Frames();
        _t.Shrink(1);
        var dead = _t.Follow(count + 1);
        TestWorld.SetPrivate(dead, "m_speed", 0f);
        _t.World.Frames(); // a dead running frame: speed 0, drift 0, then −0.4
        PlayerMove.GameFinished = true;

        var before = _t.Balls[count + 1].Transform.Position;
        var speeds = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _t.World.Frames();
            speeds.Add(dead.smoothSpeed);
        }

        var driftOnly = before.Y - ((0.4f + 0.8f + 1.2f) * Dt);
        Assert.Equal(pulled ? [2f, 4f, 6f] : [0f, 0f, 0f], speeds);
        Assert.Equal(!pulled, Math.Abs(_t.Balls[count + 1].Transform.Position.Y - driftOnly) < Tolerance);
    }

    [Fact]
    public void In_the_bonus_phase_every_shown_ball_runs_at_the_player_speed_on_the_centre_line()
    {
        _t.Grow(3);
        _t.World.Frames(10);
        _t.Shrink(1); // ball 3 dead: it keeps its own drift on top
        var dead = _t.Follow(3);
        TestWorld.SetPrivate(dead, "randomSpeed", 4);
        TestWorld.SetPrivate(dead, "m_speed", 2f);
        BallCollectableControl.BonusActive = true;
        PlayerMove.GameFinished = true;
        PlayerMove.m_speed = 18f;

        var drift = 2f;
        for (var i = 0; i < 10; i++)
        {
            _t.Player.Transform.Position = new Vector3(1.5f - i, 100f, 3f); // whatever the targets do
            var y1 = _t.Balls[1].Transform.Position.Y;
            var y3 = _t.Balls[3].Transform.Position.Y;
            _t.World.Frames();

            foreach (var k in new[] { 1, 2, 3 })
            {
                var p = _t.Balls[k].Transform.Position;
                Assert.Equal((0f, 0f), (p.X, p.Z));
            }

            Assert.Equal(y1 + (18f * Dt), _t.Balls[1].Transform.Position.Y, Tolerance);
            Assert.Equal(y3 + ((18f + drift) * Dt), _t.Balls[3].Transform.Position.Y, Tolerance);
            drift -= 0.4f;
        }
    }

    [Fact]
    public void EndSpeed_snaps_the_train_tight()
    {
        var ball = ShowAlone(1);
        ball.EndSpeed();
        Assert.Equal((100f, new Vector3(0, -1.5f, 0)), (ball.smoothSpeed, ball.offset));
    }
}
