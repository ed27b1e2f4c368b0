/*
 * Checks how raw pointer and axis readings become the per-frame state that game code sees. Tests
 * queue frames on the scripted input of a TestWorld, advance the engine with Frames, and read the
 * resulting InputState. The last test reads the script directly, since the others depend on its
 * queue order.
 */
using System.Numerics;
using Ringrise.Platform.Input;

namespace Ringrise.Platform.Tests;

public class InputTests
{
    private readonly TestWorld _world = new();

    private InputState Input => _world.Engine.Input;

    /// <summary>
    /// Frames of pointer input: "d" down, "u" up, "x" lost while down reported as up, "X" lost but still reported
    /// down. Expected per frame: "p" pressed, "h" held, "r" released, "c" released because lost, "-" nothing.
    /// </summary>
    [Theory]
    [InlineData("dddu", "phhr")]
    [InlineData("udu", "-pr")]
    [InlineData("dudu", "prpr")]
    [InlineData("ddxd", "phcp")]
    [InlineData("ddXdddud", "phc----p")]
    [InlineData("ddXud", "phc-p")]
    [InlineData("uxu", "---")]
    [InlineData("X", "-")]
    public void Pointer_presses_holds_and_releases_frame_by_frame(string frames, string expected)
    {
        // The whole script is queued first; the loop further down then uses up one entry per
        // engine frame.
        foreach (var f in frames)
        {
            switch (f)
            {
                case 'd':
                    _world.Input.Then(down: true, 10, 20);
                    break;
                case 'u':
                    _world.Input.Then(down: false, 10, 20);
                    break;
                default:
                    _world.Input.ThenCancelled(stillDown: f == 'X');
                    break;
            }
        }

        var seen = "";
        for (var i = 0; i < frames.Length; i++)
        {
            _world.Frames();
            // The four flags must form one of these combinations. Another mix becomes "?" plus its
            // values, which makes the final comparison fail and shows the bad state. For
            // "ddXdddud" the press is lost in frame 3, the next three downs are ignored, and only
            // the down after "u" counts as a press.
            seen += (Input.PointerPressed, Input.PointerHeld, Input.PointerReleased, Input.PointerCancelled) switch
            {
                (true, false, false, false) => "p",
                (false, true, false, false) => "h",
                (false, false, true, false) => "r",
                (false, false, true, true) => "c",
                (false, false, false, false) => "-",
                var other => $"?{other}",
            };
            // PointerDown must agree with the flags in each frame, so it is false in a release
            // frame and while a lost pointer is still reported down.
            Assert.Equal(Input.PointerPressed || Input.PointerHeld, Input.PointerDown);
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_drag_does_not_stick_when_the_pointer_is_lost()
    {
        _world.Input.Hold(100);
        _world.Frames(3);
        Assert.True(Input.PointerHeld);

        // A lost pointer must end the drag with a release even though the device still says down.
        _world.Input.ThenCancelled(stillDown: true);
        _world.Frames();
        Assert.True(Input.PointerReleased);

        // The device goes on reporting it down: still no press until it is really let go.
        _world.Frames(5);
        Assert.False(Input.PointerDown);
        _world.Input.Release();
        _world.Frames();
        _world.Input.Hold(200);
        _world.Frames();
        Assert.True(Input.PointerPressed);
    }

    [Fact]
    public void Position_is_read_every_frame_in_window_pixels()
    {
        _world.Input.Then(true, 5, 6).Then(true, 7, 8).Then(false, 9, 10);

        var seen = new List<Vector2>();
        for (var i = 0; i < 3; i++)
        {
            _world.Frames();
            seen.Add(Input.PointerPosition);
        }

        Assert.Equal([new(5, 6), new(7, 8), new(9, 10)], seen);
    }

    /// <summary>
    /// Values outside the range are clamped, so 3 becomes 1, and NaN becomes 0 instead of spreading
    /// into movement. Axis names are case-sensitive, and the names other than "Horizontal" tried
    /// here read as 0.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", 0.25f, 0.25f)]
    [InlineData("Horizontal", -1f, -1f)]
    [InlineData("Horizontal", 3f, 1f)]
    [InlineData("Horizontal", -7f, -1f)]
    [InlineData("Horizontal", float.NaN, 0f)]
    [InlineData("Vertical", 0.5f, 0f)]
    [InlineData("horizontal", 0.5f, 0f)]
    public void The_horizontal_axis_is_kept_within_minus_one_to_one(string axis, float raw, float expected)
    {
        _world.Input.Then(false, horizontal: raw);

        _world.Frames();

        Assert.Equal(expected, Input.GetAxis(axis));
    }

    [Fact]
    public void Multi_touch_is_a_switch_the_game_can_turn_off()
    {
        Assert.True(Input.MultiTouchEnabled);

        Input.MultiTouchEnabled = false;
        // A frame is run in between to show that reading input does not switch it back on.
        _world.Frames();

        Assert.False(Input.MultiTouchEnabled);
    }

    [Fact]
    public void Scripted_input_plays_queued_frames_then_holds_its_current_state()
    {
        var script = new ScriptedInput();
        script.Then(true, 1).Then(false, 2);
        // Hold sets the state used once the queue is empty, so the two queued frames are still
        // read first.
        script.Hold(3, 4);

        var first = script.Read();
        var second = script.Read();
        var after = script.Read();

        Assert.Equal((true, 1f), (first.PointerDown, first.PointerPosition.X));
        Assert.Equal((false, 2f), (second.PointerDown, second.PointerPosition.X));
        Assert.True(after.PointerDown);
        Assert.Equal(new Vector2(3, 4), after.PointerPosition);
        script.Release();
        // Release lifts the pointer but keeps its last position; the other fields are back at
        // their defaults.
        Assert.Equal(new InputFrame { PointerPosition = new Vector2(3, 4) }, script.Read());
    }
}
