using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Bot;
using Ringrise.Desktop.Headless;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// A typical run: the autoplayer plays "Level 1" from the scene's start to the level scene's next load (the
/// continue or restart button). The first runs warm up and are not measured.
/// </summary>
internal static class RunScenario
{
    private const int FramesPerRunLimit = RunObserver.StallFrames + 600;

    public static BenchResult Measure(BenchOptions options, ILogger log)
    {
        using var host = BenchHost.Open(options, RunObserver.LevelScene, log);
        host.Input.Source = new Autoplayer(host.Engine, options.Seed);
        var runs = new RunObserver(host.Engine);
        var warmup = options.Warmup ?? 1;
        for (var f = 0; runs.Runs.Count < warmup && f < warmup * FramesPerRunLimit; f++)
        {
            host.Frame();
        }

        var cap = options.Frames ?? FramesPerRunLimit;
        var recorder = new FrameRecorder(cap, options.LowLatency, options.AllocTypes);
        recorder.Begin();
        while (recorder.Frames.Count < cap && runs.Runs.Count == warmup)
        {
            recorder.Add(host.Frame());
        }

        recorder.End();
        var result = new BenchResult(BenchOptions.Run, host.Rendered, host.Threads, recorder);
        var all = runs.Finish();
        if (all.Count > warmup)
        {
            var run = all[warmup];
            result.Facts.Add(("layout", run.Layout));
            result.Facts.Add(("won", run.Outcome == RunRecord.Complete ? 1 : 0));
            result.Facts.Add(("runFrames", run.Frames));
        }

        result.Facts.Add(("handlerErrors", host.Engine.ErrorCount));
        return result;
    }
}
