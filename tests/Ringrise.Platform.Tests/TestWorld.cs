using Microsoft.Extensions.Logging;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using GameScene = Ringrise.Platform.Scene.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>A fresh engine with one running scene, a manual clock, scripted input and a logger that keeps every line.</summary>
public sealed class TestWorld
{
    public TestWorld(ISceneSource? scenes = null, string sceneName = "Test")
    {
        Engine = new Engine(new EngineOptions { Log = Log, RealClock = Clock, Input = Input, Scenes = scenes });
        Scene = new GameScene(sceneName);
        Engine.SetScene(Scene);
    }

    public ListLogger Log { get; } = new();

    public ManualClock Clock { get; } = new();

    public ScriptedInput Input { get; } = new();

    public Engine Engine { get; }

    public GameScene Scene { get; }

    /// <summary>Adds a root object to the running scene.</summary>
    public SceneObject Add(string name, bool active = true) => Engine.Add(new SceneObject(name, active));

    /// <summary>Adds a root object carrying one component.</summary>
    public T Add<T>(string name, bool active = true)
        where T : Component, new()
    {
        var o = new SceneObject(name, active);
        var c = o.AddComponent<T>();
        Engine.Add(o);
        return c;
    }

    /// <summary>Runs deterministic frames, moving the real clock along with them.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(GameTime.DeterministicDelta);
            Engine.RunFrame(GameTime.DeterministicDelta);
        }
    }
}

/// <summary>Keeps every logged line, with its level, for assertions.</summary>
public sealed class ListLogger : ILogger
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel, formatter(state, exception)));
}

/// <summary>Writes each handler it hears, as "name.Handler", into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = [];

    public string Label = "";

    protected string Me => Label.Length > 0 ? Label : Object.Name;

    protected internal override void Created() => Journal.Add(Me + ".Created");

    protected internal override void Enabled() => Journal.Add(Me + ".Enabled");

    protected internal override void Disabled() => Journal.Add(Me + ".Disabled");

    protected internal override void Frame() => Journal.Add(Me + ".Frame");

    protected internal override void LateFrame() => Journal.Add(Me + ".LateFrame");

    protected internal override void Destroyed() => Journal.Add(Me + ".Destroyed");
}
