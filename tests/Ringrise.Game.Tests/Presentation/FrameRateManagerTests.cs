using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Game.Tests.Presentation;

public class FrameRateManagerTests
{
    // 40 hours of uptime: a float keeps only 1/64 s here, far coarser than a frame.
    private const double FortyHours = 40 * 3600;

    // Every read of the clock costs this much, so a busy wait ends in a bounded number of reads.
    private const double ReadCost = 1e-6;

    private const double Tolerance = 20 * ReadCost;

    /// <summary>One frame: how long the game works before the pacing point, the sleep expected (null: none).</summary>
    public sealed record PacedFrame(double WorkMs, int? SleepMs);

    /// <summary>
    /// An engine on a fake clock: the pacing's sleeps advance it by the slept time, and every read advances it a
    /// little, standing in for the time a busy wait spends.
    /// </summary>
    private sealed class PacedWorld
    {
        public PacedWorld(float rate, double uptime = FortyHours, bool hostHolds = false)
        {
            Clock = new ManualClock { Seconds = uptime };
            Timing = new RecordingFrameTiming(Clock) { HoldsFrames = true, DefersHold = hostHolds };
            Engine = new Engine(new EngineOptions { RealClock = new ReadCostClock(Clock), FrameTiming = Timing });
            Engine.SetScene(new Scene("Pacing"));
            var game = new SceneObject("Game");
            Work = game.AddComponent<FrameWork>();
            Work.Clock = Clock;
            Engine.Add(game);
            var pacing = new SceneObject("FrameRate");
            Pacer = pacing.AddComponent<FrameRateManager>();
            Pacer.TargetFrameRate = rate;
            Engine.Add(pacing);
        }

        public ManualClock Clock { get; }

        public RecordingFrameTiming Timing { get; }

        public Engine Engine { get; }

        public FrameRateManager Pacer { get; }

        public FrameWork Work { get; }

        public double CreatedAt { get; private set; } = double.NaN;

        /// <summary>Runs a frame whose handlers take <paramref name="workMs"/>; returns the sleeps made and when the frame ended.</summary>
        public (int[] Sleeps, double End) Frame(double workMs)
        {
            var sleeps = Timing.Sleeps.Count;
            Work.NextWork = workMs / 1000;
            if (double.IsNaN(CreatedAt))
            {
                CreatedAt = Clock.Seconds;
            }

            Engine.RunFrame(1f / 60f);
            return ([.. Timing.Sleeps.Skip(sleeps)], Clock.Seconds);
        }
    }

    private sealed class ReadCostClock(ManualClock clock) : IRealClock
    {
        public double Seconds
        {
            get
            {
                clock.Advance(ReadCost);
                return clock.Seconds;
            }
        }
    }

    /// <summary>Stands for the game's own work in a frame by moving the clock on.</summary>
    private sealed class FrameWork : Component
    {
        public ManualClock Clock = null!;
        public double NextWork;

        protected override void Frame() => Clock.Advance(NextWork);
    }

    [Fact]
    public void A_deterministic_run_never_blocks_on_real_time()
    {
        // Headless runs keep real time still between frames; a pacing that waited on it would never return.
        var clock = new ManualClock();
        var timing = new RecordingFrameTiming(clock);
        var engine = new Engine(new EngineOptions { RealClock = clock, FrameTiming = timing });
        engine.SetScene(new Scene("Pacing"));
        engine.Add(new SceneObject("FrameRate")).AddComponent<FrameRateManager>();

        for (var i = 0; i < 3; i++)
        {
            engine.RunFrame(1f / 60f);
        }

        Assert.Empty(timing.Sleeps);
        Assert.Equal(0, clock.Seconds);
    }

    [Fact]
    public void Creation_switches_off_vsync_raises_the_cap_and_keeps_the_screen_awake()
    {
        var world = new PacedWorld(60);
        world.Pacer.MaxRate = 500;

        world.Frame(1);

        Assert.Equal(-1, world.Timing.ScreenSleepTimeout);
        Assert.Equal(0, world.Timing.VSyncCount);
        Assert.Equal(500, world.Timing.TargetFrameRate);
    }

