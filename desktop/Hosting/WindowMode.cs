using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Audio;
using Ringrise.Desktop.Bot;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Input;
using Ringrise.Desktop.Render;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The game in a window: real frame deltas (or exact 1/60 s ones when taking a screenshot), drawing from the
/// engine's render stage, and the host keys: Esc pause, F11 fullscreen, M mute, F3 debug overlay, F12 screenshot.
/// </summary>
internal sealed partial class WindowMode : IDisposable
{
    private const float MaxDelta = 0.25f;

    private readonly PlayOptions _options;
    private readonly ILogger _log;
    private readonly FrameDrawer _drawer;
    private readonly RaylibAudio _audio;
    private readonly HostInput _input;
    private readonly RaylibDevices _devices = new();
    private readonly RememberedWindow _remembered;
    private readonly ManualClock? _manualClock;
    private readonly RaylibFrameTiming? _pacing;
    private readonly GameSession _session;
    private bool _done;
    private int _exitCode = ExitCodes.Success;
    private int _framesRun;
    private string? _pendingShot;

    // For adaptive quality: when the frame started, when its drawing was done (rasterised, before the swap and
    // the pacing wait) and when the swap returned.
    private long _frameStart;
    private long _drawnAt;
    private long _heldAt;
    private long _swappedAt;

    // Stepping ahead (see PresentFrame): whether the drawn frame still waits for its swap, whether the input of the
    // next frame was read already, and what the steps run during the raster wait cost, for the log at the end.
    private readonly bool _stepOverlap;
    private readonly Autoplayer? _bot;
    private readonly TraceWriter? _trace;
    private readonly StateLog? _stateLog;
    private readonly FramePresenter _presenter;
    private readonly Action? _hold;
    private readonly Action? _pollAhead;
    private readonly SwapTimes _swaps = new();
    private bool _polledAhead;
    private int _framesSteppedAhead;
    private int _framesPlain;
    private double _aheadMs;
    private double _swapMs;

    private WindowMode(SessionPlan plan, PlayOptions options, RememberedWindow remembered, ILogger log)
    {
        _options = options;
        _log = log;
        _remembered = remembered;
        _drawer = new FrameDrawer(Path.Combine(GameSession.ContentDirectory, "fonts"), options.Msaa ?? Multisampling.Default, log);
        if (options.FreshInstanceBuffers)
        {
            _drawer.InstanceUpload = InstanceUpload.Fresh;
        }
        _audio = new RaylibAudio(log) { Muted = remembered.Muted };
        if (PointerEvents.Install() is { Length: > 0 } why)
        {
            log.PointerEventsUnread(why);
        }
        else
        {
            log.PointerEventsRead();
        }

        var device = new LateBoundInput(Inputs.Scripted(options) ?? Inputs.Window(options, _devices));
        _input = new HostInput(device);

        IRealClock clock;
        IFrameTiming timing;
        if (options.Deterministic)
        {
            _manualClock = new ManualClock();
            clock = _manualClock;
            timing = new RecordingFrameTiming(_manualClock);
            Raylib.SetTargetFPS(0);
        }
        else
        {
            clock = new StopwatchClock();
            _pacing = new RaylibFrameTiming(log, clock);
            timing = _pacing;
            Raylib.SetTargetFPS(60);
        }

        // About half the cores for physics: the software renderer under Xvfb wants the rest. The bench's
        // scenarios step with the same count.
        var physicsThreads = options.Deterministic ? 0 : PhysicsWorld.SuggestedThreads;
        try
        {
            _session = GameSession.Start(plan, options, log, new SessionDevices(_input, _audio, timing, clock, physicsThreads));
        }
        catch
        {
            Dispose();
            throw;
        }

        // Screenshots and other deterministic runs keep the quality they were asked for, so they repeat exactly.
        if (!options.Deterministic)
        {
            _drawer.MakeAdaptive();
        }

        _session.Engine.StepClock = new StopwatchClock();
        _presenter = new FramePresenter(_session.Engine, _drawer, () => _session.Juice);
        _session.Engine.Render = GatherEngineFrame;
        if (options.StateLog is { } stateLog)
        {
            _stateLog = new StateLog(_session.Engine, _session.Witness!, stateLog);
        }
        SetUpShell(_session.Juice);
        if (options.Bot)
        {
            _bot = new Autoplayer(Engine, options.Seed, BotSkill.Named(options.BotSkill));
            device.Source = _bot;
        }

        _stepOverlap = options.StepOverlap;
        _hold = _pacing is null ? null : _pacing.Hold;
        _pollAhead = _bot is null ? null : PollAhead;
        if (options.Trace is { } tracePath)
        {
            _trace = new TraceWriter(Engine, new RunObserver(Engine, options.Layout), tracePath);
        }
    }

    private Engine Engine => _session.Engine;

