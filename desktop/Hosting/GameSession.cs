using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Scenes;
using Ringrise.Game.Presentation;
using Ringrise.Game.Screens;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The devices a mode gives the engine: where input, sound and time come from, and how many threads physics
/// steps on (0: the calling thread, so runs repeat exactly).
/// </summary>
internal sealed record SessionDevices(IInputSource Input, IAudioOutput Audio, IFrameTiming FrameTiming, IRealClock Clock, int PhysicsThreads = 0);

/// <summary>Analytics that go nowhere: headless runs that must not write the player's files.</summary>
internal sealed class NoAnalytics : IAnalytics
{
    public void LevelStart(string level)
    {
    }

    public void LevelFinish(bool success, float score, string level)
    {
    }
}

/// <summary>
/// Settings that last as long as the session: headless runs without a data directory. (The recording fake keeps
/// every store it is given, which grows without end over a long session of runs.)
/// </summary>
internal sealed class SessionSettings : IStoredSettings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Flush()
    {
    }
}

/// <summary>What a session starts from: the scene source, the shared assets, the first scene and the data directory.</summary>
internal sealed record SessionPlan(SceneCatalog Catalog, AssetLibrary Assets, Scene FirstScene, string DataDirectory);

/// <summary>An engine made from the command line and a mode's devices, already on its first scene.</summary>
internal sealed class GameSession
{
    private GameSession(Engine engine, ILogger log, string dataDirectory, Juice? juice, FileSettings? stored)
    {
        Engine = engine;
        Juice = juice;
        Log = log;
        DataDirectory = dataDirectory;
        Stored = stored;
    }

    /// <summary>The stored settings on disk; null for a session that keeps them in memory by design.</summary>
    public FileSettings? Stored { get; }

    /// <summary>Whether another copy of the game holds the data directory, so this one's progress is not saved.</summary>
    public bool Locked { get; private set; }

    public Engine Engine { get; }

    /// <summary>The presentation effects' state; null with --no-effects.</summary>
    public Juice? Juice { get; }

    /// <summary>What the session asked of its services, with --state-log; null without.</summary>
    public RunWitness? Witness { get; private init; }

    public ILogger Log { get; }

    public string DataDirectory { get; }

    /// <summary>content/ next to the executable: scenes, materials, fonts.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Everything that can fail on bad arguments or content, done before a window opens: the content, the scene
    /// to start on, built and ready.
    /// </summary>
    public static SessionPlan Prepare(PlayOptions options, ILogger log)
    {
        var assets = new AssetLibrary();
        var catalog = new SceneCatalog(ContentScenes.TryOpen(options.ContentDir ?? ContentDirectory, assets, log), assets) { HeldLayout = options.Layout };
        BuiltInScenes.RegisterDefaultAssets(assets);
        var start = catalog.ResolveStart(options, out var fellBack);
        if (fellBack)
        {
            log.FellBackToBuiltIn(options.Scene, start);
        }

        try
        {
            return new SessionPlan(catalog, assets, catalog.Build(start), Platform.Services.DataDirectory.Resolve(options.DataDir));
        }
        catch (SceneLoadException e)
        {
            throw new HostFailure($"cannot load scene '{start}': {e.Message}");
        }
    }

    public static GameSession Start(SessionPlan plan, PlayOptions options, ILogger log, SessionDevices devices)
    {
        // Headless runs keep the player's progress untouched unless a data directory was named. A directory that
        // cannot be written is reported once, here; the session then plays on with its progress in memory.
        var persistent = !options.Headless || options.DataDir is not null;
        // Only the holder of the directory's lock writes the settings; analytics lines are appended by everyone.
        var writable = persistent && Platform.Services.DataDirectory.TryCreate(plan.DataDirectory, log);
        var outcome = writable ? TakeLock(plan.DataDirectory, log) : DataDirectoryLock.Outcome.Failed;
        var writer = outcome == DataDirectoryLock.Outcome.Taken;
        var stored = persistent ? new FileSettings(plan.DataDirectory, log, writer: writer, risingKeys: LevelCompleteScreen.LevelCounterKeys) : null;
        IStoredSettings settings = stored ?? (IStoredSettings)new SessionSettings();
        if (options.Level is { } level)
        {
            settings = new HeldLevelSettings(settings, level);
        }

        IHaptics haptics = new LogHaptics(log);
        IAnalytics analytics = writable ? new FileAnalytics(plan.DataDirectory, log) : new NoAnalytics();
        var audio = devices.Audio;
        var witness = options.StateLog is null ? null : new RunWitness();
        if (witness is not null)
        {
            (settings, haptics, analytics, audio) = (witness.Wrap(settings), witness.Wrap(haptics), witness.Wrap(analytics), witness.Wrap(audio));
        }

        var engine = new Engine(new EngineOptions
        {
            Log = log,
            RealClock = devices.Clock,
            Input = devices.Input,
            Scenes = plan.Catalog,
            Seed = options.Seed,
            Settings = settings,
            Haptics = haptics,
            Analytics = analytics,
            PhysicsThreads = devices.PhysicsThreads,
            Audio = audio,
            FrameTiming = devices.FrameTiming,
            Assets = plan.Assets,
        });

        // Made before the first scene starts, so its first frame already gets the level's fade.
        engine.Graphics.Cues.Enabled = options.Effects;
        var juice = options.Effects ? Juice.Follow(engine) : null;
        engine.SetScene(plan.FirstScene);
        log.SessionStarted(plan.FirstScene.Name, options.Seed, plan.DataDirectory);
        var session = new GameSession(engine, log, plan.DataDirectory, juice, stored) { Locked = outcome == DataDirectoryLock.Outcome.Busy, Witness = witness };
        if (writable && !writer)
        {
            // The holder may close while this game plays on: each level start asks again, before its creation
            // handlers read the stored level, so a level begun after the takeover starts from the merged progress.
            engine.SceneStarted += _ => session.RetryLock();
        }

        return session;
    }

    /// <summary>
    /// The session is over: progress still waiting for a write gets its last try. Returns the level that could
    /// not be stored (said once in the log), or null when everything is on disk.
    /// </summary>
    public int? End()
    {
        Engine.Settings.FlushAtExit();
        if (Juice is { CuesSeen: var cues })
        {
            Log.EffectCuesTaken(cues[EffectKind.RingPass], cues[EffectKind.Pickup], cues[EffectKind.WallBreak]);
        }

        if (Stored is { Pending: true, WriteFailure: { } reason } stored)
        {
            var level = stored.GetInt(LevelCompleteScreen.ShownLevelKey, 1);
            Log.ProgressUnsaved(level, stored.FilePath, reason);
            return level;
        }

        return null;
    }

    private void RetryLock()
    {
        if (Stored is not { IsWriter: false } stored || DataDirectoryLock.TryTake(DataDirectory, out _) != DataDirectoryLock.Outcome.Taken)
        {
            return;
        }

        Locked = false;
        Log.DataDirectoryTakenOver(DataDirectory);
        stored.TakeOver();
    }

    private static DataDirectoryLock.Outcome TakeLock(string directory, ILogger log)
    {
        var outcome = DataDirectoryLock.TryTake(directory, out var problem);
        switch (outcome)
        {
            case DataDirectoryLock.Outcome.Taken:
                break;
            case DataDirectoryLock.Outcome.Busy:
                log.DataDirectoryBusy(directory);
                break;
            default:
                log.DataDirectoryUnlockable(directory, problem ?? "");
                break;
        }

        return outcome;
    }
}
