using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// Process start to the end of the first frame of the title scene, as the player launches the game: the runtime
/// starting, the command line, the content and the first scene built, the window and renderer (with a display),
/// the engine and one whole frame. The frames after the first are measured as usual.
/// </summary>
internal static class StartupScenario
{
    private const string FirstScene = PlayOptions.DefaultScene;

    public static BenchResult Measure(BenchOptions options, ILogger log)
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var entered = DateTime.UtcNow;
        using var host = BenchHost.Open(options, FirstScene, log);
        var frames = options.Frames ?? 60;
        var recorder = new FrameRecorder(frames, options.LowLatency, options.AllocTypes);
        recorder.Begin();
        var first = host.Frame();
        var firstEnd = DateTime.UtcNow;
        recorder.Add(first);
        while (recorder.Frames.Count < frames)
        {
            recorder.Add(host.Frame());
        }

        recorder.End();
        var result = new BenchResult(BenchOptions.Startup, host.Rendered, host.Threads, recorder);
        result.Facts.Add(("startupMs", (firstEnd - processStart).TotalMilliseconds));
        result.Facts.Add(("toMainMs", (Program.MainEntered - processStart).TotalMilliseconds));
        result.Facts.Add(("toActionMs", (BenchCommand.ActionEntered - processStart).TotalMilliseconds));
        result.Facts.Add(("toScenarioMs", (entered - processStart).TotalMilliseconds));
        result.Facts.Add(("prepareMs", host.OpenMs.Prepare));
        result.Facts.Add(("windowMs", host.OpenMs.Window));
        result.Facts.Add(("rendererMs", host.OpenMs.Renderer));
        result.Facts.Add(("sessionMs", host.OpenMs.Session));
        result.Facts.Add(("firstFrameMs", first.FrameMs));
        return result;
    }
}
