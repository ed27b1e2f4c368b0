using System.Collections;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override only the handlers you need; the engine keeps one
/// list per handler, so a component without a frame handler costs nothing per frame.
/// </summary>
/// <remarks>
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Created"/>: once, before the first frame in which the component runs; for an object that starts
/// inactive, at the first frame after it is first activated. Components made during a frame get it before the next
/// frame handlers.</item>
/// <item><see cref="Enabled"/>: right after <see cref="Created"/>, and each time the component becomes runnable again
/// (enabled, and its object active in the hierarchy).</item>
/// <item>Per frame, while runnable: <see cref="PhysicsStep"/> (zero or more times, before each fixed step),
/// trigger reports after each step, <see cref="Frame"/>, timed calls and routines, <see cref="LateFrame"/>.</item>
/// <item><see cref="Disabled"/>: each time the component stops being runnable.</item>
/// <item><see cref="Destroyed"/>: once, when the component or its object is destroyed (after Disabled).</item>
/// </list>
/// A handler that throws is logged once with the object path and handler name and counted; the frame goes on.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to. Set when attached; never null afterwards.</summary>
    public SceneObject Object { get; private set; } = null!;

    /// <summary>Shortcut for <c>Object.Transform</c>.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The engine running this component's scene. Only valid once the component is in a scene.</summary>
    public Engine Engine => Object.Scene?.Engine ?? throw new InvalidOperationException($"'{Object.Name}' is not in a running scene.");

    /// <summary>Frame time of the engine.</summary>
    public GameTime Time => Engine.Time;

    /// <summary>The component's own enabled flag; it runs only while this is set and its object is active.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshRunnable();
        }
    }

    /// <summary>True between Enabled and Disabled: the component receives frame handlers.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>True once <see cref="Created"/> has run (or was queued to run).</summary>
    public bool IsCreated { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool CreationQueued { get; set; }

    /// <summary>Slots of this component in the engine's per-handler lists (-1 when absent).</summary>
    internal int[] HandlerSlots { get; } = [-1, -1, -1];

    /// <summary>Schedules a method of this component, found by name, to run once after <paramref name="seconds"/> of game time.</summary>
    /// <remarks>The call still runs if the object was deactivated meanwhile; it is dropped when the component is destroyed or the scene unloads.</remarks>
    public void CallLater(string methodName, float seconds) => Engine.TimedCalls.Schedule(this, methodName, seconds);

    /// <summary>Starts a routine owned by this component; it stops when the component's object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts a routine by the name of a method of this component that returns <see cref="IEnumerator"/>.</summary>
    public Routine? StartRoutine(string methodName) => Engine.Routines.Start(this, methodName);

    /// <summary>Schedules the destruction of an object at the end of this frame, or after a delay.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0) => Engine.Destroy(target, delaySeconds);

    /// <summary>Copies a template object tree into the scene at a position and rotation.</summary>
    public SceneObject Spawn(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Engine.Spawn(template, position, rotation);

    /// <summary>Runs once before the component's first frame (see the lifecycle in the class remarks).</summary>
    protected internal virtual void Created()
    {
    }

    /// <summary>Runs each time the component becomes runnable.</summary>
    protected internal virtual void Enabled()
    {
    }

    /// <summary>Runs each time the component stops being runnable.</summary>
    protected internal virtual void Disabled()
    {
    }

    /// <summary>Runs every frame while runnable.</summary>
    protected internal virtual void Frame()
    {
    }

    /// <summary>Runs every frame after all frame handlers, timed calls and routines.</summary>
    protected internal virtual void LateFrame()
    {
    }

    /// <summary>Runs before every fixed physics step.</summary>
    protected internal virtual void PhysicsStep()
    {
    }

    /// <summary>Another collider started overlapping a trigger volume on this object, or this object's collider entered one.</summary>
    protected internal virtual void TriggerEntered(Collider other)
    {
    }

    /// <summary>An overlap reported by <see cref="TriggerEntered"/> ended because something moved.</summary>
    protected internal virtual void TriggerExited(Collider other)
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void Destroyed()
    {
    }

    internal void Attach(SceneObject owner) => Object = owner;

    /// <summary>A destroyed component of a pooled object starts again as a new one: not created, in no handler list.</summary>
    internal void Renew(bool enabled)
    {
        _enabled = enabled;
        IsRunning = false;
        IsCreated = false;
        IsDestroyed = false;
        CreationQueued = false;
        Array.Fill(HandlerSlots, -1);
    }

    /// <summary>Reconciles the running state with the enabled flag and the object's active state.</summary>
    internal void RefreshRunnable()
    {
        var engine = Object?.Scene?.Engine;
        if (engine is null || IsDestroyed)
        {
            return;
        }

        var runnable = _enabled && Object!.ActiveInHierarchy;
        if (!IsCreated)
        {
            if (runnable && !CreationQueued)
            {
                engine.QueueCreation(this);
            }

            return;
        }

        if (runnable && !IsRunning)
        {
            engine.StartRunning(this);
        }
        else if (!runnable && IsRunning)
        {
            engine.StopRunning(this);
        }
    }
}
