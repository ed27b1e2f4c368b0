using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Ui;

/// <summary>A rectangle in canvas units (reference pixels, y down from the top edge).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Something drawn on a canvas. Its rectangle is placed in its parent element's rectangle (or the canvas):
/// <see cref="Anchor"/> picks a point of the parent (0,0 top left, 1,1 bottom right), the object's local
/// position x and y move from there in reference pixels (y down), and <see cref="Pivot"/> is the point of this
/// rectangle that lands there.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 Size = new(100, 100);

    /// <summary>This element's rectangle inside <paramref name="parent"/>.</summary>
    public UiRect Place(UiRect parent)
    {
        var offset = Transform.LocalPosition;
        var x = parent.X + (Anchor.X * parent.Width) + offset.X - (Pivot.X * Size.X);
        var y = parent.Y + (Anchor.Y * parent.Height) + offset.Y - (Pivot.Y * Size.Y);
        return new UiRect(x, y, Size.X, Size.Y);
    }
}
