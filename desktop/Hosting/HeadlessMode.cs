using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Audio;
using Ringrise.Desktop.Bot;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Input;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// Runs deterministic 1/60 s frames with no window, no sound and no real time: a number of frames, a number of
/// runs of the level scene (with the autoplayer or a replay), or a whole replay.
/// </summary>
internal static class HeadlessMode
{
    public static int Run(PlayOptions options, ILogger log)
    {
        var result = Play(options, log);
        if (result.Runs is { } runs)
        {
            Console.WriteLine(RunReport.Summary.Of(runs, options.Bot ? options.BotSkill : null));
        }

        if (options.Replay is not null || options.Record is not null)
        {
            Console.WriteLine("state hash: " + result.StateHash.ToString("x16", CultureInfo.InvariantCulture));
        }

        return ExitCodes.Success;
    }

    /// <summary>
    /// Plays the session the options ask for and says how it ended; <paramref name="runEnded"/> sees each run of a
    /// session of runs as it ends, with the engine between frames.
    /// </summary>
    public static HeadlessResult Play(PlayOptions options, ILogger log, Action<Engine, RunRecord>? runEnded = null)
    {
        var replay = LoadReplay(options);
        if (replay is not null)
        {
            options = options with { Seed = replay.Seed };
            if (replay.Warning is { } cut)
            {
                log.LogWarning("{Warning}", cut);
            }
        }

        if ((options.Runs is not null || options.Bot || replay is not null) && !options.SceneGiven)
        {
            options = options with { Scene = RunObserver.LevelScene };
        }

        var clock = new ManualClock();
        var input = new LateBoundInput(replay ?? Inputs.Scripted(options) ?? (IInputSource)new NoInput());
        using var recorder = options.Record is null ? null : OpenRecorder(input, options);
        var session = GameSession.Start(GameSession.Prepare(options, log), options, log, new SessionDevices((IInputSource?)recorder ?? input, new SilentAudio(), new RecordingFrameTiming(clock), clock));
        var engine = session.Engine;

        // Presses reach buttons as in a window of --width × --height.
        engine.ScreenSize = new Vector2(options.Width, options.Height);
        if (options.Bot)
        {
            input.Source = new Autoplayer(engine, options.Seed, BotSkill.Named(options.BotSkill));
        }

        var runs = new RunObserver(engine, options.Layout);
        var headless = new HeadlessSession(engine, runs, clock);
        IReadOnlyList<RunRecord>? records = null;
        try
        {
            using var trace = options.Trace is null ? null : new TraceWriter(engine, runs, options.Trace);

            // Where the window draws, headless has nothing to draw; the state is written down at the same point.
            using var stateLog = options.StateLog is null ? null : new StateLog(engine, session.Witness!, options.StateLog);
            engine.Render = stateLog is null ? null : stateLog.Write;
            if (options.Runs is { } count)
            {
                records = headless.RunRuns(count, () => ShutdownSignals.Received is not null || replay?.Finished == true, runEnded is null ? null : r => runEnded(engine, r));
                if (options.Report is { } report)
                {
                    WriteReport(report, records, options.Bot ? options.BotSkill : null);
                }
            }
            else
            {
                headless.RunFrames(options.Frames ?? replay?.FrameCount ?? 0, () => ShutdownSignals.Received is not null);
                runs.Finish();
            }
        }
        finally
        {
            // Also when an output failed: progress still waiting for a write gets its last try.
            session.End();
        }

        log.HeadlessDone(headless.FramesRun, engine.Scene?.Name ?? "", engine.ErrorCount);
        return new HeadlessResult(records, StateHash.Of(engine), headless.FramesRun, engine.ErrorCount, session.Juice?.CuesSeen);
    }

    private static InputLog.Replay? LoadReplay(PlayOptions options)
    {
        if (options.Replay is null)
        {
            return null;
        }

        try
        {
            return InputLog.Load(options.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new HostFailure($"cannot read the replay: {e.Message}", ExitCodes.BadArguments);
        }
    }

    private static void WriteReport(string path, IReadOnlyList<RunRecord> records, string? botSkill)
    {
        try
        {
            RunReport.Write(path, records, botSkill);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw OutputPaths.WriteFailed("--report", path, e);
        }
    }

    private static InputLog.Recorder OpenRecorder(IInputSource input, PlayOptions options)
    {
        try
        {
            return InputLog.Record(input, options.Record!, options.Seed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw OutputPaths.WriteFailed("--record", options.Record!, e);
        }
    }
}

/// <summary>
/// How a headless session ended: its runs (when it played runs), the final state hash, frames, errors and how many
/// cues of each kind the presentation effects took (null with them off).
/// </summary>
internal sealed record HeadlessResult(IReadOnlyList<RunRecord>? Runs, ulong StateHash, int Frames, int Errors, IReadOnlyList<int>? EffectCues = null);

/// <summary>An input source chosen after the engine exists (the autoplayer needs the engine to look at).</summary>
internal sealed class LateBoundInput(IInputSource source) : IInputSource
{
    public IInputSource Source { get; set; } = source;

    public InputFrame Read() => Source.Read();
}
