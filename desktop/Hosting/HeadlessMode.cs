using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Audio;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Input;
using Ringrise.Platform.Input;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Hosting;

/// <summary>Runs a number of deterministic 1/60 s frames with no window, no sound and no real time.</summary>
internal static class HeadlessMode
{
    public static int Run(PlayOptions options, ILogger log)
    {
        var clock = new ManualClock();
        var input = Inputs.Scripted(options) ?? new NoInput();
        var session = GameSession.Start(GameSession.Prepare(options, log), options, log, new SessionDevices(input, new SilentAudio(), new RecordingFrameTiming(clock), clock));
        var engine = session.Engine;
        var frames = options.Frames ?? 0;
        var ui = new UiInput();
        var window = new Vector2(options.Width, options.Height);
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(GameTime.DeterministicDelta);
            engine.RunFrame(GameTime.DeterministicDelta);

            // Scripted presses reach buttons as in the window, laid out for a window of --width × --height.
            ui.Update(engine.Graphics, engine.Input, window);
        }

        log.HeadlessDone(frames, engine.Scene?.Name ?? "", engine.ErrorCount);
        return ExitCodes.Success;
    }
}
