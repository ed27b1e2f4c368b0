using System.Globalization;
using System.Numerics;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Tests;

/// <summary>
/// A frame whose fixed steps were run ahead (begun while the host drew the frame before, the physics step on a
/// thread of its own) against the same frames in the plain order: the same handlers, trigger reports and body
/// poses in the same order, at the same game time.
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
        { "a hitch runs no more steps than the frame's cap, the ones ahead included", "2x0.016666668@0.016666668, 1x0.25@0.016666668, 2x0.016666668@0.016666668", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Handlers_run_as_in_the_plain_order(string what, string frames, bool stepTimes)
    {
        var plain = Journal(frames, ahead: false).Select(e => stepTimes ? e : StripStepTime(e)).ToList();
        var ahead = Journal(frames, ahead: true).Select(e => stepTimes ? e : StripStepTime(e)).ToList();

        Assert.True(plain.SequenceEqual(ahead), $"{what}:\n plain {string.Join(" ", plain)}\n ahead {string.Join(" ", ahead)}");
        Assert.Contains(plain, e => e.StartsWith("Step", StringComparison.Ordinal));
        Assert.Contains("Enter Ball", plain);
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

        Assert.Equal(["Step 0.033", "Frame 0.033 "], journal);
    }

    private static string StripStepTime(string entry) => entry.StartsWith("Step", StringComparison.Ordinal) ? "Step" : entry;

    [Fact]
    public void While_the_step_runs_beside_the_host_the_transforms_hold_the_last_poses_and_the_physics_world_refuses_use()
    {
        var world = new TestWorld();
        var (ball, body) = Ball(world);
        world.Frames(3);
        var before = ball.Transform.Position;

        Assert.True(world.Engine.BeginStepsAhead(Frame));
        Assert.True(world.Engine.Physics.StepInFlight);
        Assert.Equal(before, ball.Transform.Position);
        var uses = new (string What, Action Use)[]
        {
            ("a query", () => world.Engine.Physics.OverlapSphere(Vector3.Zero, 1f, [])),
            ("a velocity read", () => _ = body.Velocity),
            ("a velocity write", () => body.Velocity = Vector3.One),
            ("a sleep", body.Sleep),
        };
        foreach (var (what, use) in uses)
        {
            var e = Record.Exception(use);
            Assert.True(e is InvalidOperationException, $"{what}: {e?.GetType().Name ?? "no exception"}");
        }

        world.Engine.FinishStepsAhead();
        Assert.False(world.Engine.Physics.StepInFlight);
        Assert.True(ball.Transform.Position.Y < before.Y, $"the step's write-back comes at the join: {before.Y} then {ball.Transform.Position.Y}");
        world.Engine.RunFrame(Frame);

        // A body leaves in its handler, whose error the engine logs and goes on.
        world.Engine.BeginStepsAhead(Frame);
        body.IsEnabled = false;
        world.Engine.FinishStepsAhead();
        Assert.Single(world.Log.Errors, l => l.Contains("in the background", StringComparison.Ordinal));
    }

    private static (SceneObject Ball, RigidBody Body) Ball(TestWorld world)
    {
        var ball = world.Add("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<RigidBody>();
        return (ball, body);
    }

    private static List<string> Journal(string frames, bool ahead)
    {
        var world = new TestWorld();
        var journal = Stepper.Add(world);

        // A falling ball through a trigger: the steps really step, and enter and exit reports come in the journal.
        Ball(world).Body.Velocity = new Vector3(0, -10, 0);
        var gate = world.Add("Gate");
        gate.Transform.Position = new Vector3(0, 2.5f, 0);
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.AddComponent<Stepper>().Journal = journal;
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

        protected internal override void PhysicsStep()
        {
            if (Object.Name == "Stepper")
            {
                Journal.Add(string.Create(CultureInfo.InvariantCulture, $"Step {Time.ScaledTime:0.000}"));
            }
        }

        protected internal override void Frame()
        {
            if (Object.Name == "Stepper")
            {
                var ball = Object.Scene!.Roots.FirstOrDefault(r => r.Name == "Ball");
                Journal.Add(string.Create(CultureInfo.InvariantCulture, $"Frame {Time.ScaledTime:0.000} {ball?.Transform.Position.Y:0.0000}"));
            }
        }

        protected internal override void TriggerEntered(Collider other) => Journal.Add($"Enter {other.Object.Name}");

        protected internal override void TriggerExited(Collider other) => Journal.Add($"Exit {other.Object.Name}");
    }
}
