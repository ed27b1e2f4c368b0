/*
 * Puts together a whole game for one test: an engine with in-memory settings, recording analytics,
 * a manual clock and, if asked, a bot. The object is also the engine's scene source, so a level
 * load comes back through Build, where the layout is pinned and the tweak applied. Tests then
 * advance play through Session and read the outcome from Settings, Analytics or the engine's
 * scene.
 */
using Ringrise.Desktop.Bot;
using Ringrise.Desktop.Headless;
using Ringrise.Game;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Tests.Headless;

/// <summary>
/// The shipped level scene played headless by the autoplayer (or by nobody), optionally held to one layout (every entry of
/// <see cref="LevelControl.Levels"/> made the same) and started at a stored level.
/// </summary>
internal sealed class BotWorld : ISceneSource
{
    private readonly ContentLibrary _content = new(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());
    private readonly int? _layout;
    private readonly Action<Scene>? _tweak;

    public BotWorld(ulong seed, int? layout = null, int level = 1, bool bot = true, BotSkill? skill = null, Action<Scene>? tweak = null)
    {
        // Both fields must be set before the scene load below, because loading calls Build, which
        // reads them.
        _layout = layout;
        _tweak = tweak;
        Settings = new MemorySettings([new("QVLevelTE4", level), new("QVLevelTExt4", level)]);
        var clock = new ManualClock();
        // The bot needs the engine and the engine needs an input, so the engine starts on NoInput
        // and the bot is plugged in once it exists.
        var input = new Ringrise.Desktop.Hosting.LateBoundInput(new Ringrise.Platform.Input.NoInput());
        Engine = new Engine(new EngineOptions { Scenes = this, Assets = _content.Assets, Seed = seed, Settings = Settings, Analytics = Analytics, Input = input, RealClock = clock });
        Engine.LoadSceneNow(RunObserver.LevelScene);
        if (bot)
        {
            Bot = new Autoplayer(Engine, seed, skill);
            input.Source = Bot;
        }

        Input = input;
        Runs = new RunObserver(Engine);
        Session = new HeadlessSession(Engine, Runs, clock);
    }

    public Engine Engine { get; }

    public Autoplayer? Bot { get; }

    /// <summary>Where the engine reads its input; a test may wrap the bot.</summary>
    public Ringrise.Desktop.Hosting.LateBoundInput Input { get; }

    public MemorySettings Settings { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public RunObserver Runs { get; }

    public HeadlessSession Session { get; }

    public Scene Build(string name)
    {
        var scene = _content.Build(name);
        if (_layout is { } k)
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.GetComponent<LevelControl>() is { } control)
                {
                    // The array keeps its length, so whichever index the game picks lands on entry
                    // k. A k outside the array throws.
                    control.Levels = Enumerable.Repeat(control.Levels[k], control.Levels.Length).ToArray();
                }
            }
        }

        _tweak?.Invoke(scene);
        return scene;
    }
}
