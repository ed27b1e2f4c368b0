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
    private readonly List<(SceneObject Target, int Life)> _destroyNow = [];
    private readonly PriorityQueue<(SceneObject Target, int Life), double> _destroyLater = new();
    private readonly Dictionary<Func<SceneObject>, ObjectPool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(string Path, string Handler)> _reportedErrors = [];
    private readonly Action<Component> _runFrame;
    private readonly Action<Component> _runLate;
    private readonly Action<Component> _runPhysicsStep;
    private string? _pendingScene;
    private double _accumulator;

    // Set between BeginStepsAhead and the RunFrame it began: the delta the steps were run for, and it scaled.
    private float? _stepsAheadDelta;
    private float _stepsAheadScaled;
    private int _stepsThisFrame;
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

    /// <summary>
    /// When set, the machine's clock that times physics steps into <see cref="PhysicsStepSeconds"/> and the
    /// end-of-frame stage into <see cref="EndOfFrameSeconds"/> (a benchmark or the window sets it; the engine's
    /// own real clock may be a manual one).
    /// </summary>
    public IRealClock? StepClock { get; set; }

    /// <summary>
    /// Seconds the last frame's end-of-frame routines took, by <see cref="StepClock"/>: where the game's frame
    /// pacing holds the frame, so a host takes it off what the frame cost.
    /// </summary>
    public double EndOfFrameSeconds { get; private set; }

    /// <summary>Seconds spent in physics steps, by <see cref="StepClock"/>, since it was set.</summary>
    public double PhysicsStepSeconds { get; private set; }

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
        var previous = Scene;
        UnloadCurrent();
        if (previous is not null && previous != scene)
        {
            scene.TakeRootStorage(previous);
        }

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

    /// <summary>
    /// Collects the young generations once, now (never a full collection). What a scene load built stays young
    /// until the first collection after it, which copies it all out of the young generations (about 18 MB for a
    /// level, 20 to 75 ms); left alone, that collection falls in the first busy phase that allocates, so a game
    /// calls this at a still moment after its scene is built. Changes nothing the game can observe.
    /// </summary>
    public void SettleAfterLoad()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Loads the named scene at the end of this frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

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

    /// <summary>
    /// The pool of objects that <paramref name="make"/> builds (one per function, kept across scene loads): take
    /// from it instead of building, and destroy as usual. Pass the same delegate each time, for example a static field.
    /// </summary>
    public ObjectPool Pool(Func<SceneObject> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!_pools.TryGetValue(make, out var pool))
        {
            pool = new ObjectPool(make);
            _pools.Add(make, pool);
        }

        return pool;
    }

    /// <summary>
    /// Lets the spares of every pool go (see <see cref="ObjectPool.Clear"/>), so that what stays in memory is what
    /// the game holds, not the most objects ever alive at once. Returns how many went.
    /// </summary>
    public int TrimPools()
    {
        var count = 0;
        foreach (var pool in _pools.Values)
        {
            count += pool.Clear();
        }

        return count;
    }

    /// <summary>Adds a new root object to the current scene.</summary>
    public SceneObject Add(SceneObject root) =>
        (Scene ?? throw new InvalidOperationException("No scene is running.")).Add(root);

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
