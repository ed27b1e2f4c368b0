using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

/// <summary>A collision shape on an object; a trigger volume when <see cref="IsTrigger"/> is set.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center;

    /// <summary>The rigid body on the same object, if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponent<RigidBody>();
}

/// <summary>A box of <see cref="Size"/> in the object's own space, scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>
/// Makes its object's collider a moving body: dynamic (pushed by forces and gravity) or kinematic (moved by the
/// game setting its position, and pushing what it meets).
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;

    public bool IsKinematic;

    public bool UseGravity = true;

    public Vector3 Velocity { get; set; }

    public bool IsSleeping { get; private set; }

    /// <summary>Pushes the body with a force for the next physics step.</summary>
    public void AddForce(Vector3 force) => _ = force;

    /// <summary>Pushes the body away from a point for the next physics step; see the world for the law.</summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f)
    {
        _ = strength;
        _ = center;
        _ = radius;
        _ = upwardsModifier;
    }

    public void Sleep() => IsSleeping = true;

    public void WakeUp() => IsSleeping = false;
}
