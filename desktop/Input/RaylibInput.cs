using Raylib_cs;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The window's pointer and keys: left mouse button or a touch is the pointer (in window pixels); the arrows and
/// A/D make the "Horizontal" axis. Losing focus while the pointer is held cancels the press until it is let go.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private bool _wasDown;
    private bool _cancelled;

    public InputFrame Read()
    {
        var touches = Raylib.GetTouchPointCount();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var frame = new InputFrame { PointerPosition = position, Horizontal = Horizontal() };

        if (!down)
        {
            _cancelled = false;
        }
        else if (!Raylib.IsWindowFocused() && _wasDown)
        {
            _cancelled = true;
            frame.PointerCancelled = true;
        }

        frame.PointerDown = down && !_cancelled;
        _wasDown = frame.PointerDown;
        return frame;
    }

    private static float Horizontal()
    {
        var h = 0f;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A))
        {
            h -= 1f;
        }

        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D))
        {
            h += 1f;
        }

        return h;
    }
}