    public static int Run(PlayOptions options, ILogger log)
    {
        DisplayCheck.Require();
        var plan = GameSession.Prepare(options, log);
        var remembered = RememberedWindow.For(options, plan.DataDirectory, log);
        options = remembered.Apply(options);
        RaylibLog.Route(log);
        // No multisample hint: anti-aliasing draws into buffers of its own (see Multisampling).
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Deterministic)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        if (Gl.DriverThreadAsked())
        {
            log.DriverThreadAsked(Gl.DriverThreadVariable);
        }

        Raylib.InitWindow(options.Width, options.Height, "Ringrise");
        if (!Raylib.IsWindowReady())
        {
            throw new HostFailure(DisplayCheck.Advice);
        }

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowIcon.Apply(GameSession.ContentDirectory, log);
            Raylib.SetWindowMinSize(180, 320);
            var (width, height) = FitToDisplay(options, log);
            remembered.Opened(options);

            // Raylib has no stencil hint of its own; the window system's default framebuffer asks for 8 bits.
            // What counts is what we got, so ask the context.
            var (depth, stencil) = Gl.FramebufferBits();
            log.WindowOpened(GameVersion.Text, width, height, depth, stencil);
            if (stencil == 0)
            {
                log.NoStencil();
            }

            if (options.SeedFromClock)
            {
                log.SeedFromClock(options.Seed);
            }

