using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Input;

/// <summary>
/// A gamepad played from a small text file (hidden <c>--gamepad-script</c>, for window runs without a real pad),
/// frames counted from 1; the mouse and keys stay the real ones, so everything goes through the same mapping:
/// <code>
/// 10 south          the south button held on frame 10 (a range like 10-12 holds it longer)
/// 40-90 stick 0.8   the left stick's x over those frames (0 after)
/// 100 dpad-down     a d-pad press (dpad-up, dpad-left, dpad-right too)
/// </code>
/// </summary>
internal sealed class SimulatedGamepad(IDeviceState real, IReadOnlyList<SimulatedGamepad.Step> steps) : IDeviceState
{
    private int _frame;

    /// <summary>One line of the file: what is held or pressed from <c>First</c> to <c>Last</c>.</summary>
    internal readonly record struct Step(int First, int Last, string Control, float Value);

    public int TouchCount => real.TouchCount;

    public Vector2 TouchPosition => real.TouchPosition;

    public bool MouseDown => real.MouseDown;

    public Vector2 MousePosition => real.MousePosition;

    public MouseEdges MouseEdges => real.MouseEdges;

    public bool WindowFocused => real.WindowFocused;

    public bool GamepadConnected => true;

    /// <summary>Reads the file; a line that does not parse is a <see cref="ScriptFormatException"/> naming it.</summary>
    public static SimulatedGamepad Load(string path, IDeviceState real)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException($"cannot read gamepad script '{path}': {e.Message}");
        }

        var steps = new List<Step>();
        for (var i = 0; i < lines.Length; i++)
        {
            var words = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0].StartsWith('#'))
            {
                continue;
            }

            steps.Add(Parse(words) ?? throw new ScriptFormatException($"gamepad script '{path}' line {i + 1}: cannot read '{lines[i].Trim()}'"));
        }

        return new SimulatedGamepad(real, steps);
    }

    public void BeginFrame()
    {
        _frame++;
        real.BeginFrame();
    }

    public bool KeyDown(KeyboardKey key) => real.KeyDown(key);

    public bool KeyPressed(KeyboardKey key) => real.KeyPressed(key);

    public float GamepadAxis(GamepadAxis axis) =>
        axis == Raylib_cs.GamepadAxis.LeftX && Held("stick") is { } s ? s.Value : 0f;

    public bool GamepadDown(GamepadButton button) => Held(Name(button)) is not null;

    public bool GamepadPressed(GamepadButton button) => Held(Name(button)) is { } s && s.First == _frame;

    private Step? Held(string control)
    {
        foreach (var s in steps)
        {
            if (s.Control == control && s.First <= _frame && _frame <= s.Last)
            {
                return s;
            }
        }

        return null;
    }

    private static string Name(GamepadButton button) => button switch
    {
        GamepadButton.RightFaceDown => "south",
        GamepadButton.LeftFaceDown => "dpad-down",
        GamepadButton.LeftFaceUp => "dpad-up",
        GamepadButton.LeftFaceLeft => "dpad-left",
        GamepadButton.LeftFaceRight => "dpad-right",
        _ => "",
    };

    private static Step? Parse(string[] w)
    {
        if (!ScriptFileInput.TryParseFrames(w[0], out var first, out var last))
        {
            return null;
        }

        return (w.Length > 1 ? w[1] : "", w.Length) switch
        {
            ("stick", 3) when float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x) => new Step(first, last, "stick", x),
            ("south" or "dpad-down" or "dpad-up" or "dpad-left" or "dpad-right", 2) => new Step(first, last, w[1], 1f),
            _ => null,
        };
    }
}
