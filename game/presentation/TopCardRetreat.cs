using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>
/// Slides the level's top card up out of the window once the finish line is crossed: the progress it shows is
/// complete, and the bonus walls and their labels rise through the top of the view. It moves only the card's
/// own interface objects, and they come back when a run starts.
/// </summary>
public sealed class TopCardRetreat : Component
{
    /// <summary>How far up the card goes, in canvas units: past the top of a letterboxed window too.</summary>
    public float Distance = 700f;

    public float Seconds = 0.35f;

    private readonly List<(Transform Part, Vector3 Home)> _parts = [];
    private float _away;

    // Interface elements are placed by their own offsets (an object without an element passes the canvas on), so
    // the card's parts move, not this object.
    protected override void Created()
    {
        foreach (var child in Transform.Children)
        {
            _parts.Add((child, child.LocalPosition));
        }
    }

    protected override void Frame()
    {
        var target = PlayerMove.GameFinished ? 1f : 0f;
        var step = Seconds <= 0f ? 1f : Engine.Time.Delta / Seconds;
        _away = target > _away ? MathF.Min(target, _away + step) : MathF.Max(target, _away - step);
        var eased = _away * _away * (3f - (2f * _away));
        foreach (var (part, home) in _parts)
        {
            part.LocalPosition = home - new Vector3(0f, Distance * eased, 0f);
        }
    }
}