            using var window = new WindowMode(plan, options, remembered, log);
            return window.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// On a display scale above 1, the default window grows with it (a size given on the command line is taken as
    /// exact pixels); the interface fits the window, so it grows too.
    /// </summary>
    private static (int Width, int Height) FitToDisplay(PlayOptions options, ILogger log)
    {
        var scale = DisplayScale.Sanitize(Raylib.GetWindowScaleDPI().X);
        if (scale <= 1f || options.SizeGiven)
        {
            return (options.Width, options.Height);
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = DisplayScale.Window(options.Width, options.Height, scale, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        log.DisplayScaled(scale, width, height);
        return (width, height);
    }

    public void Dispose()
    {
        _trace?.Dispose();
        _stateLog?.Dispose();
        _session?.End();
        _drawer.Dispose();
        _audio.Dispose();
    }

    private int Loop()
    {
        var last = Stopwatch.GetTimestamp();
        while (!_done && !Raylib.WindowShouldClose() && ShutdownSignals.Received is null)
        {
            _frameStart = Stopwatch.GetTimestamp();
            _drawnAt = 0;
            // The input first: it collects the keys tapped since the last frame, which the host keys read too.
            if (!_polledAhead)
            {
                _input.Poll();
            }

            _polledAhead = false;
            HandleKeys();
            _remembered.Track();

            var now = Stopwatch.GetTimestamp();
            var realDelta = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            _drawer.Debug.Record(realDelta * 1000f);

            float delta;
            if (_manualClock is not null)
            {
                delta = GameTime.DeterministicDelta;
                _manualClock.Advance(delta);
            }
            else
            {
                delta = _framesRun == 0 ? GameTime.DeterministicDelta : Math.Clamp(realDelta, 0f, MaxDelta);
            }

            _drawer.Notice = StorageNoticeLine();

            // Buttons are hit-tested inside the frame's input stage, against the window as it is now.
            Engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Engine.RunFrame(delta);
            PresentFrame();
            if (_drawnAt != 0)
            {
                // What the frame cost: everything but the game's pacing hold (its end-of-frame stage) and the swap.
                var work = Stopwatch.GetElapsedTime(_frameStart, _drawnAt) - TimeSpan.FromSeconds(Engine.EndOfFrameSeconds) + Stopwatch.GetElapsedTime(_heldAt);
                _drawer.AdaptToFrame(work.TotalMilliseconds, realDelta * 1000.0);
                _swaps.Add(_swappedAt, work.TotalMilliseconds);
                if (_swaps.Count == SwapTimes.Kept)
                {
                    LogPacing();
                }
            }
        }

        if (_options.Screenshot is not null && !_done)
        {
            throw new HostFailure($"the window was closed before frame {_options.AtFrame}; no screenshot was saved");
        }

        if (ShutdownSignals.Received is { } signal)
        {
            _log.SignalReceived(signal);
        }

        _remembered.Save();
        LogPacing();
        _log.StepOverlapDone(_framesSteppedAhead, _framesPlain, Engine.PhysicsHiddenSeconds * 1000.0, _aheadMs, _swapMs);
        if (_trace is not null)
        {
            Console.WriteLine("state hash: " + StateHash.Of(Engine).ToString("x16", CultureInfo.InvariantCulture));
        }

        return _exitCode;
    }

    /// <summary>
    /// What the player is told about saving: for as long as another copy holds the data directory, and on the
    /// level complete panel when the level it stores could not be written.
    /// </summary>
    private string? StorageNoticeLine()
    {
        if (_session.Locked)
        {
            return StorageNotice.OtherCopyOpen;
        }

        return Game.Run.PlayerMove.LevelComplete && _session.Stored is { Pending: true, WriteFailure: not null } stored
            ? StorageNotice.Unsaved(stored.GetInt(Game.Screens.LevelCompleteScreen.ShownLevelKey, 1))
            : null;
    }

    /// <summary>How evenly the frames since the last such line reached the screen (debug level).</summary>
    private void LogPacing()
    {
        if (_log.IsEnabled(LogLevel.Debug) && _swaps.Count > 0)
        {
            var (p50, p95, p99) = _swaps.Periods;
            var late = AdaptiveQuality.BudgetMs * 1.2;
            _log.Pacing(_swaps.Count, p50, p95, p99, _swaps.Longer(late), late, _swaps.Work.P50, _swaps.Work.P95);
        }

        _swaps.Clear();
    }

    /// <summary>The engine's render stage: counts the frames that ran and gathers every frame for drawing.</summary>
    private void GatherEngineFrame()
    {
        if (!Engine.Paused)
        {
            _framesRun++;
        }

        _presenter.Gather();

        // After the renderer has gathered the frame: what presentation code does while drawing is in it too.
        _stateLog?.Write();
    }

    /// <summary>
    /// Draws and swaps the frame gathered in the render stage, once the engine has finished the frame (its
    /// end-of-frame work included), with the next frame's first physics step running beside the drawing and the
    /// rasterising (see <see cref="FramePresenter"/>). The autoplayer reads the next frame's input before that
    /// frame begins, since it looks at the world as drawn, as in the plain order; the window's devices are read
    /// after the swap. Kept in the plain order: a paused frame, the screenshot's frame (the last), and a frame
    /// that has already run past the budget, which will not hold the pacing schedule, so its step count is not
    /// known.
    /// </summary>
    private void PresentFrame()
    {
        if (!_presenter.Pending)
        {
            return;
        }

        var shotFrame = _options.Screenshot is not null && _framesRun == _options.AtFrame && !Engine.Paused;
        var planned = PlannedShotDue();
        var overBudget = _manualClock is null && Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds > AdaptiveQuality.BudgetMs;
        var overlap = _stepOverlap && !shotFrame && planned is null && !Engine.Paused && !overBudget;
        var times = _presenter.Present(overlap, finish: _drawer.Adaptive is not null, beforeSteps: _pollAhead, drawn: shotFrame || planned is not null || _pendingShot is not null ? () => SaveShots(shotFrame, planned) : null, hold: _hold);
        OpenForPlannedShot();
        if (times.SteppedAhead)
        {
            _aheadMs += PresentTimes.Ms(times.Submitted, times.Joined);
            _framesSteppedAhead++;
        }
        else
        {
            _framesPlain++;
        }

        if (Engine.Paused && _manualClock is null)
        {
            HoldPausedFrame();
        }

        // Without adaptive quality nothing waits for the rasteriser before the swap, which then holds that wait.
        _drawnAt = times.Finished;
        _heldAt = times.Held;
        _swappedAt = times.Swapped;
        _swapMs += PresentTimes.Ms(times.Held, times.Swapped);
    }

    /// <summary>
    /// A paused frame runs no routines, so the game's own pacing does not hold it; without this the pause screen
    /// would be drawn as fast as the machine allows. Sleeps until a frame period after the frame began.
    /// </summary>
    private void HoldPausedFrame()
    {
        var ms = (GameTime.DeterministicDelta * 1000.0) - Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (ms >= 1)
        {
            Thread.Sleep((int)ms);
        }
    }

    private void PollAhead()
    {
        _input.Poll();
        _polledAhead = true;
    }

    private void SaveShots(bool shotFrame, PlannedShot? planned)
    {
        if (planned is not null)
        {
            SavePlanned(planned);
        }

        if (shotFrame && _options.Screenshot is { } path)
        {
            if (!SaveWithCompanions(path, out var reason))
            {
                Console.Error.WriteLine($"ringrise: --screenshot {path}: {reason}");
                _exitCode = ExitCodes.Failure;
            }

            _done = true;
        }

        if (_pendingShot is { } shot)
        {
            _pendingShot = null;
            if (ScreenCapture.Save(shot, out var reason))
            {
                _log.ScreenshotSaved(shot);
            }
            else
            {
                // The game goes on: a screenshot is no reason to end it.
                _log.ScreenshotFailed(shot, reason);
            }
        }
    }

    private void HandleKeys()
    {
        if (_devices.KeyTapped(KeyboardKey.Escape))
        {
            _menus.Escape();
        }

        if (_devices.KeyTapped(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }

        if (_devices.KeyTapped(KeyboardKey.M))
        {
            ToggleMute();
        }

        if (_devices.KeyTapped(KeyboardKey.F3))
        {
            _drawer.Debug.Visible = !_drawer.Debug.Visible;
        }

        if (_devices.KeyTapped(KeyboardKey.F12))
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"ringrise-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            _pendingShot = Path.Combine(_session.DataDirectory, "screenshots", name);
        }
    }
}
