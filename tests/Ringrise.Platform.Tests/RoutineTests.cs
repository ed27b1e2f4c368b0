/*
 * Pins down when a routine runs within an engine frame, what stops it and how its failures are
 * reported. Runner writes to Journal from its frame handlers and its routines, so a test can step
 * TestWorld some frames and compare the exact interleaving. Tests get their Runner from
 * MakeRunner, which uses up the first frame and empties the journal, so the expected frame numbers
 * start at 1. EndOfFrameTimingTests does without the journal: its routine pushes a manual clock
 * forward to show what the engine counts as end-of-frame time.
 */
using System.Collections;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class RoutineTests
{
    private readonly TestWorld _world = new(new EmptyScenes());

    /// <summary>
    /// Gives LoadScene a scene to switch to under whatever name is asked for, so the "Next" case in
    /// Stops needs no content on disk.
    /// </summary>
    private sealed class EmptyScenes : ISceneSource
    {
        public Scene.Scene Build(string name) => new(name);
    }

    public sealed class Runner : Component
    {
        public List<string> Journal = [];

        private long F => Time.FrameCount;

        public IEnumerator EveryFrame(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                Journal.Add($"step {i} in frame {F}");
                yield return null;
            }

            Journal.Add($"done in frame {F}");
        }

        public IEnumerator Seconds(float seconds)
        {
            Journal.Add($"wait from {Time.ScaledTime:F4}");
            yield return Wait.Seconds(seconds);
            Journal.Add($"resumed at {Time.ScaledTime:F4}");
        }

        public IEnumerator EndOfFrames()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return Wait.EndOfFrame;
                Journal.Add($"end of frame {F}");
            }
        }

        /// <summary>
        /// Yields once before throwing, so the exception comes up while the engine resumes the
        /// routine and not inside the StartRoutine call.
        /// </summary>
        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public void NotARoutine()
        {
        }

        public bool StartInFrame;

        protected internal override void Frame()
        {
            Journal.Add($"Frame {F}");
            if (StartInFrame)
            {
                // Cleared before starting, so later frames do not start a second routine and the
                // journal shows just one.
                StartInFrame = false;
                StartRoutine(EveryFrame(1));
            }
        }

        protected internal override void LateFrame() => Journal.Add($"LateFrame {F}");

        private IEnumerator Hidden()
        {
            Journal.Add("hidden ran");
            yield break;
        }
    }

    /// <summary>
    /// Runs one frame before handing the component over. The frame count then reads 1 and still
    /// does during the next frame, so work done right after this call and the first frame stepped
    /// by the test both journal as frame 1.
    /// </summary>
    private Runner MakeRunner()
    {
        var r = _world.Add<Runner>("Runner");
        _world.Frames();
        r.Journal.Clear();
        return r;
    }

    [Fact]
    public void Yield_null_resumes_once_a_frame_after_the_frame_handlers()
    {
        var r = MakeRunner();

        r.StartRoutine(r.EveryFrame(2));
        _world.Frames(3);

        // StartRoutine runs the body up to its first yield at once, which puts "step 0" before
        // "Frame 1". The resume falls between Frame and LateFrame, so "step 1" is still in frame
        // 1, and the loop ends in frame 2.
        Assert.Equal(
            ["step 0 in frame 1", "Frame 1", "step 1 in frame 1", "LateFrame 1", "Frame 2", "done in frame 2", "LateFrame 2", "Frame 3", "LateFrame 3"],
            r.Journal);
    }

    [Fact]
    public void A_routine_started_by_a_frame_handler_resumes_in_the_next_frame()
    {
        var r = MakeRunner();
        r.StartInFrame = true;

        _world.Frames(2);

        // "step 0" is written inside the handler, but the yield is not resumed later in that same
        // frame. With one step the next resume leaves the loop, so "done" comes in frame 2.
        Assert.Equal(["Frame 1", "step 0 in frame 1", "LateFrame 1", "Frame 2", "done in frame 2", "LateFrame 2"], r.Journal);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Wait_seconds_resumes_once_that_much_game_time_has_passed(float seconds)
    {
        var r = MakeRunner();
        var start = _world.Engine.Time.ScaledTime;

        r.StartRoutine(r.Seconds(seconds));
        // At 1/60 s a frame, 70 frames are about 1.17 s, enough for the longest wait of 1 s.
        _world.Frames(70);

        var resumed = r.Journal.Single(j => j.StartsWith("resumed", StringComparison.Ordinal));
        var at = double.Parse(resumed["resumed at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The wait may overshoot by up to one frame but not end early. For 0.1 s the resume must
        // lie between 0.099 and about 0.118 s after the start; the extra 1e-3 absorbs the rounding
        // to four decimals in the journal.
        Assert.InRange(at, start + seconds - 1e-3, start + seconds + (1.0 / 60) + 1e-3);
    }

    [Fact]
    public void Wait_end_of_frame_resumes_after_late_handlers_and_drawing_in_the_same_frame()
    {
        var r = MakeRunner();
        _world.Engine.Render = () => r.Journal.Add("Render");

        r.StartRoutine(r.EndOfFrames());
        _world.Frames(2);

        Assert.Equal(["Frame 1", "LateFrame 1", "Render", "end of frame 1", "Frame 2", "LateFrame 2", "Render", "end of frame 2"], r.Journal);
    }

    /// <summary>
    /// Hiding and Stop take effect at once, while Destroy and LoadScene wait for the end of the
    /// frame, so those two cases step a frame themselves before the test counts.
    /// </summary>
    public static TheoryData<string, Action<TestWorld, Runner, Routine>> Stops => new()
    {
        { "object hidden", (w, r, routine) => r.Object.SetActive(false) },
        { "object hidden and shown again at once", (w, r, routine) => { r.Object.SetActive(false); r.Object.SetActive(true); } },
        { "parent hidden", (w, r, routine) => { var p = w.Add("Parent"); r.Transform.SetParent(p.Transform); p.SetActive(false); } },
        { "object destroyed at the end of the frame", (w, r, routine) => { w.Engine.Destroy(r.Object); w.Frames(); } },
        { "stopped", (w, r, routine) => routine.Stop() },
        { "scene loaded at the end of the frame", (w, r, routine) => { w.Engine.LoadScene("Next"); w.Frames(); } },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Routines_stop_with_their_object(string why, Action<TestWorld, Runner, Routine> stop)
    {
        _ = why;
        var r = MakeRunner();
        var routine = r.StartRoutine(r.EveryFrame(100));
        _world.Frames();

        stop(_world, r, routine);
        // Counted after the stop, so a step taken during the extra frame of a deferred case is on
        // both sides of the comparison.
        var steps = r.Journal.Count(j => j.StartsWith("step", StringComparison.Ordinal));
        // Showing the object again must not revive a routine that hiding it has ended.
        r.Object.SetActive(true);
        _world.Frames(3);

        Assert.Equal(steps, r.Journal.Count(j => j.StartsWith("step", StringComparison.Ordinal)));
        Assert.False(routine.IsRunning);
        Assert.Equal(0, _world.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_started_on_a_hidden_object_does_not_run()
    {
        var r = MakeRunner();
        r.Object.SetActive(false);

        var routine = r.StartRoutine(r.EveryFrame(3));
        _world.Frames();

        Assert.Empty(r.Journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routines_start_by_method_name_private_ones_too()
    {
        var r = MakeRunner();

        var routine = r.StartRoutine("Hidden");

        Assert.NotNull(routine);
        // Hidden finishes without yielding, so its line is there before a frame has run, and the
        // caller still gets a Routine back.
        Assert.Equal(["hidden ran"], r.Journal);
    }

    /// <summary>
    /// The three names fail for different reasons: no such method, a method that returns void, and
    /// one that needs an argument. Each gives null and one logged error instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("NotARoutine")]
    [InlineData("EveryFrame")]
    public void A_routine_name_that_does_not_fit_is_reported_at_the_call(string name)
    {
        var r = MakeRunner();

        Assert.Null(r.StartRoutine(name));

        Assert.Equal(1, _world.Engine.ErrorCount);
        Assert.Contains(name, Assert.Single(_world.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_with_its_object_and_others_go_on()
    {
        var r = MakeRunner();
        r.StartRoutine(r.Throws());
        r.StartRoutine(r.EveryFrame(5));

        _world.Frames(3);

        Assert.Equal(1, _world.Engine.ErrorCount);
        Assert.Contains("Runner", Assert.Single(_world.Log.Errors), StringComparison.Ordinal);
        // One step at the start and one in each of the three frames make 4; fewer would mean the
        // failing routine had held up its neighbour.
        Assert.Equal(4, r.Journal.Count(j => j.StartsWith("step", StringComparison.Ordinal)));
    }
}

/// <summary>The end-of-frame stage is where the game's pacing holds a frame; a host takes its time off the frame's cost.</summary>
public class EndOfFrameTimingTests
{
    /// <summary>
    /// Only Holder moves the clock, by 0.012 s per end-of-frame stage, so that is the whole time
    /// the engine can measure. The paused frame must bring the value back to 0 and not keep the
    /// last one.
    /// </summary>
    [Fact]
    public void The_end_of_frame_stage_is_timed_apart_and_a_paused_frame_has_none()
    {
        var world = new TestWorld();
        var clock = new Time.ManualClock();
        world.Engine.StepClock = clock;
        world.Add<Holder>("Pacing").Clock = clock;

        world.Frames(2);
        Assert.Equal(0.012, world.Engine.EndOfFrameSeconds, 6);

        world.Engine.Paused = true;
        world.Frames();
        Assert.Equal(0, world.Engine.EndOfFrameSeconds);
    }

    private sealed class Holder : Component
    {
        public Time.ManualClock Clock = null!;

        protected internal override void Created() => StartRoutine(nameof(Hold));

        private IEnumerator Hold()
        {
            while (true)
            {
                // Yields before touching Clock, which the test assigns only after Add has
                // returned; the other order could meet a null Clock.
                yield return Wait.EndOfFrame;
                Clock.Seconds += 0.012;
            }
        }
    }
}
