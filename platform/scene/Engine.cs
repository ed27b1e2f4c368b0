using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ringrise.Platform.Input;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Ui;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Scene;

/// <summary>Builds scenes by name: scene files on a desktop, builders in tests.</summary>
public interface ISceneSource
{
    /// <summary>A fresh copy of the named scene.</summary>
    /// <exception cref="SceneLoadException">The scene is unknown or its file is malformed.</exception>
    Scene Build(string name);
}

/// <summary>A scene that could not be built; the message names the file, the object path and the field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What an engine is made from. Everything not given gets a quiet in-memory default.</summary>
public sealed class EngineOptions
{
    public ILogger Log { get; init; } = NullLogger.Instance;

    public IRealClock RealClock { get; init; } = new StopwatchClock();

    public IInputSource Input { get; init; } = new NoInput();

    public ISceneSource? Scenes { get; init; }

    public ulong Seed { get; init; } = 1;

    public IStoredSettings Settings { get; init; } = new MemorySettings();

    public IHaptics Haptics { get; init; } = new RecordingHaptics();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    public IAudioOutput Audio { get; init; } = new RecordingAudio();

    public IFrameTiming FrameTiming { get; init; } = new RecordingFrameTiming();

    /// <summary>Materials and meshes found by path.</summary>
    public AssetLibrary Assets { get; init; } = new();

    /// <summary>Most fixed steps one frame may run; a longer hitch drops the rest instead of spiralling.</summary>
    public int MaxStepsPerFrame { get; init; } = 5;

    /// <summary>
    /// Physics worker threads, counting the engine's own: 0 (or 1) steps on the calling thread, so runs repeat
    /// bit for bit (tests, headless, benchmarks); more uses the physics library's worker pool (window mode).
    /// That pool is shared by the whole process and every single-threaded step pauses it, so run no other
    /// engine's physics on another thread beside an engine that uses it.
    /// </summary>
    public int PhysicsThreads { get; init; }
}

/// <summary>
/// Runs one scene at a time: input, fixed physics steps, creation handlers, frame handlers, timed calls and
/// routines, late handlers, tweens and rendering, end-of-frame routines, then deferred destroys and scene loads.
/// </summary>
public sealed partial class Engine
{
    private readonly EngineOptions _options;
    private static readonly MenuPanel NoMenu = new();
    private readonly UiInput _ui = new();
    private readonly HandlerList _frame = new(HandlerKind.Frame);
    private readonly HandlerList _late = new(HandlerKind.LateFrame);
    private readonly HandlerList _physicsStep = new(HandlerKind.PhysicsStep);
    private readonly List<Component> _pendingCreation = [];
    private readonly List<SceneObject> _destroyNow = [];
    private readonly PriorityQueue<SceneObject, double> _destroyLater = new();
    private readonly HashSet<(string Path, string Handler)> _reportedErrors = [];
    private readonly Action<Component> _runFrame;
    private readonly Action<Component> _runLate;
    private readonly Action<Component> _runPhysicsStep;
    private string? _pendingScene;
    private double _accumulator;
    private bool _warnedBadDelta;

    public Engine(EngineOptions? options = null)
    {
        _options = options ?? new EngineOptions();
        Log = _options.Log;
        Time = new GameTime(_options.RealClock);
        Random = new Rng(_options.Seed);
        TimedCalls = new TimedCalls(this);
        Routines = new Routines(this);
        Physics = new PhysicsWorld(this, _options.PhysicsThreads);
        _runFrame = c => Guard(c, "Frame", static x => x.Frame());
        _runLate = c => Guard(c, "LateFrame", static x => x.LateFrame());
        _runPhysicsStep = c => Guard(c, "PhysicsStep", static x => x.PhysicsStep());
    }

    public ILogger Log { get; }

    public GameTime Time { get; }

    public Rng Random { get; }

