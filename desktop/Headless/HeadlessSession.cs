using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// Runs deterministic frames without a window: a fixed number of frames, or a number of runs of the level scene
/// (a run ends when the level scene is loaded again).
/// </summary>
public sealed class HeadlessSession(Engine engine, RunObserver runs, ManualClock clock)
{
    /// <summary>Hard stop for a session of runs, well past what every run stalling would take.</summary>
    private const int FramesPerRunLimit = RunObserver.StallFrames + 600;

    public int FramesRun { get; private set; }

    /// <summary>Runs exactly <paramref name="frames"/> frames, or fewer when <paramref name="stop"/> says so.</summary>
    public void RunFrames(int frames, Func<bool>? stop = null)
    {
        for (var i = 0; i < frames && stop?.Invoke() != true; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="count"/> runs have ended, or <paramref name="stop"/> says so;
    /// <paramref name="runEnded"/> sees each run as it ends, between frames.
    /// </summary>
    public IReadOnlyList<RunRecord> RunRuns(int count, Func<bool>? stop = null, Action<RunRecord>? runEnded = null)
    {
        var limit = (long)count * FramesPerRunLimit;
        var seen = runs.Runs.Count;
        while (runs.Runs.Count < count && FramesRun < limit && stop?.Invoke() != true)
        {
            Step();
            for (; seen < runs.Runs.Count && seen < count; seen++)
            {
                runEnded?.Invoke(runs.Runs[seen]);
            }
        }

        var all = runs.Finish();
        return all.Count > count ? all.Take(count).ToList() : all;
    }

    private void Step()
    {
        clock.Advance(GameTime.DeterministicDelta);
        engine.RunFrame(GameTime.DeterministicDelta);
        FramesRun++;
    }
}
