using System.Numerics;

namespace Ringrise.Platform.Input;

/// <summary>What an input device reports for one frame.</summary>
public struct InputFrame
{
    /// <summary>The primary pointer (touch or primary mouse button) is down.</summary>
    public bool PointerDown;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>The "Horizontal" axis, −1 … 1.</summary>
    public float Horizontal;

    /// <summary>The pointer was lost while held (focus lost, touch cancelled): report a release.</summary>
    public bool PointerCancelled;

    /// <summary>
    /// The submit button is held (Space or Enter, a gamepad's south button): it launches like a press and
    /// presses the focused panel button.
    /// </summary>
    public bool Submit;

    /// <summary>Move the panel buttons' focus in this frame: −1 to the previous button, 1 to the next, 0 not.</summary>
    public int Navigate;
}

/// <summary>Where the engine gets input each frame: the window, a script, a replay or a bot.</summary>
public interface IInputSource
{
    /// <summary>Input for the frame about to run.</summary>
    InputFrame Read();
}

/// <summary>
/// The engine's input for the current frame, read once at the start of the frame: pointer pressed this frame,
/// held, released this frame, position, and named axes.
/// </summary>
public sealed class InputState
{
    private bool _wasDown;
    private bool _wasSubmit;
    private bool _cancelHeld;

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is down and was already down last frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up (or was lost) in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The release of this frame came from losing the pointer (focus lost, touch cancelled), not from letting go.</summary>
    public bool PointerCancelled { get; private set; }

    /// <summary>The pointer is down in this frame (pressed or held).</summary>
    public bool PointerDown => PointerPressed || PointerHeld;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether several touches may reach the game at once. The game switches it off; the desktop has one pointer anyway.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The value of a named axis; only "Horizontal" exists, any other name reads 0.</summary>
    public float GetAxis(string name) => name == "Horizontal" ? Horizontal : 0f;

    public float Horizontal { get; private set; }

    /// <summary>The submit button went down in this frame.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>A press of either kind started in this frame: the pointer or the submit button.</summary>
    public bool AnyPressed => PointerPressed || SubmitPressed;

    /// <summary>Focus movement asked for in this frame: −1, 0 or 1.</summary>
    public int Navigate { get; private set; }

    /// <summary>
    /// Takes up from where <paramref name="other"/> is (what it saw held, lost or down), so that a state used for a
    /// while instead of it, such as the pause menu's, does not start with a press or release of its own.
    /// </summary>
    internal void ContinueFrom(InputState other)
    {
        _wasDown = other._wasDown;
        _wasSubmit = other._wasSubmit;
        _cancelHeld = other._cancelHeld;
        PointerPosition = other.PointerPosition;
    }

    internal void Update(in InputFrame frame)
    {
        SubmitPressed = frame.Submit && !_wasSubmit;
        _wasSubmit = frame.Submit;
        Navigate = Math.Sign(frame.Navigate);

        // A lost pointer stays up until it is really let go, so a device that still reports it down after the
        // cancel does not start a new press in the middle of the old gesture.
        if (frame.PointerCancelled)
        {
            _cancelHeld = true;
        }

        if (!frame.PointerDown)
        {
            _cancelHeld = false;
        }

        var down = frame.PointerDown && !_cancelHeld;
        PointerPressed = down && !_wasDown;
        PointerHeld = down && _wasDown;
        PointerReleased = !down && _wasDown;
        PointerCancelled = PointerReleased && frame.PointerCancelled;
        PointerPosition = frame.PointerPosition;
        Horizontal = Math.Clamp(float.IsFinite(frame.Horizontal) ? frame.Horizontal : 0f, -1f, 1f);
        _wasDown = down;
    }
}

/// <summary>No input at all: headless runs without a bot.</summary>
public sealed class NoInput : IInputSource
{
    public InputFrame Read() => default;
}