    public InputState Input { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>What the window host draws.</summary>
    public RenderWorld Graphics { get; } = new();

    /// <summary>Size of the window in pixels (a portrait phone-like 540 × 960 headless); buttons are hit-tested in it.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(540, 960);

    public AssetLibrary Assets => _options.Assets;

    public TimedCalls TimedCalls { get; }

    public Routines Routines { get; }

    /// <summary>Colour tweens, advanced after the late frame handlers.</summary>
    public Tweens Tweens { get; } = new();

    public IStoredSettings Settings => _options.Settings;

    public IHaptics Haptics => _options.Haptics;

    public IAnalytics Analytics => _options.Analytics;

    public IAudioOutput Audio => _options.Audio;

    public IFrameTiming FrameTiming => _options.FrameTiming;

    /// <summary>The scene being run, or null before the first one.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Handler failures and failed calls by name since the engine started.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Scenes loaded so far (the first counts).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>
    /// While set, frames stand still: no game time, no physics, no handlers. Only the pointer is read, against
    /// <see cref="PauseMenu"/>'s buttons, the frame is drawn, and a scene load a menu button asked for happens.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The buttons that take the pointer while <see cref="Paused"/>.</summary>
    public MenuPanel? PauseMenu { get; set; }

    /// <summary>Called once per frame after the late handlers and tweens: the window host draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Called after the stages that advance state (tweens); services hook per-frame work here.</summary>
    public event Action? AfterLateFrame;

    /// <summary>Raised after a scene has been made current (its creation handlers have not run yet).</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>Makes <paramref name="scene"/> current at once, replacing (and destroying) the current one.</summary>
    public void SetScene(Scene scene)
    {
        UnloadCurrent();
        Scene = scene;
        SceneLoads++;
        scene.AttachEngine(this);
        SceneStarted?.Invoke(scene);
    }

    /// <summary>Builds and starts the named scene at once. Throws <see cref="SceneLoadException"/> when it cannot be built.</summary>
    public void LoadSceneNow(string name)
    {
        var source = _options.Scenes ?? throw new SceneLoadException($"No scene source: cannot load '{name}'.");
        SetScene(source.Build(name));
    }

    /// <summary>Loads the named scene at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Destroys <paramref name="target"/> at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0)
    {
        // Refused here, inside the caller's handler, rather than failing at the end of the frame.
        ArgumentNullException.ThrowIfNull(target);
        if (!(delaySeconds > 0))
        {
            _destroyNow.Add(target);
        }
        else
        {
            _destroyLater.Enqueue(target, Time.ScaledTime + delaySeconds);
        }
    }

    /// <summary>Copies <paramref name="template"/> (a deep copy with internal references remapped) into the current scene.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = Scene ?? throw new InvalidOperationException("No scene is running.");
        var copy = scene.SpawnOnly is { } links && links.LeftOut(template) ? Cloner.Clone(template, links) : Cloner.Clone(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        scene.Add(copy);
        return copy;
    }

    /// <summary>Adds a new root object to the current scene.</summary>
    public SceneObject Add(SceneObject root) =>
        (Scene ?? throw new InvalidOperationException("No scene is running.")).Add(root);

    /// <summary>Runs one frame of <paramref name="delta"/> real seconds (exactly 1/60 in deterministic mode).</summary>
    public void RunFrame(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            // A broken clock must not poison game time: the frame runs as if no time passed.
            if (!_warnedBadDelta)
            {
                _warnedBadDelta = true;
                Log.LogWarning("Frame delta {Delta} is not a finite, non-negative number of seconds; running the frame with no time passing", delta);
            }

            delta = 0;
        }

        if (Paused)
        {
            RunPausedFrame();
            return;
        }

        Time.BeginFrame(delta);
        Graphics.Cues.BeginFrame();
        Input.Update(_options.Input.Read());
        _ui.Update(Graphics, Input, ScreenSize);

        RunFixedSteps();
        RunPendingCreation();
        _frame.ForEach(_runFrame);
        TimedCalls.RunDue();
        Routines.RunFrameStage();
        _late.ForEach(_runLate);
        Tweens.Advance(Time.Delta);
        AfterLateFrame?.Invoke();
        Render?.Invoke();
        Routines.RunEndOfFrameStage();
        RunDestroys();
        Settings.Flush();
        Time.EndFrame();

        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            TryLoad(name);
        }
    }

    private void RunPausedFrame()
    {
        Input.Update(_options.Input.Read());
        _ui.Update(Graphics, Input, ScreenSize, PauseMenu ?? NoMenu);
        Render?.Invoke();
        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            TryLoad(name);
        }
    }

    /// <summary>Counts a failure that was reported elsewhere (an unknown timed call, for example).</summary>
    internal void CountError() => ErrorCount++;

    /// <summary>Logs a handler's exception once per object path and handler, and counts every occurrence.</summary>
    internal void ReportHandlerError(Component c, string handler, Exception e)
    {
        ErrorCount++;
        var path = c.Object?.Path ?? "?";
        if (_reportedErrors.Add((path, handler)))
        {
            Log.LogError(e, "{Handler} of {Type} on '{Path}' failed: {Message}", handler, c.GetType().Name, path, e.Message);
        }
    }

    internal void Invoke(Component c, Action<Component> method, string handler) => Guard(c, handler, method);

    internal void OnComponentAdded(Component c)
    {
        // Colliders and bodies join the physics world before their creation handler, so a query right after
        // making them (an explosion pushing its own fresh pieces) already sees them.
        Physics.NoteAdded(c);
        c.RefreshRunnable();
    }

    internal void QueueCreation(Component c)
    {
        c.CreationQueued = true;
        _pendingCreation.Add(c);
    }

    internal void StartRunning(Component c)
    {
        c.IsRunning = true;
        var mask = HandlerMasks.Of(c.GetType());
        if ((mask & HandlerMask.Frame) != 0)
        {
            _frame.Add(c);
        }

        if ((mask & HandlerMask.LateFrame) != 0)
        {
            _late.Add(c);
        }

        if ((mask & HandlerMask.PhysicsStep) != 0)
        {
            _physicsStep.Add(c);
        }

        Guard(c, "Enabled", static x => x.Enabled());
    }

    internal void StopRunning(Component c)
    {
        c.IsRunning = false;
        _frame.Remove(c);
        _late.Remove(c);
        _physicsStep.Remove(c);
        Guard(c, "Disabled", static x => x.Disabled());
    }

    /// <summary>Whether the component overrides a trigger handler; physics uses it to skip silent components.</summary>
    internal static bool HasTriggerHandlers(Component c) => (HandlerMasks.Of(c.GetType()) & HandlerMask.Triggers) != 0;

    internal void InvokeTrigger(Component c, Collider other, bool entered)
    {
        if (!c.IsRunning)
        {
            return;
        }

        try
        {
            if (entered)
            {
                c.TriggerEntered(other);
            }
            else
            {
                c.TriggerExited(other);
            }
        }
        catch (Exception e)
        {
            ReportHandlerError(c, entered ? "TriggerEntered" : "TriggerExited", e);
        }
    }

    private void Guard(Component c, string handler, Action<Component> body)
    {
        try
        {
            body(c);
        }
        catch (Exception e)
        {
            ReportHandlerError(c, handler, e);
        }
    }

    private void RunFixedSteps()
    {
        _accumulator += Time.Delta;
        var steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-9)
        {
            if (steps == _options.MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }

            _accumulator -= GameTime.FixedStep;
            steps++;
            _physicsStep.ForEach(_runPhysicsStep);
            Physics.Step(GameTime.FixedStep);
            Physics.DispatchReports();
        }
    }

    private void RunPendingCreation()
    {
        // Creation handlers may create more components; those join this same pass.
        for (var i = 0; i < _pendingCreation.Count; i++)
        {
            var c = _pendingCreation[i];
            if (c.IsDestroyed || c.IsCreated)
            {
                continue;
            }

            c.CreationQueued = false;
            if (!c.IsEnabled || !c.Object.ActiveInHierarchy)
            {
                // Switched off again before its creation came up: it is created on its next activation.
                continue;
            }

            c.IsCreated = true;
            Guard(c, "Created", static x => x.Created());
            if (!c.IsDestroyed && c.IsEnabled && c.Object.ActiveInHierarchy && !c.IsRunning)
            {
                StartRunning(c);
            }
        }

        _pendingCreation.Clear();
    }

    private void RunDestroys()
    {
        while (_destroyLater.TryPeek(out var o, out var due) && due <= Time.ScaledTime)
        {
            _destroyLater.Dequeue();
            _destroyNow.Add(o);
        }

        // Index loop: a Destroyed handler may destroy more objects.
        for (var i = 0; i < _destroyNow.Count; i++)
        {
            DestroyImmediate(_destroyNow[i]);
        }

        _destroyNow.Clear();
    }

    /// <summary>Destroys an object and its subtree now: Disabled, then Destroyed on every created component.</summary>
    internal void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        o.IsDestroyed = true;
        o.RefreshActive();
        MarkDestroyed(o);

        var parent = o.Parent;
        if (parent is null)
        {
            o.Scene?.RemoveRoot(o);
        }
        else
        {
            o.Transform.Detach();
        }
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;

        // Index loops: a Destroyed handler may still add components or children.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            _frame.Remove(c);
            _late.Remove(c);
            _physicsStep.Remove(c);
            c.IsDestroyed = true;
            if (c.IsCreated)
            {
                Guard(c, "Destroyed", static x => x.Destroyed());
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].Object);
        }
    }

    private void TryLoad(string name)
    {
        try
        {
            LoadSceneNow(name);
        }
        catch (SceneLoadException e)
        {
            ErrorCount++;
            Log.LogError("Cannot load scene '{Scene}': {Message}", name, e.Message);
        }
    }

    private void UnloadCurrent()
    {
        if (Scene is { } old)
        {
            // Until empty: a handler of a dying object may still add a root.
            while (old.Roots.Count > 0)
            {
                var root = old.Roots[0];
                DestroyImmediate(root);
                old.RemoveRoot(root);
            }

            old.Engine = null;
        }

        // Cleared after the teardown, so work its handlers scheduled dies with the scene too.
        TimedCalls.Clear();
        Routines.Clear();
        Tweens.Clear();
        _destroyNow.Clear();
        _destroyLater.Clear();
        _pendingCreation.Clear();

        Physics.Clear();
        Graphics.Clear();
        _frame.Clear();
        _late.Clear();
        _physicsStep.Clear();
        _accumulator = 0;
        Scene = null;
    }
}
