using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

/// <summary>A collision shape on an object; a trigger volume when <see cref="IsTrigger"/> is set.</summary>
/// <remarks>
/// A collider joins its engine's physics world while it runs (enabled, object active) and leaves it silently when
/// it stops: overlaps it had end without exit reports. Its size follows the object's world scale. A solid collider
/// without a <see cref="RigidBody"/> on its object is static: the game may still move it by setting the transform.
/// A trigger reports enter and exit against every other collider, solid or trigger, moving or static.
/// </remarks>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center;

    /// <summary>The rigid body on the same object, if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponent<RigidBody>();

    /// <summary>The world's bookkeeping for this collider; null while it is not in a world.</summary>
    internal ColliderState? State { get; set; }

    /// <summary>Warnings already logged for this collider, so bad data warns once rather than every step.</summary>
    internal PhysicsWarnings Warned;

    /// <summary>The size field as a vector, so a step can see cheaply whether it changed.</summary>
    internal abstract Vector3 SizeInput { get; }

    /// <summary>The shape in world units for the given world scale; false when the size is unusable.</summary>
    internal abstract bool TryGetGeometry(Vector3 lossyScale, out ShapeGeometry geometry);

    protected internal override void Enabled() => PhysicsWorld.Of(this)?.Register(this);

    protected internal override void Disabled() => State?.World.Unregister(this);

    protected internal override void Destroyed() => State?.World.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> in the object's own space, scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override Vector3 SizeInput => Size;

    internal override bool TryGetGeometry(Vector3 lossyScale, out ShapeGeometry geometry)
    {
        var half = Vector3.Abs(Size * lossyScale) * 0.5f;
        geometry = ShapeGeometry.Box(half, Center * lossyScale);
        return Size.X > 0 && Size.Y > 0 && Size.Z > 0 && ShapeGeometry.IsUsable(half.X) && ShapeGeometry.IsUsable(half.Y)
               && ShapeGeometry.IsUsable(half.Z) && ShapeGeometry.IsFinite(geometry.Offset);
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override Vector3 SizeInput => new(Radius, 0, 0);

    internal override bool TryGetGeometry(Vector3 lossyScale, out ShapeGeometry geometry)
    {
        var scale = Vector3.Abs(lossyScale);
        var r = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        geometry = ShapeGeometry.Sphere(r, Center * lossyScale);
        return Radius > 0 && ShapeGeometry.IsUsable(r) && ShapeGeometry.IsFinite(geometry.Offset);
    }
}

/// <summary>The world-unit shape of a collider: a box (half extents) or a sphere, offset from the object's origin.</summary>
internal readonly record struct ShapeGeometry(bool IsSphere, Vector3 HalfExtents, float Radius, Vector3 Offset)
{
    /// <summary>Smallest usable half size: below this the solver and the overlap tests lose all precision.</summary>
    private const float MinExtent = 1e-4f;

    /// <summary>Largest usable half size; the broad phase rejects larger boxes.</summary>
    private const float MaxExtent = 1e5f;

    public static ShapeGeometry Box(Vector3 half, Vector3 offset) => new(false, half, 0, offset);

    public static ShapeGeometry Sphere(float radius, Vector3 offset) => new(true, Vector3.Zero, radius, offset);

    public static bool IsUsable(float extent) => float.IsFinite(extent) && extent >= MinExtent && extent <= MaxExtent;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Radius of a sphere around the shape's centre that holds the whole shape.</summary>
    public float BoundingRadius => IsSphere ? Radius : HalfExtents.Length();
}
