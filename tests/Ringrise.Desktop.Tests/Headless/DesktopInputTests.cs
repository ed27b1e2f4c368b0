/*
 * Feeds simulated keys and gamepad state through RaylibInput and checks what comes out, either as
 * a single input frame or as movement, focus and scene loads in a BotWorld without a bot. A test
 * changes the SimulatedDevices object, then runs frames so that the game reads the new state. The
 * last test leaves the devices out and checks that InputLog gives back the frames it recorded.
 */
using System.Numerics;
using Raylib_cs;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Input;
using Ringrise.Platform.Input;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Tests.Headless;

/// <summary>
/// Keyboard and gamepad through the window's input mapping (<see cref="RaylibInput"/> over a simulated device)
/// into the real game: the same input frames a replay or the bot would give.
/// </summary>
[Collection(InProcessGame.Name)]
public class DesktopInputTests
{
    /// <summary>
    /// Half right is 0.5 on the device but 0.375 in the frame, which fits a dead zone of 0.2 with
    /// the rest stretched to full range: (0.5 - 0.2) / 0.8.
    /// </summary>
    public static TheoryData<string, float> Sticks => new()
    {
        { "centre", 0f },
        { "inside the dead zone", 0f },
        { "half right", 0.375f },
        { "full left", -1f },
        { "past full right", 1f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_left_stick_is_the_horizontal_axis_past_a_dead_zone(string stick, float expected)
    {
        var pad = new SimulatedDevices { Gamepad = true };
        // The last arm serves "past full right": 1.3 has to come out as 1. A new row without an
        // arm of its own would also get 1.3.
        pad.Axis = stick switch
        {
            "centre" => 0f,
            "inside the dead zone" => 0.15f,
            "half right" => 0.5f,
            "full left" => -1f,
            _ => 1.3f,
        };

        Assert.Equal(expected, new RaylibInput(pad).Read().Horizontal, 3);
    }

    [Fact]
    public void The_south_button_launches_and_the_stick_steers_the_ball_in_the_level()
    {
        var pad = new SimulatedDevices { Gamepad = true };
        var world = new BotWorld(seed: 3, layout: 0, bot: false);
        world.Input.Source = new RaylibInput(pad);
        var player = world.Engine.Scene!.Find("Player")!;
        world.Session.RunFrames(10);
        var start = player.Transform.Position;

        // GamepadPressed is false throughout here, so the launch has to come from the button being
        // held.
        pad.Buttons.Add(GamepadButton.RightFaceDown);
        world.Session.RunFrames(2);
        pad.Buttons.Clear();
        pad.Axis = 0.9f;
        world.Session.RunFrames(20);
        var steered = player.Transform.Position;

        Assert.True(steered.Y > start.Y + 1f, $"the ball did not launch: {start} -> {steered}");
        Assert.True(steered.X > start.X + 0.5f, $"the stick did not steer right: {start} -> {steered}");
    }

    [Fact]
    public void Keys_move_the_focus_through_the_panel_buttons_and_submit_presses_the_focused_one()
    {
        var keys = new SimulatedDevices();
        var world = new BotWorld(seed: 3, layout: 0, bot: false);
        world.Input.Source = new RaylibInput(keys);
        var buttons = PanelButtons(world, out var panel);
        // This also guards the next step: with no panel found the list is empty and panel is null.
        Assert.True(buttons.Count >= 2, "the level has no panel with two buttons to try");

        // The panel as it ends up shown, all of its buttons at once (the game reveals some of them later).
        panel.SetActive(true);
        buttons.ForEach(b => b.Object.SetActive(true));
        world.Session.RunFrames(1);

        // Tab focuses the first button, Shift+Tab from there wraps to the last, Down comes back to the first.
        Tap(world, keys, KeyboardKey.Tab);
        Assert.True(buttons[0].IsFocused);
        // Shift goes into the held keys because Tap clears only Pressed, so it lasts until Keys is
        // cleared.
        keys.Keys.Add(KeyboardKey.LeftShift);
        Tap(world, keys, KeyboardKey.Tab);
        keys.Keys.Clear();
        Assert.True(buttons[^1].IsFocused);
        Tap(world, keys, KeyboardKey.Down);
        Assert.True(buttons[0].IsFocused);
        Assert.Single(buttons, b => b.IsFocused);

        // Enter presses it: the panel's button loads the level again (continue waits half a second), as a click would.
        var scene = world.Engine.Scene;
        // Enter is held for two frames and then let go, without ever being in Pressed. The 40
        // frames after that are about 0.67 s, enough to outlast the half-second wait.
        keys.Keys.Add(KeyboardKey.Enter);
        world.Session.RunFrames(2);
        keys.Keys.Clear();
        world.Session.RunFrames(40);
        // A reload makes a new scene object, so a changed reference proves that the button was
        // pressed.
        Assert.NotSame(scene, world.Engine.Scene);
    }

    [Fact]
    public void The_input_log_keeps_submit_and_focus_steps_and_still_reads_the_older_four_field_lines()
    {
        using var dir = new Support.TempDir();
        var path = Path.Combine(dir.Path, "play.log");
        // Between them the frames cover each field, both focus directions and a fraction that must
        // survive the trip through text exactly.
        InputFrame[] frames =
        [
            new() { PointerDown = true, PointerPosition = new Vector2(1.5f, 2.25f), Horizontal = 0.1f },
            new() { Submit = true, Horizontal = -0.6666667f },
            new() { Navigate = -1 },
            new() { Navigate = 1, Submit = true },
        ];
        // The recorder is disposed before the log is loaded, so that everything is written and the
        // file closed.
        using (var recorder = InputLog.Record(new Frames(frames), path, seed: 7))
        {
            foreach (var _ in frames)
            {
                recorder.Read();
            }
        }

        var replay = InputLog.Load(path);
        Assert.Equal(frames, Enumerable.Range(0, frames.Length).Select(_ => replay.Read()));

        // The four fields are pointer down, x, y and horizontal. Submit and Navigate are absent
        // from the line and must come back as their defaults.
        File.WriteAllText(path, "ringrise-input 1 seed 7\n1 10 20 0.5\n");
        Assert.Equal(new InputFrame { PointerDown = true, PointerPosition = new Vector2(10, 20), Horizontal = 0.5f }, InputLog.Load(path).Read());
    }

    private sealed class Frames(InputFrame[] frames) : IInputSource
    {
        private int _next;

        /// <summary>
        /// Reading past the last frame throws, so the caller must read no more than it supplied.
        /// </summary>
        public InputFrame Read() => frames[_next++];
    }

    /// <summary>
    /// Takes the first object that is itself switched off and has buttons at or below it. Inactive
    /// ones must be included, since the whole panel is off. Sorting by Y, then X, gives the order
    /// the focus is expected to follow, so index 0 is the first Tab stop and the last index is
    /// where Shift+Tab wraps to.
    /// </summary>
    private static List<Button> PanelButtons(BotWorld world, out Platform.Scene.SceneObject panel)
    {
        foreach (var o in world.Engine.Scene!.AllObjects())
        {
            if (!o.ActiveSelf && o.GetComponentsInChildren<Button>(includeInactive: true).Count > 0)
            {
                panel = o;
                return [.. o.GetComponentsInChildren<Button>(includeInactive: true).OrderBy(b => UiInput.RectOf(b).Y).ThenBy(b => UiInput.RectOf(b).X)];
            }
        }

        panel = null!;
        return [];
    }

    /// <summary>
    /// Pressed is cleared after one frame, so the key counts as going down once and does not repeat
    /// in later frames.
    /// </summary>
    private static void Tap(BotWorld world, SimulatedDevices keys, KeyboardKey key)
    {
        keys.Pressed.Add(key);
        world.Session.RunFrames(1);
        keys.Pressed.Clear();
    }

    /// <summary>
    /// Touch and mouse stay idle and the window stays focused, so whatever reaches the game comes
    /// from the keys or the pad.
    /// </summary>
    private sealed class SimulatedDevices : IDeviceState
    {
        public bool Gamepad { get; init; }

        public float Axis { get; set; }

        public HashSet<GamepadButton> Buttons { get; } = [];

        /// <summary>Keys held.</summary>
        public HashSet<KeyboardKey> Keys { get; } = [];

        /// <summary>Keys that went down in this frame.</summary>
        public HashSet<KeyboardKey> Pressed { get; } = [];

        public int TouchCount => 0;

        public Vector2 TouchPosition => default;

        public bool MouseDown => false;

        public Vector2 MousePosition => new(10, 10);

        public bool WindowFocused => true;

        public bool GamepadConnected => Gamepad;

        /// <summary>
        /// A key that went down in this frame also reads as held, so Tap need not add it to Keys.
        /// </summary>
        public bool KeyDown(KeyboardKey key) => Keys.Contains(key) || Pressed.Contains(key);

        public bool KeyPressed(KeyboardKey key) => Pressed.Contains(key);

        /// <summary>
        /// Only the left stick's horizontal axis carries a value; the other axes rest at 0.
        /// </summary>
        public float GamepadAxis(GamepadAxis axis) => axis == Raylib_cs.GamepadAxis.LeftX ? Axis : 0f;

        public bool GamepadDown(GamepadButton button) => Buttons.Contains(button);

        public bool GamepadPressed(GamepadButton button) => false;
    }
}
