/*
 * Turns a text script into per-frame input, so a run can be driven without devices. Load reads the
 * file and Parse turns each line into a Step, sorted by first frame; Read then advances an
 * internal frame counter and folds the steps that are due into one persistent state. Every Read
 * counts as a frame, so it must be called exactly once per frame. TryParseFrames also serves the
 * gamepad script, so both formats share one frame syntax.
 */
using System.Globalization;
using System.Numerics;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>A script line that does not parse; the message names the file and line.</summary>
internal sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// Input read from a small text file, one step a line, frames counted from 1; what a step sets holds until a later
/// step changes it:
/// <code>
/// # comment
/// 10 down 270 700          pointer pressed at (270, 700) window pixels
/// 11-40 drag 270 700 420 700   held, moving evenly from the first point to the second over those frames
/// 41 up                    released
/// 50 axis 1                the "Horizontal" axis
/// </code>
/// </summary>
internal sealed class ScriptFileInput : IInputSource
{
    private readonly List<Step> _steps;
    private InputFrame _state;
    /// <summary>
    /// Frame of the latest Read; 0 before the first, so that the first Read plays frame 1.
    /// </summary>
    private int _frame;
    /// <summary>
    /// Index of the first step that has not ended; it only moves forward, so a script plays once.
    /// </summary>
    private int _next;

    private ScriptFileInput(List<Step> steps) => _steps = steps;

    public static ScriptFileInput Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures become the same exception as a bad line, so Inputs.Scripted reports
            // both as a bad argument.
            throw new ScriptFormatException($"cannot read input script '{path}': {e.Message}");
        }

        return Parse(lines, path);
    }

    internal static ScriptFileInput Parse(IReadOnlyList<string> lines, string name)
    {
        var steps = new List<Step>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            // A hash cuts the rest of the line even after a step, so trailing comments are
            // allowed.
            var hash = text.IndexOf('#', StringComparison.Ordinal);
            var words = (hash >= 0 ? text[..hash] : text).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            steps.Add(ParseStep(words) ?? throw new ScriptFormatException($"input script '{name}' line {i + 1}: cannot read '{text.Trim()}'"));
        }

        // Read stops at the first step that starts after the current frame, so it depends on this
        // order; the file itself need not be sorted.
        steps.Sort(static (a, b) => a.First.CompareTo(b.First));
        return new ScriptFileInput(steps);
    }

    public InputFrame Read()
    {
        _frame++;
        // No script step sets a cancel, so it stays false in every frame.
        _state.PointerCancelled = false;
        while (_next < _steps.Count && _steps[_next].Last < _frame)
        {
            _next++;
        }

        for (var i = _next; i < _steps.Count && _steps[i].First <= _frame; i++)
        {
            Apply(_steps[i], _frame);
        }

        return _state;
    }

    private void Apply(in Step s, int frame)
    {
        switch (s.Kind)
        {
            case "down":
                _state.PointerDown = true;
                _state.PointerPosition = s.From;
                break;
            case "up":
                _state.PointerDown = false;
                break;
            case "drag":
                // Both end frames are included: for 11-40 from x 270 to 420, frame 11 gives t = 0,
                // frame 25 gives 14/29 and x of about 342, and frame 40 gives 1. A one-frame drag
                // goes straight to its end point, which avoids 0/0.
                var t = s.Last == s.First ? 1f : (frame - s.First) / (float)(s.Last - s.First);
                _state.PointerDown = true;
                _state.PointerPosition = Vector2.Lerp(s.From, s.To, t);
                break;
            case "axis":
                _state.Horizontal = s.From.X;
                break;
        }
    }

    /// <summary>A frame ("10") or a range of frames ("10-40") of an input script, counted from 1.</summary>
    internal static bool TryParseFrames(string word, out int first, out int last)
    {
        var range = word.Split('-');
        first = last = 0;
        // NumberStyles.None refuses signs and spaces, and a number too large for int fails as
        // well.
        if (range.Length > 2 || !int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out first) || first < 1)
        {
            return false;
        }

        last = first;
        // A backward range such as "40-10" fails; use the out values only when the result is true.
        return range.Length == 1 || (int.TryParse(range[1], NumberStyles.None, CultureInfo.InvariantCulture, out last) && last >= first);
    }

    private static Step? ParseStep(string[] w)
    {
        if (!TryParseFrames(w[0], out var first, out var last))
        {
            return null;
        }

        var numbers = new float[w.Length - 2];
        for (var i = 0; i < numbers.Length; i++)
        {
            if (!float.TryParse(w[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return null;
            }
        }

        // Word and number count must both match. Only drag keeps its range; the others act on the
        // first frame, since their effect holds anyway.
        return (w.Length > 1 ? w[1] : "", numbers.Length) switch
        {
            ("down", 2) => new Step(first, first, "down", new Vector2(numbers[0], numbers[1]), default),
            ("up", 0) => new Step(first, first, "up", default, default),
            ("drag", 4) => new Step(first, last, "drag", new Vector2(numbers[0], numbers[1]), new Vector2(numbers[2], numbers[3])),
            ("axis", 1) => new Step(first, first, "axis", new Vector2(numbers[0], 0), default),
            _ => null,
        };
    }

    private readonly record struct Step(int First, int Last, string Kind, Vector2 From, Vector2 To);
}
