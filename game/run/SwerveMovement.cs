using Ringrise.Platform.Scene;

namespace Ringrise.Game.Run;

/// <summary>
/// Moves the ball sideways by the drag of <see cref="SwerveInputSystem"/>, at most <c>maxSwerveAmount</c> a frame,
/// snapping it back inside its own limits first. Stops for good at the finish line.
/// </summary>
public partial class SwerveMovement
{
    private SwerveInputSystem _swerveInputSystem = null!;

    /// <summary>Largest sideways move in one frame, in world units.</summary>
    [SceneField]
    private float maxSwerveAmount = 1f;

    [SceneField]
    private float _rightBoundary = 0f;

    [SceneField]
    private float _leftBoundary = 0f;

    protected override void Created() => _swerveInputSystem = Object.GetComponent<SwerveInputSystem>()!;

    protected override void Frame()
    {
        if (PlayerMove.GameFinished)
        {
            return;
        }

        var p = Transform.Position;
        if (p.X >= _rightBoundary)
        {
            p.X = _rightBoundary;
            Transform.Position = p;
        }
        else if (p.X <= _leftBoundary)
        {
            p.X = _leftBoundary;
            Transform.Position = p;
        }

        // The factor is pixels per frame and is scaled by the frame delta again: at a higher frame rate the same
        // finger speed moves the ball less.
        var d = Time.Delta * swerveSpeed * _swerveInputSystem.MoveFactorX;
        d = d < -maxSwerveAmount ? -maxSwerveAmount : d > maxSwerveAmount ? maxSwerveAmount : d;

        // Only limits set the wrong way round (left above right) can leave x outside both at once.
        if (p.X > _rightBoundary && p.X < _leftBoundary)
        {
            return;
        }

        Transform.Translate(new System.Numerics.Vector3(d, 0f, 0f), Space.Self);
    }
}
