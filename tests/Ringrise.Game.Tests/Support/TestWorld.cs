using System.Reflection;
using Ringrise.Platform.Input;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// An engine with scripted input and recording services, run at the fixed 1/60 s delta. Every world starts from
/// the process-start run state.
/// </summary>
internal sealed class TestWorld
{
    public const float Dt = GameTime.DeterministicDelta;

    public TestWorld(ISceneSource? scenes = null, ulong seed = 1)
    {
        RunState.ResetToProcessStart();
        Engine = new Engine(new EngineOptions
        {
            Input = Input,
            Scenes = scenes,
            Seed = seed,
            Settings = Settings,
            Haptics = Haptics,
            Analytics = Analytics,
            Audio = Audio,
        });
    }

    public ScriptedInput Input { get; } = new();

    public MemorySettings Settings { get; } = new();

    public RecordingHaptics Haptics { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingAudio Audio { get; } = new();

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene!;

    /// <summary>Starts a scene made of <paramref name="roots"/>.</summary>
    public TestWorld Start(params SceneObject[] roots)
    {
        var scene = new Scene("test");
        foreach (var root in roots)
        {
            scene.Add(root);
        }

        Engine.SetScene(scene);
        return this;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame(Dt);
        }
    }

    /// <summary>Runs one frame with the pointer down at <paramref name="pointerX"/> (or up when null).</summary>
    public void Frame(float? pointerX, float horizontal = 0f)
    {
        Input.Then(pointerX is not null, pointerX ?? 0f, 0f, horizontal);
        Engine.RunFrame(Dt);
    }

    /// <summary>Sets a stored field by name, as a scene file would (private ones carry [SceneField]).</summary>
    public static void SetStored(Component c, string field, object? value)
    {
        var f = SceneFields.Find(c.GetType(), field) ?? throw new ArgumentException($"{c.GetType().Name} stores no field '{field}'.");
        f.SetValue(c, value);
    }

    /// <summary>Reads or writes a run-time private field, for fixtures that need one value fixed (a random draw).</summary>
    public static T GetPrivate<T>(object o, string field) => (T)PrivateField(o, field).GetValue(o)!;

    public static void SetPrivate(object o, string field, object? value) => PrivateField(o, field).SetValue(o, value);

    private static FieldInfo PrivateField(object o, string field) =>
        o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new ArgumentException($"{o.GetType().Name} has no field '{field}'.");
}
