using Raylib_cs;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The window's devices as one input frame. The left mouse button or a touch is the pointer (in window pixels).
/// The "Horizontal" axis comes from the arrows, A/D and the gamepad's left stick. Submit (launch, press the
/// focused button) is Space, Enter or the gamepad's south button; Tab, Shift+Tab, the arrows and the d-pad move
/// the focus between panel buttons. Losing focus while the pointer is held cancels the press until it is let go.
/// </summary>
internal sealed class RaylibInput(IDeviceState devices) : IInputSource
{
    /// <summary>Stick travel ignored around the centre, where worn sticks rest.</summary>
    internal const float StickDeadZone = 0.2f;

    private bool _wasDown;
    private bool _cancelled;

    public RaylibInput()
        : this(new RaylibDevices())
    {
    }

    public InputFrame Read()
    {
        devices.BeginFrame();
        var touches = devices.TouchCount;
        var down = touches > 0 || devices.MouseDown;
        var position = touches > 0 ? devices.TouchPosition : devices.MousePosition;
        var frame = new InputFrame { PointerPosition = position, Horizontal = Horizontal(), Submit = Submit(), Navigate = Navigate() };

        if (!down)
        {
            _cancelled = false;
        }
        else if (!devices.WindowFocused && _wasDown)
        {
            _cancelled = true;
            frame.PointerCancelled = true;
        }

        frame.PointerDown = down && !_cancelled;
        _wasDown = frame.PointerDown;
        return frame;
    }

    private float Horizontal()
    {
        var h = 0f;
        if (devices.KeyDown(KeyboardKey.Left) || devices.KeyDown(KeyboardKey.A))
        {
            h -= 1f;
        }

        if (devices.KeyDown(KeyboardKey.Right) || devices.KeyDown(KeyboardKey.D))
        {
            h += 1f;
        }

        if (devices.GamepadConnected)
        {
            var stick = devices.GamepadAxis(GamepadAxis.LeftX);
            if (float.IsFinite(stick) && MathF.Abs(stick) > StickDeadZone)
            {
                h += MathF.Sign(stick) * (MathF.Min(MathF.Abs(stick), 1f) - StickDeadZone) / (1f - StickDeadZone);
            }
        }

        return Math.Clamp(h, -1f, 1f);
    }

    private bool Submit() =>
        devices.KeyDown(KeyboardKey.Space) || devices.KeyDown(KeyboardKey.Enter) || devices.KeyDown(KeyboardKey.KpEnter) ||
        (devices.GamepadConnected && devices.GamepadDown(GamepadButton.RightFaceDown));

    private int Navigate()
    {
        var shift = devices.KeyDown(KeyboardKey.LeftShift) || devices.KeyDown(KeyboardKey.RightShift);
        var step = 0;
        if (devices.KeyPressed(KeyboardKey.Tab))
        {
            step += shift ? -1 : 1;
        }

        if (devices.KeyPressed(KeyboardKey.Down) || devices.KeyPressed(KeyboardKey.Right))
        {
            step++;
        }

        if (devices.KeyPressed(KeyboardKey.Up) || devices.KeyPressed(KeyboardKey.Left))
        {
            step--;
        }

        if (devices.GamepadConnected)
        {
            if (devices.GamepadPressed(GamepadButton.LeftFaceDown) || devices.GamepadPressed(GamepadButton.LeftFaceRight))
            {
                step++;
            }

            if (devices.GamepadPressed(GamepadButton.LeftFaceUp) || devices.GamepadPressed(GamepadButton.LeftFaceLeft))
            {
                step--;
            }
        }

        return Math.Sign(step);
    }
}
