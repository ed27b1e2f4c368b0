using System.Numerics;
using System.Reflection;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// A fresh headless engine on an empty "Level 1" scene, stepped at exactly 1/60 s, with recording services and
/// the class-level run state back at its process-start values before and after each test.
/// </summary>
internal sealed class TrackWorld : IDisposable
{
    public TrackWorld()
    {
        RunState.ResetToProcessStart();
        Engine = new Engine(new EngineOptions
        {
            Scenes = Scenes,
            Settings = Settings,
            Haptics = Haptics,
            Analytics = Analytics,
            Audio = Audio,
            RealClock = new ManualClock(),
        });
        Engine.LoadSceneNow("Level 1");
    }

    public Engine Engine { get; }

    public SceneBook Scenes { get; } = new();

    public MemorySettings Settings { get; } = new();

    public RecordingHaptics Haptics { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingAudio Audio { get; } = new();

    public Scene Scene => Engine.Scene!;

    /// <summary>Game time since the engine started.</summary>
    public double Now => Engine.Time.ScaledTime;

    public SceneObject Add(SceneObject root) => Engine.Add(root);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame(GameTime.DeterministicDelta);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of game time have passed.</summary>
    public void Seconds(double seconds)
    {
        var until = Now + seconds - 1e-6;
        while (Now < until)
        {
            Engine.RunFrame(GameTime.DeterministicDelta);
        }
    }

    /// <summary>Root objects of the scene with this name (pieces, confetti copies).</summary>
    public List<SceneObject> Roots(string name) => Scene.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList();

    public void Dispose() => RunState.ResetToProcessStart();
}

/// <summary>Builds any scene by name as an empty scene (or from a registered builder) and counts the builds.</summary>
internal sealed class SceneBook : ISceneSource
{
    private readonly Dictionary<string, Func<Scene>> _builders = [];

    public List<string> Built { get; } = [];

    public void Register(string name, Func<Scene> build) => _builders[name] = build;

    public Scene Build(string name)
    {
        Built.Add(name);
        return _builders.TryGetValue(name, out var build) ? build() : new Scene(name);
    }
}

/// <summary>Delivers trigger reports straight to a component, as the physics step would, for logic tests without bodies.</summary>
internal static class Contact
{
    private static readonly MethodInfo Entered = typeof(Component).GetMethod("TriggerEntered", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Exited = typeof(Component).GetMethod("TriggerExited", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Enter(Component target, SceneObject other) => Invoke(Entered, target, other);

    public static void Exit(Component target, SceneObject other) => Invoke(Exited, target, other);

    /// <summary>An object with a tag and a trigger-sized sphere collider.</summary>
    public static SceneObject Tagged(string tag, Vector3 position = default)
    {
        var o = SceneObject.At(tag, position);
        o.Tag = tag;
        o.AddComponent<SphereCollider>();
        return o;
    }

    private static void Invoke(MethodInfo method, Component target, SceneObject other)
    {
        var collider = other.GetComponent<Collider>() ?? other.AddComponent<SphereCollider>();
        try
        {
            method.Invoke(target, [collider]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
