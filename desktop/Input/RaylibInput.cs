using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The window's devices as one input frame. The left mouse button or a touch is the pointer (in window pixels).
/// The "Horizontal" axis comes from the arrows, A/D and the gamepad's left stick. Submit (launch, press the
/// focused button) is Space, Enter or the gamepad's south button; Tab, Shift+Tab, the arrows and the d-pad move
/// the focus between panel buttons. Losing focus while the pointer is held cancels the press until it is let go.
/// Every press and release counts: edges that came between two frames without showing in the button's state (a
/// click within one frame) are given one a frame, so a click is a press in this frame and a release in the next.
/// </summary>
internal sealed class RaylibInput(IDeviceState devices) : IInputSource
{
    /// <summary>Stick travel ignored around the centre, where worn sticks rest.</summary>
    internal const float StickDeadZone = 0.2f;

    /// <summary>Edges taken further than this behind are dropped in pairs: a burst of clicks in a long frame lags no more.</summary>
    internal const int MaxOwedEdges = 4;

    private bool _wasDown;
    private bool _cancelled;
    private bool _mouseWas;
    private int _owed;
    private bool _owedDown;

    public RaylibInput()
        : this(new RaylibDevices())
    {
    }

    public InputFrame Read()
    {
        devices.BeginFrame();
        var touches = devices.TouchCount;
        var mousePosition = devices.MousePosition;
        var mouse = Mouse(ref mousePosition);
        var down = touches > 0 || mouse;
        var position = touches > 0 ? devices.TouchPosition : mousePosition;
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

    /// <summary>
    /// The mouse button as this frame gives it: the next of the edges that came since the last frames, else its
    /// state. Edges that do not lead from the last state to this one (a device without them) are dropped.
    /// </summary>
    private bool Mouse(ref Vector2 position)
    {
        var now = devices.MouseDown;
        var edges = devices.MouseEdges;
        var was = _mouseWas;
        var leads = now == was ? edges.Presses == edges.Releases : now ? edges.Presses == edges.Releases + 1 : edges.Releases == edges.Presses + 1;
        _mouseWas = now;
        if (!leads)
        {
            _owed = 0;
            return now;
        }

        // With nothing owed, the last frame gave the state the button had then, so the first edge leaves it.
        if (_owed == 0)
        {
            _owedDown = !was;
        }

        _owed += edges.Presses + edges.Releases;
        while (_owed > MaxOwedEdges)
        {
            _owed -= 2;
        }

        if (_owed == 0)
        {
            return now;
        }

        var down = _owedDown;
        _owedDown = !down;
        _owed--;
        if (down && edges.Presses > 0)
        {
            position = edges.PressedAt;
        }

        return down;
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
