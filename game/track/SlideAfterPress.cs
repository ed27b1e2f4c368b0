using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// Moves a piece of the track by <see cref="Offset"/>, smoothly over <see cref="Duration"/> seconds, starting
/// <see cref="Delay"/> seconds after the run's first touch; it then stays there. Timed from the touch, not from the
/// layout's placing, so the piece arrives at the same moment of every climb, however long the player waited to
/// start: a bar that closes over the start, for one, ends a run that is never steered at a moment the player can
/// see coming.
/// </summary>
public sealed class SlideAfterPress : Component
{
    /// <summary>How far the piece moves, in world units.</summary>
    public Vector3 Offset;

    /// <summary>Seconds from the first touch until the piece starts to move.</summary>
    public float Delay = 2f;

    /// <summary>Seconds the move takes.</summary>
    public float Duration = 1f;

    private Vector3 _start;
    private float _sincePress;

    protected override void Created() => _start = Transform.Position;

    protected override void PhysicsStep()
    {
        if (PlayerMove.FirstClick != 1)
        {
            return;
        }

        _sincePress += Time.FixedDelta;
        var t = Duration > 0f ? Math.Clamp((_sincePress - Delay) / Duration, 0f, 1f) : _sincePress >= Delay ? 1f : 0f;
        Transform.Position = _start + (Offset * (t * t * (3f - (2f * t))));
    }
}
