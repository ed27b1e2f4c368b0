using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Input;

/// <summary>
/// The raw state of the desktop's devices in this frame, as <see cref="RaylibInput"/> reads it: the seam that tests
/// drive with a simulated keyboard and gamepad.
/// </summary>
internal interface IDeviceState
{
    /// <summary>Called once at the start of each frame's read.</summary>
    void BeginFrame()
    {
    }

    int TouchCount { get; }

    Vector2 TouchPosition { get; }

    bool MouseDown { get; }

    Vector2 MousePosition { get; }

    /// <summary>
    /// The left button's presses and releases since the last frame, and where the last press was. A press and its
    /// release between two frames show here and nowhere else.
    /// </summary>
    MouseEdges MouseEdges { get; }

    bool WindowFocused { get; }

    /// <summary>The key is held, or was tapped since the last frame.</summary>
    bool KeyDown(KeyboardKey key);

    /// <summary>The key went down since the last frame (or repeats while held, as the system's key repeat says).</summary>
    bool KeyPressed(KeyboardKey key);

    /// <summary>Whether gamepad 0 is connected.</summary>
    bool GamepadConnected { get; }

    float GamepadAxis(GamepadAxis axis);

    bool GamepadDown(GamepadButton button);

    bool GamepadPressed(GamepadButton button);
}

/// <summary>The left mouse button's presses and releases since the last frame.</summary>
internal readonly record struct MouseEdges(int Presses, int Releases, Vector2 PressedAt);

/// <summary>The real devices, through Raylib.</summary>
internal sealed class RaylibDevices : IDeviceState
{
    private const int Pad = 0;

    // Keys that went down since the last frame, from Raylib's queue: a tap shorter than a frame (a slow frame, a
    // synthetic key) is down and up again before the key states are compared, and only the queue still has it.
    private readonly HashSet<KeyboardKey> _tapped = [];

    public MouseEdges MouseEdges { get; private set; }

    public void BeginFrame()
    {
        // From the window's events where they are read (see PointerEvents), else from the states Raylib compares.
        MouseEdges = PointerEvents.Take(out var presses, out var releases, out var at)
            ? new MouseEdges(presses, releases, at)
            : new MouseEdges(Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0, Raylib.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0, Raylib.GetMousePosition());
        _tapped.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _tapped.Add((KeyboardKey)key);
        }
    }

    public int TouchCount => Raylib.GetTouchPointCount();

    public Vector2 TouchPosition => Raylib.GetTouchPosition(0);

    public bool MouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool WindowFocused => Raylib.IsWindowFocused();

    public bool GamepadConnected => Raylib.IsGamepadAvailable(Pad);

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key) || _tapped.Contains(key);

    public bool KeyPressed(KeyboardKey key) => KeyTapped(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>The key went down since the last frame, without the system's key repeat: for toggles.</summary>
    public bool KeyTapped(KeyboardKey key) => _tapped.Contains(key) || Raylib.IsKeyPressed(key);

    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, axis);

    public bool GamepadDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Pad, button);

    public bool GamepadPressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(Pad, button);
}
