using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Input;
using Ringrise.Platform.Input;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>Runs a number of deterministic 1/60 s frames with no window, no sound and no real time.</summary>
internal static class HeadlessMode
{
    public static int Run(PlayOptions options, ILogger log)
    {
        var clock = new ManualClock();
        var input = Inputs.Scripted(options) ?? new NoInput();
        var session = GameSession.Start(options, log, new SessionDevices(input, new SilentAudio(), new RecordingFrameTiming(clock), clock));
        var engine = session.Engine;
        var frames = options.Frames ?? 0;
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(GameTime.DeterministicDelta);
            engine.RunFrame(GameTime.DeterministicDelta);
        }

        log.HeadlessDone(frames, engine.Scene?.Name ?? "", engine.ErrorCount);
        return ExitCodes.Success;
    }
}

/// <summary>No sound at all, and no memory of what was played (long runs stay flat).</summary>
internal sealed class SilentAudio : IAudioOutput
{
    public void Play(string clip, float volume)
    {
    }
}

/// <summary>Input sources the command line can ask for.</summary>
internal static class Inputs
{
    /// <summary>The --script input, or null when none was given. A bad script is a bad argument.</summary>
    public static IInputSource? Scripted(PlayOptions options)
    {
        if (options.Script is null)
        {
            return null;
        }

        try
        {
            return ScriptFileInput.Load(options.Script);
        }
        catch (ScriptFormatException e)
        {
            throw new HostFailure(e.Message, ExitCodes.BadArguments);
        }
    }
}
