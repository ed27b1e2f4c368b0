using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Headless;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// The level scene loaded again, as between runs: one sample is LoadSceneNow("Level 1") (the old scene torn down,
/// the new one built from its files) plus the new scene's first frame. Each reload is followed by a second of
/// play, so the layout is placed (0.1 s in) and its frame is reported apart.
/// </summary>
internal static class ReloadScenario
{
    private const int DefaultReloads = 20;
    private const int FramesBetween = 60;

    public static BenchResult Measure(BenchOptions options, ILogger log)
    {
        using var host = BenchHost.Open(options, RunObserver.LevelScene, log);
        for (var f = 0; f < FramesBetween; f++)
        {
            host.Frame();
        }

        for (var i = 0; i < (options.Warmup ?? 3); i++)
        {
            Reload(host, out _, out _);
        }

        var reloads = options.Frames ?? DefaultReloads;
        var recorder = new FrameRecorder(reloads, options.LowLatency, options.AllocTypes);
        var load = new List<double>(reloads);
        var first = new List<double>(reloads);
        var layout = new List<double>(reloads);
        recorder.Begin();
        for (var i = 0; i < reloads; i++)
        {
            var sample = Reload(host, out var loadMs, out var layoutMs);
            recorder.Add(sample);
            load.Add(loadMs);
            first.Add(sample.FrameMs - loadMs);
            layout.Add(layoutMs);
        }

        recorder.End();
        var result = new BenchResult(BenchOptions.Reload, host.Rendered, host.Threads, recorder);
        result.Spreads.Add(("loadMs", Percentiles.Of(load)));
        result.Spreads.Add(("firstFrameMs", Percentiles.Of(first)));
        result.Spreads.Add(("layoutFrameMs", Percentiles.Of(layout)));
        return result;
    }

    /// <summary>One reload and the second after it; the sample's frame time is the load plus the first frame.</summary>
    private static FrameSample Reload(BenchHost host, out double loadMs, out double layoutMs)
    {
        var engine = host.Engine;
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var main = GC.GetAllocatedBytesForCurrentThread();
        var paused = GC.GetTotalPauseDuration();
        var start = Stopwatch.GetTimestamp();
        engine.LoadSceneNow(RunObserver.LevelScene);
        loadMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var loadPause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        var loadBytes = GC.GetTotalAllocatedBytes(precise: true) - all;
        var loadMainBytes = GC.GetAllocatedBytesForCurrentThread() - main;
        var frame = host.Frame();

        // The layout is a new root object of the scene, placed by a timed call 0.1 s into the run.
        layoutMs = 0;
        var roots = engine.Scene!.Roots.Count;
        for (var f = 1; f < FramesBetween; f++)
        {
            var next = host.Frame();
            if (engine.Scene.Roots.Count != roots && layoutMs == 0)
            {
                layoutMs = next.FrameMs;
            }
        }

        return frame with
        {
            FrameMs = loadMs + frame.FrameMs,
            AllocBytes = loadBytes + frame.AllocBytes,
            MainThreadAllocBytes = loadMainBytes + frame.MainThreadAllocBytes,
            GcPauseMs = loadPause + frame.GcPauseMs,
        };
    }
}
