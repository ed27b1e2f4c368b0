using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests;

/// <summary>Finger steering on its own object: the pointer's drag in pixels becomes a clamped sideways move.</summary>
public class SwerveTests
{
    private const float Tolerance = 1e-5f;
    private readonly TestWorld _world = new();
    private readonly SceneObject _ball = new("Ball");
    private readonly SwerveInputSystem _input;
    private readonly SwerveMovement _movement;

    public SwerveTests()
    {
        _input = _ball.AddComponent<SwerveInputSystem>();
        _movement = _ball.AddComponent<SwerveMovement>();
        Limits(-2f, 2f);
        _world.Start(_ball);
    }

    private float X => _ball.Transform.Position.X;

    private void Limits(float left, float right, float max = 1f)
    {
        TestWorld.SetStored(_movement, "_leftBoundary", left);
        TestWorld.SetStored(_movement, "_rightBoundary", right);
        TestWorld.SetStored(_movement, "maxSwerveAmount", max);
    }

    /// <summary>Press at 500, drag by <paramref name="pixels"/> in one frame, then hold still: the move lands whichever component runs first.</summary>
    private void Drag(float pixels)
    {
        _world.Frame(500f);
        _world.Frame(500f + pixels);
        _world.Frame(500f + pixels);
    }

    [Theory]
    [InlineData(30f, 1f, 0.25f)]    // 30 px × 0.5 × 1/60 s
    [InlineData(-30f, 1f, -0.25f)]
    [InlineData(600f, 1f, 1f)]      // 5 before the clamp, held to maxSwerveAmount
    [InlineData(-600f, 1f, -1f)]
    [InlineData(30f, 0.1f, 0.1f)]
    [InlineData(0f, 1f, 0f)]        // a resting finger does not move the ball
    public void A_drag_moves_the_ball_by_pixels_times_half_times_delta_clamped_per_frame(float pixels, float max, float expected)
    {
        Limits(-5f, 5f, max);
        Drag(pixels);

        Assert.Equal(expected, X, Tolerance);
        Assert.Equal(0f, _input.MoveFactorX);
    }

    [Fact]
    public void The_move_factor_follows_held_frames_is_kept_by_a_press_and_cleared_by_a_release()
    {
        (float? Pointer, float Factor)[] frames =
        [
            (500f, 0f),  // press: remembers the position only
            (530f, 30f),
            (530f, 0f),  // held still
            (520f, -10f),
            (null, 0f),  // release
            (null, 0f),
            (700f, 0f),  // a new press measures from its own position
            (710f, 10f),
        ];

        foreach (var (pointer, factor) in frames)
        {
            _world.Frame(pointer);
            Assert.Equal(factor, _input.MoveFactorX);
        }
    }

    [Theory]
    [InlineData(2.3f, true, -5f, 5f, 2f)]    // pointer activity: the input side's fixed ±2 wins over wider limits
    [InlineData(-3f, true, -5f, 5f, -2f)]
    [InlineData(2.3f, false, -5f, 5f, 2.3f)] // no pointer activity: the input side does not snap
    [InlineData(1.7f, false, -1.5f, 1.5f, 1.5f)] // the movement side snaps to its own limits every frame
    [InlineData(-1.7f, false, -1.5f, 1.5f, -1.5f)]
    [InlineData(0.8f, false, 0f, 0f, 0f)]    // limits left at 0: pinned to the middle
    public void The_ball_is_snapped_back_inside_the_boundaries(float start, bool pointerHeld, float left, float right, float expected)
    {
        Limits(left, right);
        _ball.Transform.Position = new Vector3(start, 3f, 0.5f);
        _world.Frame(pointerHeld ? 500f : null);
        _world.Frame(pointerHeld ? 500f : null);

        Assert.Equal(expected, X, Tolerance);
        Assert.Equal(new Vector2(3f, 0.5f), new Vector2(_ball.Transform.Position.Y, _ball.Transform.Position.Z));
    }

    [Fact]
    public void With_both_limits_at_0_the_ball_never_leaves_the_middle_by_more_than_one_frame_move()
    {
        Limits(0f, 0f);
        _world.Frame(500f);
        for (var i = 1; i <= 20; i++)
        {
            _world.Frame(500f + (30f * i));
            Assert.InRange(X, 0f, 0.25f + Tolerance);
        }
    }

    [Fact]
    public void After_the_finish_line_a_drag_changes_nothing()
    {
        _ball.Transform.Position = new Vector3(2.3f, 0f, 0f);
        PlayerMove.GameFinished = true;
        Drag(300f);

        Assert.Equal(2.3f, X);
        Assert.Equal(0f, _input.MoveFactorX);
    }
}
