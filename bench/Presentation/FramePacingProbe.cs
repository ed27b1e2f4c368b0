using System.Diagnostics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Bench.Presentation;

/// <summary>
/// Real-time check of frame pacing: 600 frames with varying work through the engine, paced by the game's
/// sleep-then-spin pacing and by two sleep-only limiters, printing the mean period and the spread of the periods
/// around 1/60 s. Run with <c>dotnet run -c Release --project bench -- pacing</c>.
/// </summary>
public static class FramePacingProbe
{
    private const int Frames = 600;
    private const int Warmup = 30;
    private const double Target = 1.0 / 60.0;

    public static void Run()
    {
        Console.WriteLine($"{Frames} frames at 60 fps, 1-7 ms of work per frame; periods in ms (target {Target * 1000:F3})");
        Console.WriteLine($"{"limiter",-26} {"mean",8} {"|mean-T|",9} {"p50 dev",8} {"p99 dev",8} {"max dev",8}");
        Report("sleep + spin (game)", Measure(o => o.AddComponent<FrameRateManager>()));
        Report("sleep only, fixed schedule", Measure(o => o.AddComponent<SleepOnlyLimiter>().FixedSchedule = true));
        Report("sleep only, per frame", Measure(o => o.AddComponent<SleepOnlyLimiter>().FixedSchedule = false));
    }

    private static double[] Measure(Action<SceneObject> addLimiter)
    {
        var engine = new Engine(new EngineOptions { FrameTiming = new ThreadSleepTiming() });
        engine.SetScene(new Scene("Pacing"));
        var game = new SceneObject("Game");
        game.AddComponent<BusyWork>();
        engine.Add(game);
        var pacing = new SceneObject("FrameRate");
        addLimiter(pacing);
        engine.Add(pacing);

        var ends = new long[Frames + 1];
        for (var k = -Warmup; k <= Frames; k++)
        {
            engine.RunFrame(1f / 60f);
            if (k >= 0)
            {
                ends[k] = Stopwatch.GetTimestamp();
            }
        }

        var periods = new double[Frames];
        for (var k = 0; k < Frames; k++)
        {
            periods[k] = (ends[k + 1] - ends[k]) * 1000.0 / Stopwatch.Frequency;
        }

        return periods;
    }

    private static void Report(string name, double[] periods)
    {
        var deviations = periods.Select(p => Math.Abs(p - (Target * 1000))).Order().ToArray();
        var mean = periods.Average();
        Console.WriteLine($"{name,-26} {mean,8:F4} {Math.Abs(mean - (Target * 1000)),9:F4} {Percentile(deviations, 0.50),8:F3} {Percentile(deviations, 0.99),8:F3} {deviations[^1],8:F3}");
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>Game work that varies from frame to frame, spinning on the clock like real work would.</summary>
    internal sealed class BusyWork : Component
    {
        private int _frame;

        protected internal override void Frame()
        {
            var until = Time.RealTime + ((1 + (_frame++ * 3 % 7)) / 1000.0);
            while (Time.RealTime < until)
            {
            }
        }
    }

    /// <summary>The usual limiter without a spin: sleep the remaining whole milliseconds at the end of the frame.</summary>
    internal sealed class SleepOnlyLimiter : Component
    {
        public bool FixedSchedule;
        private double _next;

        protected internal override void Created()
        {
            _next = Time.RealTime;
            StartRoutine(Limit());
        }

        private System.Collections.IEnumerator Limit()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                var now = Time.RealTime;
                _next += Target;
                var remaining = _next - now;
                if (remaining > 0)
                {
                    Engine.FrameTiming.Sleep((int)(remaining * 1000));
                }

                // Per frame: the next period counts from when this frame was released; fixed: from the schedule.
                if (!FixedSchedule)
                {
                    _next = Time.RealTime;
                }
            }
        }
    }

    /// <summary>The desktop's kind of frame timing: settings ignored, sleeps on the thread.</summary>
    internal sealed class ThreadSleepTiming : IFrameTiming
    {
        public bool HoldsFrames => true;

        public void SetScreenSleepTimeout(int seconds)
        {
        }

        public void SetVSyncCount(int count)
        {
        }

        public void SetTargetFrameRate(int framesPerSecond)
        {
        }

        public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
    }
}
