using System.Globalization;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Tests;

/// <summary>
/// A frame whose fixed steps were run ahead (while the host waited for its swap) against the same frames in the
/// plain order: the same handlers in the same order, at the same game time.
/// </summary>
public class StepsAheadTests
{
    private const float Frame = GameTime.DeterministicDelta;

    // Each frame is "DELTA" (plain) or "DELTA@AHEAD" (steps run ahead for AHEAD, then the frame runs with DELTA;
    // the host guessed the pacing schedule's 1/60 s and the frame took DELTA). A frame that ran long has its steps
    // run ahead at the time the guess gave, so for it only the order and count of the steps are compared.
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "frames on schedule", "12x0.016666668@0.016666668", true },
        { "a long frame adds its extra steps in the plain place", "3x0.016666668@0.016666668, 1x0.07@0.016666668, 3x0.016666668@0.016666668", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Handlers_run_as_in_the_plain_order(string what, string frames, bool stepTimes)
    {
        var plain = Journal(frames, ahead: false).Select(e => stepTimes ? e : StripStepTime(e)).ToList();
        var ahead = Journal(frames, ahead: true).Select(e => stepTimes ? e : StripStepTime(e)).ToList();

        Assert.True(plain.SequenceEqual(ahead), $"{what}:\n plain {string.Join(" ", plain)}\n ahead {string.Join(" ", ahead)}");
        Assert.Contains(plain, e => e.StartsWith("Step", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pause_that_comes_after_the_steps_ran_holds_from_the_next_frame()
    {
        var world = new TestWorld();
        var journal = Stepper.Add(world);
        world.Engine.RunFrame(Frame);
        journal.Clear();

        world.Engine.RunStepsAhead(Frame);
        world.Engine.Paused = true;
        world.Engine.RunFrame(Frame);
        world.Engine.RunStepsAhead(Frame);
        world.Engine.RunFrame(Frame);

        Assert.Equal(["Step 0.033", "Frame 0.033"], journal);
    }

    private static string StripStepTime(string entry) => entry.StartsWith("Step", StringComparison.Ordinal) ? "Step" : entry;

    private static List<string> Journal(string frames, bool ahead)
    {
        var world = new TestWorld();
        var journal = Stepper.Add(world);
        foreach (var run in frames.Split(',', StringSplitOptions.TrimEntries))
        {
            var count = int.Parse(run[..run.IndexOf('x')], CultureInfo.InvariantCulture);
            var times = run[(run.IndexOf('x') + 1)..].Split('@');
            var delta = float.Parse(times[0], CultureInfo.InvariantCulture);
            for (var i = 0; i < count; i++)
            {
                if (ahead)
                {
                    world.Engine.RunStepsAhead(float.Parse(times[1], CultureInfo.InvariantCulture));
                }

                world.Engine.RunFrame(delta);
            }
        }

        return journal;
    }

    private sealed class Stepper : Component
    {
        public List<string> Journal = [];

        public static List<string> Add(TestWorld world) => world.Add<Stepper>("Stepper").Journal;

        protected internal override void PhysicsStep() => Journal.Add(string.Create(CultureInfo.InvariantCulture, $"Step {Time.ScaledTime:0.000}"));

        protected internal override void Frame() => Journal.Add(string.Create(CultureInfo.InvariantCulture, $"Frame {Time.ScaledTime:0.000}"));
    }
}
