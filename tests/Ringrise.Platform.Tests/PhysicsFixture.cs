/*
 * Runs a real engine on an otherwise empty scene so that tests can place colliders and bodies,
 * advance physics and read back what happened. The helpers build objects and put them in the
 * scene, and StepOnce or Steps then drives the engine by fixed frames. Objects that listen carry a
 * Recorder, and these all write to the one Reports list, so it shows the order of delivery across
 * objects. Warnings go to the capturing logger handed to the engine.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using SceneT = Ringrise.Platform.Scene.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>A running engine with one scene and helpers to place colliders and bodies and step physics.</summary>
public sealed class PhysicsFixture
{
    /// <summary>
    /// Seconds per frame, so 50 steps make one second; tests also use it to turn forces into speed
    /// changes.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsFixture(int threads = 0)
    {
        // Log is set by its property initializer, which runs before this body, so the engine gets
        // a ready logger.
        Engine = new Engine(new EngineOptions { Log = Log, PhysicsThreads = threads });
        Engine.SetScene(new SceneT("physics"));
    }

    public Engine Engine { get; }

    public CapturingLogger Log { get; } = new();

    /// <summary>Trigger reports as "receiver+other" (enter) and "receiver-other" (exit), in delivery order.</summary>
    public List<string> Reports { get; } = [];

    public PhysicsWorld Physics => Engine.Physics;

    /// <summary>Runs one frame that holds exactly one physics step.</summary>
    public void StepOnce() => Engine.RunFrame(Step);

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            StepOnce();
        }
    }

    public SceneObject Add(string name, Vector3 position, bool listen = true)
    {
        var o = SceneObject.At(name, position);
        if (listen)
        {
            // Replaces the recorder's own list with the shared one before the object enters the
            // scene.
            o.AddComponent<Recorder>().Reports = Reports;
        }

        Engine.Add(o);
        return o;
    }

    public SceneObject Trigger(string name, Vector3 position, float size = 1f) => Box(name, position, size, trigger: true);

    public SceneObject Box(string name, Vector3 position, float size = 1f, bool trigger = false, bool listen = true)
    {
        var o = Add(name, position, listen);
        // The collider is attached after Add, so it joins an object that is already in the scene.
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = trigger;
        return o;
    }

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var o = Add(name, position);
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = mass;
        return o;
    }

    /// <summary>
    /// Unlike Box and Ball, this attaches no Recorder, gives its size by scale, and completes the
    /// object before adding it.
    /// </summary>
    public SceneObject Cube(string name, Vector3 position, float size, float mass, int group = 0)
    {
        var o = SceneObject.At(name, position);
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.CollisionGroup = group;
        Engine.Add(o);
        return o;
    }

    /// <summary>Writes every trigger report it hears into a shared list.</summary>
    public sealed class Recorder : Component
    {
        public List<string> Reports = [];

        protected internal override void TriggerEntered(Collider other) => Reports.Add($"{Object.Name}+{other.Object.Name}");

        protected internal override void TriggerExited(Collider other) => Reports.Add($"{Object.Name}-{other.Object.Name}");
    }
}

/// <summary>Keeps warnings and errors so tests can check that bad input was reported once.</summary>
public sealed class CapturingLogger : ILogger
{
    public List<string> Warnings { get; } = [];

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Checked again here because a caller can log without asking IsEnabled first.
        if (logLevel >= LogLevel.Warning)
        {
            Warnings.Add(formatter(state, exception));
        }
    }
}