    // Rate, then frames in order; every frame must end at the creation time plus its number of periods.
    public static TheoryData<string, float, PacedFrame[]> Schedules => new()
    {
        {
            "at 60 the frames end 1/60 s apart; 2 ms of work leaves 4.67 ms of sleep, truncated to 4",
            60, [new(2, 4), new(2, 4), new(2, 4)]
        },
        {
            "at 30 the frames end 1/30 s apart; 3 ms of work leaves 30.3 ms, a sleep of 20",
            30, [new(3, 20), new(3, 20)]
        },
        {
            "5 ms before the end: no sleep, only the busy wait",
            60, [new(1000 / 60.0 - 5, null), new(1000 / 60.0 - 5, null)]
        },
        {
            "25.9 ms before the end: a computed 15.9 ms sleep becomes 15",
            30, [new(1000 / 30.0 - 25.9, 15)]
        },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Frames_are_held_to_their_scheduled_ends_at_forty_hours_of_uptime(string why, float rate, PacedFrame[] frames)
    {
        var world = new PacedWorld(rate);
        for (var k = 0; k < frames.Length; k++)
        {
            var (sleeps, end) = world.Frame(frames[k].WorkMs);

            Assert.True(frames[k].SleepMs is { } ms ? sleeps.SequenceEqual([ms]) : sleeps.Length == 0, $"{why}: frame {k} slept [{string.Join(", ", sleeps)}]");
            var scheduled = world.CreatedAt + ((k + 1) / (double)rate);
            Assert.InRange(end - scheduled, 0, Tolerance);
        }
    }

    [Fact]
    public void A_late_frame_shortens_the_next_wait_and_the_schedule_keeps_its_step()
    {
        var world = new PacedWorld(60);
        world.Frame(2);
        var period = 1 / 60.0;

        // 20 ms of work: past the scheduled end, so neither sleep nor wait.
        var (sleeps, end) = world.Frame(20);
        Assert.Empty(sleeps);
        Assert.True(end > world.CreatedAt + (2 * period));

        // The next end is still the previous one plus 1/60: this frame is short.
        (_, end) = world.Frame(2);
        Assert.InRange(end - (world.CreatedAt + (3 * period)), 0, Tolerance);
    }

    [Fact]
    public void After_a_stall_of_more_than_a_frame_the_schedule_restarts_from_now()
    {
        var world = new PacedWorld(60);
        world.Frame(2);

        var (_, stalled) = world.Frame(1000);
        var (sleeps, end) = world.Frame(2);

        // Not a run of unpaced frames catching up with the lost second: the next frame is a full period later.
        Assert.Equal([4], sleeps);
        Assert.InRange(end - (stalled + (1 / 60.0)), 0, Tolerance);
        Assert.InRange(world.Pacer.CurrentFrameTime - end, -Tolerance, 0);
    }

    [Fact]
    public void Six_hundred_frames_at_forty_hours_keep_the_period_exactly()
    {
        var world = new PacedWorld(60);
        var ends = new double[600];
        for (var k = 0; k < ends.Length; k++)
        {
            // Work that varies from frame to frame, always inside the budget.
            (_, ends[k]) = world.Frame(1 + (k % 7 * 2));
        }

        var worst = Enumerable.Range(0, ends.Length).Max(k => Math.Abs(ends[k] - (world.CreatedAt + ((k + 1) / 60.0))));
        Assert.InRange(worst, 0, Tolerance);
        Assert.Equal(1 / 60.0, (ends[^1] - ends[0]) / (ends.Length - 1), 1e-7);
    }

    [Fact]
    public void A_host_that_holds_at_its_swap_is_handed_the_same_schedule_and_nothing_blocks_here()
    {
        var world = new PacedWorld(60, hostHolds: true);
        var period = 1 / 60.0;
        foreach (var work in (double[])[2, 9, 14, 3])
        {
            var (sleeps, _) = world.Frame(work);
            Assert.Empty(sleeps);
        }

        Assert.Equal(4, world.Timing.HeldUntil.Count);
        for (var k = 0; k < 4; k++)
        {
            Assert.InRange(world.Timing.HeldUntil[k] - (world.CreatedAt + ((k + 1) * period)), -Tolerance, Tolerance);
        }
    }

    public static TheoryData<float> OffRates => [0f, -30f, float.NaN];

    [Theory]
    [MemberData(nameof(OffRates))]
    public void A_target_of_zero_or_below_switches_pacing_off_and_back_on_starts_afresh(float rate)
    {
        var world = new PacedWorld(rate);
        for (var k = 0; k < 3; k++)
        {
            var before = world.Clock.Seconds;
            var (sleeps, end) = world.Frame(2);
            Assert.Empty(sleeps);
            Assert.InRange(end - before, 0.002, 0.002 + Tolerance);
        }

        world.Pacer.TargetFrameRate = 60;
        var (_, resumedFrom) = world.Frame(2);
        var (_, next) = world.Frame(2);
        Assert.InRange(next - resumedFrom, (1 / 60.0) - Tolerance, (1 / 60.0) + Tolerance);
    }

    [Fact]
    public void A_clock_that_stands_still_does_not_hold_the_frame_forever()
    {
        // A timing that does hold frames, on a clock that moves only on sleeps: the busy wait must still end.
        var clock = new ManualClock { Seconds = FortyHours };
        var timing = new RecordingFrameTiming(clock) { HoldsFrames = true };
        var engine = new Engine(new EngineOptions { RealClock = clock, FrameTiming = timing });
        engine.SetScene(new Scene("Headless"));
        var o = new SceneObject("FrameRate");
        o.AddComponent<FrameRateManager>();
        engine.Add(o);

        for (var k = 0; k < 3; k++)
        {
            engine.RunFrame(1f / 60f);
        }

        // Reaching here is the point: every frame ended, after its one sleep.
        Assert.Equal(3, timing.Sleeps.Count);
    }

    [Fact]
    public void Pacing_stops_with_its_object()
    {
        var world = new PacedWorld(60);
        world.Frame(2);

        world.Pacer.Object.SetActive(false);
        var before = world.Clock.Seconds;
        var (sleeps, end) = world.Frame(2);

        Assert.Empty(sleeps);
        Assert.InRange(end - before, 0.002, 0.002 + Tolerance);
    }
}
