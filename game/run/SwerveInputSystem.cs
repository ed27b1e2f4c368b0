using Ringrise.Platform.Scene;

namespace Ringrise.Game.Run;

/// <summary>
/// Turns the pointer's sideways drag into a move factor: the pixels moved since the last frame the pointer was
/// held. Also keeps the ball within ±2 on every frame with pointer activity.
/// </summary>
public sealed class SwerveInputSystem : Component
{
    private float _lastFrameFingerPositionX;
    private float _moveFactorX;
    private float _rightBoundary = 2f;
    private float _leftBoundary = -2f;
#pragma warning disable CS0414 // Part of the component's field list; nothing reads them.
    private float _topBoundary = 2f;
    private float _bottomBoundary = 1f;
#pragma warning restore CS0414

    /// <summary>Pointer x minus its x at the previous frame, as of the last frame the pointer was held; 0 after a release.</summary>
    public float MoveFactorX => _moveFactorX;

    protected override void Frame()
    {
        if (PlayerMove.GameFinished)
        {
            return;
        }

        var input = Engine.Input;
        var x = input.PointerPosition.X;
        if (input.PointerPressed)
        {
            // A new press keeps the last factor; only a release clears it.
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerHeld)
        {
            _moveFactorX = x - _lastFrameFingerPositionX;
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerReleased)
        {
            _moveFactorX = 0f;
        }
        else
        {
            return;
        }

        var p = Transform.Position;
        if (p.X >= _rightBoundary)
        {
            Transform.Position = p with { X = _rightBoundary };
        }
        else if (p.X <= _leftBoundary)
        {
            Transform.Position = p with { X = _leftBoundary };
        }
    }
}
