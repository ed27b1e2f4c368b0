using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Tests.Headless;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Tests.Content;

/// <summary>
/// The layouts ask for steering: inputs that read nothing on the screen lose every layout, and soon. A few
/// representatives of the table that scripts/measure.sh replays in full.
/// </summary>
[Collection(InProcessGame.Name)]
public class LazyInputTests
{
    private const int PressFrame = 20;

    /// <summary>Pointer x, in world units from where it was pressed, at a number of seconds after the press.</summary>
    public static TheoryData<string, int> Inputs()
    {
        var data = new TheoryData<string, int>();
        foreach (var input in (string[])["hold 1.1", "sine 1.0 1.2", "sine 2.0 2.2", "jitter 1.5"])
        {
            for (var layout = 0; layout < 11; layout++)
            {
                data.Add(input, layout);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_lazy_input_loses_within_a_minute(string input, int layout)
    {
        var world = new BotWorld(seed: (ulong)(layout + 1), layout, bot: false);
        world.Input.Source = new Lazy(input, new Random(layout));

        world.Session.RunFrames(PressFrame + (60 * 60));

        var run = Assert.Single(world.Runs.Finish());
        Assert.Equal(RunRecord.GameOver, run.Outcome);
    }

    /// <summary>Holds, sine sweeps, or a new random spot every 0.15–0.5 s reached at a finger's pace.</summary>
    private sealed class Lazy(string input, Random random) : IInputSource
    {
        private readonly string[] _words = input.Split(' ');
        private int _frame;
        private float _x;
        private float _goal;
        private int _left;

        public InputFrame Read()
        {
            _frame++;
            if (_frame < PressFrame)
            {
                return default;
            }

            var t = (_frame - PressFrame) / 60f;
            var a = float.Parse(_words[1], System.Globalization.CultureInfo.InvariantCulture);
            _x = _words[0] switch
            {
                "hold" => a * MathF.Min(1f, t * 4f),
                "sine" => float.Parse(_words[2], System.Globalization.CultureInfo.InvariantCulture) * MathF.Sin(2f * MathF.PI * t / a),
                _ => Jitter(a),
            };
            return new InputFrame { PointerDown = true, PointerPosition = new(270f + (120f * _x), 700f) };
        }

        private float Jitter(float amplitude)
        {
            if (_left-- <= 0)
            {
                _goal = ((float)random.NextDouble() * 2f - 1f) * amplitude;
                _left = random.Next(9, 31);
            }

            return _x + Math.Clamp(_goal - _x, -0.1f, 0.1f);
        }
    }
}
