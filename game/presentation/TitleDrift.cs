using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>
/// Slides the title's course of rings and pickups down past the ball, so the title shows the ball climbing through
/// them. A child that passes <see cref="bottom"/> goes back up by <see cref="span"/>, above the top of the view.
/// </summary>
public sealed class TitleDrift : Component
{
    /// <summary>Units a second the course slides down.</summary>
    public float speed = 1.5f;

    /// <summary>The height below which a child wraps round.</summary>
    public float bottom = -6f;

    /// <summary>How far up a child that wrapped goes.</summary>
    public float span = 24f;

    protected override void Frame()
    {
        var step = speed * Time.Delta;
        foreach (var child in Transform.Children)
        {
            var p = child.LocalPosition;
            p.Y -= step;
            if (p.Y < bottom && span > 0f)
            {
                p.Y += span;
            }

            child.LocalPosition = p;
        }
    }
}
