/*
 * Checks the runner's motion against values worked out by hand, in a level without a track so that
 * no contact disturbs them. The constructor loads the level but runs no frame, so a test's first
 * frame also performs level start, which resets the static run values. Tests therefore run a
 * frame, usually the touch that launches the ball, before they set speeds or flags. After that,
 * each frame moves the ball by its current speed / 60 and then lowers the speed.
 */
using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;

namespace Ringrise.Game.Tests;

/// <summary>The runner's speed model and motion, frame by frame at 1/60 s (contacts are in the run tests).</summary>
public class PlayerMoveTests
{
    private const float Tolerance = 1e-4f;
    private readonly TestWorld _world = new(LevelScene.WithoutTrack());
    private readonly LevelView _view;

    public PlayerMoveTests()
    {
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
    }

    private Vector3 Position => _view.PlayerObject.Transform.Position;

    [Fact]
    public void Before_the_first_touch_nothing_moves_and_the_boost_does_not_decay()
    {
        // Level start must run first, or it would reset the speed set below. FirstClick stays 0,
        // and that holds back steering, launch and decay alike.
        _world.Frames();
        PlayerMove.v_speed = 0.8f;
        PlayerMove.m_speed = 3f;
        for (var i = 0; i < 30; i++)
        {
            _world.Frame(null, horizontal: 1f);
        }

        Assert.Equal(Vector3.Zero, Position);
        Assert.Equal((0, 0.8f, 3f), (PlayerMove.FirstClick, PlayerMove.v_speed, PlayerMove.m_speed));
        Assert.True(_view.Tutorial.ActiveSelf);
    }

    /// <summary>
    /// Frames run, height, speed. Each frame moves before it slows, so after n frames the height is
    /// (10n - 0.2n(n - 1)) / 60 and the speed 10 - 0.4n. For n = 25 that is (250 - 120) / 60 = 130
    /// / 60 and 0; frame 26 then moves at speed 0, so its height is the same.
    /// </summary>
    public static TheoryData<int, float, float> Launch => new()
    {
        { 1, 10f / 60, 9.6f },              // the touch frame already moves at 10 and ends at 9.6
        { 2, (10f + 9.6f) / 60, 9.2f },
        { 25, 130f / 60, 0f },             // the top of the first launch, about 2.2 units up
        { 26, 130f / 60, -0.4f },          // the speed has no floor ...
        { 50, 10f / 60, -10f },
        { 51, 0f, -10.4f },                // ... so the ball falls back down the track
        { 60, -108f / 60, -14f },
    };

    [Theory]
    [MemberData(nameof(Launch))]
    public void The_first_touch_launches_at_10_and_the_speed_falls_by_0_4_a_frame(int frames, float y, float speed)
    {
        _world.Frame(500f);
        // Starts at 1 because the touch frame above already counts as the first.
        for (var i = 1; i < frames; i++)
        {
            _world.Frame(500f);
        }

        Assert.Equal(1, PlayerMove.FirstClick);
        Assert.False(_view.Tutorial.ActiveSelf);
        Assert.Equal(speed, PlayerMove.m_speed, Tolerance);
        Assert.Equal(y, Position.Y, Tolerance);
        Assert.Equal(0f, Position.X);
    }

    [Fact]
    public void Later_presses_do_not_relaunch()
    {
        _world.Frame(500f);
        _world.Frame(null);
        _world.Frame(null);
        _world.Frame(500f);

        // Four frames after one launch leave 8.4; a second launch on the last press would leave
        // 9.6.
        Assert.Equal(10f - (4 * 0.4f), PlayerMove.m_speed, Tolerance);
    }

    [Fact]
    public void The_boost_falls_by_0_1_a_frame_and_settles_at_0()
    {
        _world.Frame(500f);
        // Set after the touch because the boost does not decay before it. 0.25 is not a multiple
        // of 0.1, so the decay steps over 0 instead of landing on it.
        PlayerMove.v_speed = 0.25f;
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _world.Frame(null);
            seen.Add(PlayerMove.v_speed);
        }

        // It may dip just below 0 once before it is set to 0.
        Assert.Equal([0.15f, 0.05f, -0.05f, 0f, 0f], seen, (a, b) => Math.Abs(a - b) < Tolerance);
    }

    [Theory]
    [InlineData(1f, 0f, 5f / 60)]
    [InlineData(-0.5f, 0f, -2.5f / 60)]
    [InlineData(1f, 180f, -5f / 60)] // the axis moves the ball in its own axes: turned round, right is left
    public void The_horizontal_axis_steers_at_Speed_units_a_second(float axis, float turnDegrees, float dx)
    {
        _view.PlayerObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), turnDegrees * MathF.PI / 180f);
        // Launches without steering, so X is still 0 and the next frame alone gives the distance:
        // an axis of 1 moves 5 / 60, about 0.083.
        _world.Frame(500f);
        _world.Frame(null, horizontal: axis);

        Assert.Equal(dx, Position.X, Tolerance);
    }

    [Fact]
    public void After_the_finish_line_the_speed_holds_and_the_ball_glides_to_the_centre_line_and_scale_1()
    {
        _world.Frame(500f);
        _view.PlayerObject.Transform.Position = new Vector3(1.2f, 5f, 0.3f);
        _view.PlayerObject.Transform.LocalScale = new Vector3(1.5f);
        PlayerMove.GameFinished = true;
        PlayerMove.m_speed = 18f;

        // The glide covers 7 / 60 of the remaining distance each frame: X goes from 1.2 to 1.06
        // and the scale from 1.5 to about 1.44 in the first step. It nears its goal without
        // overshooting.
        var t = 7f / 60;
        var x = 1.2f;
        var s = 1.5f;
        var y = 5f;
        for (var i = 0; i < 40; i++)
        {
            _world.Frame(null);
            x += (0 - x) * t;
            s += (1 - s) * t;
            y += 18f / 60;
            Assert.Equal(x, Position.X, Tolerance);
            Assert.Equal(y, Position.Y, Tolerance);
            Assert.Equal(0.3f, Position.Z, Tolerance);
            Assert.Equal(s, _view.PlayerObject.Transform.LocalScale.Y, Tolerance);
            Assert.Equal(18f, PlayerMove.m_speed);
        }

        // After 40 steps about 0.7% of the offset is left, roughly 0.008.
        Assert.InRange(Position.X, 0f, 0.01f);
    }

    [Theory]
    [InlineData(false, 0.9f)] // still running: both decreases apply
    [InlineData(true, 0.5f)]  // past the finish line: only the level complete decrease
    public void Once_the_level_is_complete_the_speed_falls_by_0_5_more_a_frame(bool finished, float perFrame)
    {
        _world.Frame(500f);
        PlayerMove.LevelComplete = true;
        PlayerMove.GameFinished = finished;
        // Starting from 0 makes the final speed the sum of the decreases alone: after three frames
        // -2.7 while running (0.4 + 0.5 a frame), -1.5 past the finish line.
        PlayerMove.m_speed = 0f;
        _world.Frames(3);

        Assert.Equal(-3 * perFrame, PlayerMove.m_speed, Tolerance);
    }
}
