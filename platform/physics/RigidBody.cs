using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

/// <summary>
/// Makes its object's collider a moving body: dynamic (pushed by forces and gravity) or kinematic (moved by the
/// game setting its position, and pushing what it meets).
/// </summary>
/// <remarks>
/// A dynamic body writes its pose to the transform after every physics step; setting the transform moves it there
/// (a teleport). A kinematic body follows its transform: each step it gets the velocity that reaches the new
/// position in one step, so it pushes dynamic bodies instead of passing through them.
/// <see cref="Mass"/>, <see cref="IsKinematic"/>, <see cref="UseGravity"/> and <see cref="CollisionGroup"/> are
/// read every step; a mass that is not a positive number is ignored with one logged warning.
/// </remarks>
public sealed class RigidBody : Component
{
    public float Mass = 1f;

    public bool IsKinematic;

    public bool UseGravity = true;

    /// <summary>
    /// Bodies that share a non-zero group never collide with each other (they still collide with everything else
    /// and still enter triggers). Thousands of bodies that ignore each other cost a fraction of colliding ones.
    /// Read when the body joins the world and every step after.
    /// </summary>
    public int CollisionGroup;

    private Vector3 _velocity;
    private Vector3 _pendingForce;
    private bool? _sleepRequest;

    /// <summary>The world's bookkeeping for this body; null while it is not in a world.</summary>
    internal BodyState? State { get; set; }

    /// <summary>Warnings already logged for this body.</summary>
    internal PhysicsWarnings Warned;

    /// <summary>Linear velocity in world units per second. Setting a value that is not finite throws.</summary>
    public Vector3 Velocity
    {
        get => State is { } s ? s.Velocity : _velocity;
        set
        {
            PhysicsWorld.ThrowIfNotFinite(value, nameof(Velocity));
            _velocity = value;
            State?.SetVelocity(value);
        }
    }

    /// <summary>True once the body has come to rest and the world stopped simulating it, or after <see cref="Sleep"/>.</summary>
    public bool IsSleeping => State is { } s ? s.SleepRequest ?? s.IsSleeping : _sleepRequest ?? false;

    /// <summary>Pushes the body with a force (newtons) for the next physics step: its velocity changes by force / mass × step.</summary>
    public void AddForce(Vector3 force) => AddForce(force, explosion: false);

    private void AddForce(Vector3 force, bool explosion)
    {
        PhysicsWorld.ThrowIfNotFinite(force, nameof(force));
        if (State is { } s)
        {
            s.AddForce(force, explosion);
        }
        else
        {
            _pendingForce += force;
        }
    }

    /// <summary>Pushes the body away from a point for the next physics step.</summary>
    /// <remarks>
    /// The law, with p the body's position, c the centre and d = |p − c|:
    /// <list type="bullet">
    /// <item>a body with d &gt; <paramref name="radius"/> is not pushed;</item>
    /// <item>magnitude = <paramref name="strength"/> × (1 − d / radius): full strength at the centre, falling linearly to 0 at the radius;</item>
    /// <item>direction = p − (c − up × <paramref name="upwardsModifier"/> × radius), normalised: the push comes from a point
    /// moved down by the modifier times the radius, so a positive modifier throws things upwards; straight up when p is that point;</item>
    /// <item>it is a force over one physics step (not an impulse): the velocity changes by magnitude / mass × step.</item>
    /// </list>
    /// Kinematic bodies are not pushed. A radius that is not positive, or any value that is not finite, throws.
    /// </remarks>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(upwardsModifier))
        {
            throw new ArgumentException($"Explosion strength ({strength}) and upwards modifier ({upwardsModifier}) must be finite.");
        }

        if (!float.IsFinite(radius) || radius <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Explosion radius must be a positive number.");
        }

        PhysicsWorld.ThrowIfNotFinite(center, nameof(center));
        var force = ExplosionForce(State?.Position ?? Transform.Position, strength, center, radius, upwardsModifier);
        if (force != Vector3.Zero)
        {
            AddForce(force, explosion: true);
        }
    }

    /// <summary>The force <see cref="AddExplosionForce"/> applies to a body at <paramref name="position"/> (zero outside the radius).</summary>
    internal static Vector3 ExplosionForce(Vector3 position, float strength, Vector3 center, float radius, float upwardsModifier)
    {
        var distance = Vector3.Distance(position, center);
        if (!(distance <= radius))
        {
            return Vector3.Zero;
        }

        var source = center - (new Vector3(0, 1, 0) * (upwardsModifier * radius));
        var away = position - source;
        var length = away.Length();
        var direction = length > 1e-6f ? away / length : new Vector3(0, 1, 0);
        return direction * (strength * (1 - (distance / radius)));
    }

    /// <summary>Stops simulating the body until something touches it or <see cref="WakeUp"/> is called.</summary>
    public void Sleep() => RequestSleep(true);

    public void WakeUp() => RequestSleep(false);

    /// <summary>Hands the values set before the body joined the world over to it.</summary>
    internal void TakePending(out Vector3 velocity, out Vector3 force, out bool? sleep)
    {
        velocity = _velocity;
        force = _pendingForce;
        sleep = _sleepRequest;
        _velocity = Vector3.Zero;
        _pendingForce = Vector3.Zero;
        _sleepRequest = null;
    }

    private void RequestSleep(bool sleep)
    {
        if (State is { } s)
        {
            s.RequestSleep(sleep);
        }
        else
        {
            _sleepRequest = sleep;
        }
    }

    protected internal override void Enabled() => PhysicsWorld.Of(this)?.Register(this);

    protected internal override void Disabled() => State?.World.Unregister(this);

    protected internal override void Destroyed() => State?.World.Unregister(this);
}
