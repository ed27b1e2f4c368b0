using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Audio;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Render;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// The game as a scenario measures it: the engine of a session on the shipped content with window mode's physics
/// workers, frames of exactly 1/60 s that never wait for pacing, drawn by the real renderer into a window when a
/// display is present. Each frame is timed as a whole and with its drawing apart. Nothing is written to the
/// player's data directory and nothing is played on the sound device.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    /// <summary>
    /// With --overlap-cycle, frames run this many at a time in each order. A frame after a change of order carries
    /// two frames' steps (plain after overlapped: none), so it is left out of the comparison.
    /// </summary>
    private const int OverlapBlock = 4;

    private static readonly InstanceUpload[] UploadWays = [InstanceUpload.Kept, InstanceUpload.Ring, InstanceUpload.Fresh];

    private readonly ManualClock _clock;
    private readonly FrameDrawer? _drawer;
    private readonly GameSession _session;
    private readonly FramePresenter? _presenter;
    private long _renderTicks;
    private int _drawn;
    private FrameParts _parts;
    private long _drawBytes;
    private int _presented;
    private bool _lastOverlapped;

    private BenchHost(GameSession session, ManualClock clock, LateBoundInput input, FrameDrawer? drawer, BenchOptions options)
    {
        var (threads, msaaCycle, adaptive, collectCycle) = (options.Threads, options.MsaaCycle, options.Adaptive, options.CollectCycle);
        StepOverlap = !options.NoStepOverlap;
        OverlapCycle = options.OverlapCycle && drawer is not null;
        if (adaptive)
        {
            drawer?.MakeAdaptive();
        }

        if (options.Fxaa && drawer is not null)
        {
            drawer.Multisampling.Requested = 0;
            drawer.FxaaWhenSingleSampled = true;
        }

        MsaaCycle = msaaCycle && drawer is not null;
        CollectCycle = collectCycle && drawer is not null;
        UploadCycle = options.UploadCycle && drawer is not null;
        if (UploadCycle && !drawer!.CanKeepInstanceBuffers)
        {
            throw new HostFailure("bench --upload-cycle: this GL lacks the buffer calls for kept instance buffers, so there is only one way to compare");
        }

        _session = session;
        _clock = clock;
        _drawer = drawer;
        Input = input;
        Threads = threads;
        Engine.StepClock = new StopwatchClock();
        Engine.Physics.CountLibraryBytes = true;
        Engine.Physics.ReservesPairs = !options.NoPairReserve;
        if (drawer is not null)
        {
            _presenter = new FramePresenter(Engine, drawer, () => _session.Juice);
            Engine.Render = Gather;
        }
        else
        {
            Engine.ScreenSize = new Vector2(options.Width, options.Height);
        }
    }

    public Engine Engine => _session.Engine;

    /// <summary>Where the engine's input comes from; a scenario may hand it to the autoplayer.</summary>
    public LateBoundInput Input { get; }

    /// <summary>Whether frames are drawn (a window on a display) or not (headless).</summary>
    public bool Rendered => _drawer is not null;

    public int Threads { get; }

    /// <summary>Frames are drawn at each anti-aliasing setting in turn (the bench's --msaa-cycle).</summary>
    public bool MsaaCycle { get; }

    /// <summary>Frames gather their instances by the cached and the plain path in turn (the bench's --collect-cycle).</summary>
    public bool CollectCycle { get; }

    /// <summary>Frames hand their instance matrices to the driver by each way in turn (the bench's --upload-cycle).</summary>
    public bool UploadCycle { get; }

    /// <summary>Whether drawn frames run the next frame's physics step beside their drawing, as the window does.</summary>
    public bool StepOverlap { get; }

    /// <summary>Frames run in the overlapped and the plain order in turn (the bench's --overlap-cycle).</summary>
    public bool OverlapCycle { get; }

    /// <summary>How often adaptive quality switched the anti-aliasing (bench --adaptive).</summary>
    public int QualitySwitches { get; private set; }

    /// <summary>Whether the anti-aliasing adapts to the frame times.</summary>
    public bool Adaptive => _drawer?.Adaptive is not null;

    /// <summary>Milliseconds the parts of <see cref="Open"/> took: content and first scene, window, renderer (fonts, shaders), engine.</summary>
    public (double Prepare, double Window, double Renderer, double Session) OpenMs { get; private set; }

    /// <summary>
    /// Builds <paramref name="scene"/> and starts an engine on it; opens a window when a display is present
    /// (unless <see cref="BenchOptions.Headless"/>), falling back to headless with a warning when it cannot.
    /// </summary>
    public static BenchHost Open(BenchOptions options, string scene, ILogger log)
    {
        var t0 = Stopwatch.GetTimestamp();
        var play = new PlayOptions
        {
            Scene = scene,
            SceneGiven = true,
            Seed = options.Seed,

            // Never the player's settings or analytics: a bench starts at level 1 every time.
            Headless = true,
        };
        var plan = GameSession.Prepare(play, log);
        var t1 = Stopwatch.GetTimestamp();
        var window = !options.Headless && HasDisplay() && OpenWindow(log, options.Width, options.Height);
        var tw = Stopwatch.GetTimestamp();
        FrameDrawer? drawer = null;
        try
        {
            drawer = window ? new FrameDrawer(Path.Combine(GameSession.ContentDirectory, "fonts"), options.Msaa, log) : null;
            var t2 = Stopwatch.GetTimestamp();
            var clock = new ManualClock();
            var input = new LateBoundInput(new NoInput());
            var session = GameSession.Start(plan, play, log, new SessionDevices(input, new SilentAudio(), new RecordingFrameTiming(clock), clock, options.Threads));
            var host = new BenchHost(session, clock, input, drawer, options);
            host.OpenMs = (Ms(t0, t1), Ms(t1, tw), Ms(tw, t2), Ms(t2, Stopwatch.GetTimestamp()));
            return host;
        }
        catch
        {
            drawer?.Dispose();
            if (window)
            {
                Raylib.CloseWindow();
            }

            throw;
        }
    }

    /// <summary>Runs one frame of 1/60 s and says what it cost.</summary>
    public FrameSample Frame()
    {
        var msaa = 0;
        if (_drawer is not null)
        {
            Engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (MsaaCycle)
            {
                _drawer.Multisampling.Requested = Multisampling.Choices[_drawn++ % Multisampling.Choices.Length];
            }

            msaa = _drawer.Multisampling.Requested;
            if (CollectCycle)
            {
                _drawer.CollectPath = _drawer.CollectPath == CollectPath.Cached ? CollectPath.Plain : CollectPath.Cached;
            }

            if (UploadCycle)
            {
                _drawer.InstanceUpload = UploadWays[(Array.IndexOf(UploadWays, _drawer.InstanceUpload) + 1) % UploadWays.Length];
            }
        }

        _renderTicks = 0;
        _parts = default;
        var physics = Engine.PhysicsStepSeconds;
        var steps = Engine.Physics.StepTotals;
        var hidden = Engine.PhysicsHiddenSeconds;
        var library = Engine.Physics.LibraryBytes;
        var resizes = Engine.Physics.PairTableResizes;
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var main = GC.GetAllocatedBytesForCurrentThread();
        var paused = GC.GetTotalPauseDuration();
        var start = Stopwatch.GetTimestamp();
        _clock.Advance(GameTime.DeterministicDelta);
        Engine.RunFrame(GameTime.DeterministicDelta);
        if (_presenter is { Pending: true })
        {
            Present(start);
        }

        var end = Stopwatch.GetTimestamp();
        var mainBytes = GC.GetAllocatedBytesForCurrentThread() - main;
        var allBytes = GC.GetTotalAllocatedBytes(precise: true) - all;
        var libraryBytes = Engine.Physics.LibraryBytes - library;
        var frame = Ms(start, end);
        var render = _renderTicks * 1000.0 / Stopwatch.Frequency;
        var pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;

        // Frames here never wait for pacing, so the whole frame is both its cost and its time.
        if (_drawer?.Adaptive is not null)
        {
            _drawer.AdaptToFrame(frame, frame);
            QualitySwitches += msaa != _drawer.Multisampling.Requested ? 1 : 0;
        }

        var totals = Engine.Physics.StepTotals;
        var parts = _parts with
        {
            PhysicsMs = (Engine.PhysicsStepSeconds - physics) * 1000.0, HiddenMs = (Engine.PhysicsHiddenSeconds - hidden) * 1000.0,
            SolveMs = totals.SolveMs - steps.SolveMs, GridMs = totals.GridMs - steps.GridMs,
        };
        return new FrameSample(frame - render, render, frame, allBytes, mainBytes, Engine.Physics.BodyCount, pause, msaa) { Parts = parts, LibraryAllocBytes = libraryBytes, PairTableResizes = Engine.Physics.PairTableResizes - resizes };
    }

    /// <summary>
    /// Draws the engine's state as it stands once by each way of gathering instances and saves each as
    /// DIR/NAME-cached.png and DIR/NAME-plain.png, so the two can be compared pixel for pixel; where the GL lets
    /// batches keep their instance buffers, also gathered the cached way and uploaded by the other ways, as
    /// DIR/NAME-ring.png and DIR/NAME-fresh.png.
    /// </summary>
    public void ShootBothWays(string directory, string name, ILogger log)
    {
        if (_drawer is null)
        {
            return;
        }

        var (path, upload) = (_drawer.CollectPath, _drawer.InstanceUpload);
        var usual = _drawer.CanKeepInstanceBuffers ? InstanceUpload.Kept : InstanceUpload.Fresh;
        Shoot(Path.Combine(directory, $"{name}-cached.png"), CollectPath.Cached, usual, log);
        Shoot(Path.Combine(directory, $"{name}-plain.png"), CollectPath.Plain, usual, log);
        if (_drawer.CanKeepInstanceBuffers)
        {
            foreach (var way in (ReadOnlySpan<InstanceUpload>)[InstanceUpload.Ring, InstanceUpload.Fresh])
            {
                Shoot(Path.Combine(directory, $"{name}-{way.ToString().ToLowerInvariant()}.png"), CollectPath.Cached, way, log);
            }
        }

        (_drawer.CollectPath, _drawer.InstanceUpload) = (path, upload);
    }

    private void Shoot(string file, CollectPath path, InstanceUpload upload, ILogger log)
    {
        (_drawer!.CollectPath, _drawer.InstanceUpload) = (path, upload);
        Raylib.BeginDrawing();
        _drawer.Draw(Engine, _session.Juice);
        if (!ScreenCapture.Save(file, out var reason))
        {
            log.LogWarning("bench: could not save {File}: {Reason}", file, reason);
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_drawer is not null)
        {
            _drawer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // As window mode opens it for exact 1/60 s frames: no vertical sync, no frame cap.
    private static bool OpenWindow(ILogger log, int width, int height)
    {
        RaylibLog.Route(log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (Gl.DriverThreadAsked())
        {
            log.DriverThreadAsked(Gl.DriverThreadVariable);
        }

        Raylib.InitWindow(width, height, "Ringrise bench");
        if (!Raylib.IsWindowReady())
        {
            log.LogWarning("The display did not give a window; measuring headless, without drawing.");
            return false;
        }

        Raylib.SetTargetFPS(0);
        var (depth, stencil) = Gl.FramebufferBits();
        log.WindowOpened(GameVersion.Text, width, height, depth, stencil);
        return true;
    }

    // The engine's render stage: the frame is gathered here and drawn once the engine has finished it.
    private void Gather()
    {
        _drawBytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        _presenter!.Gather();
        _renderTicks += Stopwatch.GetTimestamp() - start;
        _drawBytes = GC.GetAllocatedBytesForCurrentThread() - _drawBytes;
    }

    /// <summary>
    /// Draws and swaps as the window does: the next frame's first physics step beside the drawing unless the
    /// order is plain (--no-step-overlap, every other frame with --overlap-cycle, or a frame already over
    /// budget), and the wait for the rasteriser made visible by finishing before the swap.
    /// </summary>
    private void Present(long frameStart)
    {
        var overBudget = Ms(frameStart, Stopwatch.GetTimestamp()) > AdaptiveQuality.BudgetMs;
        var overlap = StepOverlap && !Engine.Paused && !overBudget && (!OverlapCycle || _presented++ / OverlapBlock % 2 == 0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t = _presenter!.Present(overlap, finish: true);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _lastOverlapped = t.SteppedAhead;
        _renderTicks += (t.Submitted - t.StepsBegun) + (t.Swapped - t.Joined);
        var stats = _drawer!.Stats;
        _parts = new FrameParts(0, stats.CollectMs, stats.SubmitMs, PresentTimes.Ms(t.Joined, t.Finished), PresentTimes.Ms(t.Finished, t.Swapped), _drawer.CollectPath == CollectPath.Plain, stats.Instances, stats.Culled, _drawBytes + bytes)
        {
            Upload = _drawer.InstanceUpload,
            Overlapped = t.SteppedAhead,
            OrderChanged = t.SteppedAhead != _lastOverlapped,
            JoinMs = PresentTimes.Ms(t.Submitted, t.Joined),
            DrawMs = PresentTimes.Ms(t.StepsBegun, t.Submitted),
        };
    }
}

/// <summary>The window size scenarios draw at unless --width and --height say otherwise: the game's default.</summary>
internal static class BenchDefaults
{
    public const int Width = 540;
    public const int Height = 960;
}
