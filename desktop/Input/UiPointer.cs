using Raylib_cs;
using Ringrise.Desktop.Render;
using Ringrise.Platform.Input;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Input;

/// <summary>
/// Button feedback and clicks from the pointer: a button is pressed when the pointer goes down on it and clicks
/// when the pointer comes up on that same button. Hits are tested against what was drawn last frame.
/// </summary>
internal sealed class UiPointer
{
    private readonly List<Button> _flagged = [];
    private Button? _pressed;
    private bool _wasDown;

    /// <summary>Updates hover and press flags; returns the button to click this frame, if any.</summary>
    public Button? Update(in InputFrame input, IReadOnlyList<PlacedElement> placed)
    {
        var down = input.PointerDown && !input.PointerCancelled;
        var over = TopmostButton(placed, input.PointerPosition);
        Button? click = null;

        if (input.PointerCancelled)
        {
            _pressed = null;
        }
        else if (down && !_wasDown)
        {
            _pressed = over;
        }
        else if (!down && _wasDown)
        {
            if (_pressed is not null && ReferenceEquals(over, _pressed))
            {
                click = _pressed;
            }

            _pressed = null;
        }

        _wasDown = down;

        foreach (var b in _flagged)
        {
            b.IsHovered = false;
            b.IsPressed = false;
        }

        _flagged.Clear();
        if (over is not null)
        {
            over.IsHovered = true;
            over.IsPressed = down && ReferenceEquals(over, _pressed);
            _flagged.Add(over);
        }

        return click;
    }

    private static Button? TopmostButton(IReadOnlyList<PlacedElement> placed, System.Numerics.Vector2 p)
    {
        for (var i = placed.Count - 1; i >= 0; i--)
        {
            if (placed[i].Element is Button b && b.IsRunning && Raylib.CheckCollisionPointRec(p, placed[i].Window))
            {
                return b;
            }
        }

        return null;
    }
}
