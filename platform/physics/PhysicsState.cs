using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringrise.Platform.Physics;

/// <summary>Warnings a component has already logged, so bad data warns once rather than every step.</summary>
[Flags]
internal enum PhysicsWarnings
{
    None = 0,
    BadSize = 1,
    BadPose = 2,
    BadMass = 4,
}

/// <summary>A world's record of one registered collider. Pooled: a record outlives many colliders.</summary>
internal sealed class ColliderState
{
    public PhysicsWorld World = null!;
    public Collider Owner = null!;

    /// <summary>Unique for every registration; report pairs remember it, so a pair whose collider left (or left and came back) ends silently.</summary>
    public uint Serial;

    /// <summary>Slot in the world's collider list.</summary>
    public int Index = -1;

    /// <summary>Slot in the world's trigger list, or -1 for a solid collider.</summary>
    public int TriggerIndex = -1;

    public bool IsTrigger;

    /// <summary>The geometry the shape was built from, and whether there is one (a collider with a bad size has none).</summary>
    public ShapeGeometry Geometry;
    public bool HasGeometry;

    /// <summary>Solid colliders: the shape in the world tree and the body carrying it (own static body, or the object's rigid body).</summary>
    public RigidBodyShape? Shape;
    public JBody? Host;
    public bool OwnsHost;

    /// <summary>Pose last given to an own static body, to move it only when the game moved the object.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation;

    /// <summary>Triggers: the proxy in the trigger tree and its pose after the last step.</summary>
    public TriggerProxy? Proxy;
    public Vector3 TriggerCenter;
    public Quaternion TriggerRotation;
    public bool TriggerPlaced;

    public void Reset()
    {
        World = null!;
        Owner = null!;
        Serial = 0;
        Index = -1;
        TriggerIndex = -1;
        IsTrigger = false;
        Geometry = default;
        HasGeometry = false;
        Shape = null;
        Host = null;
        OwnsHost = false;
        Proxy = null;
        TriggerPlaced = false;
    }
}

/// <summary>A world's record of one registered rigid body. Pooled.</summary>
internal sealed class BodyState
{
    public PhysicsWorld World = null!;
    public RigidBody Owner = null!;
    public JBody Body = null!;
    public int Index = -1;

    /// <summary>Settings as last applied to the simulated body.</summary>
    public bool Kinematic;
    public bool Gravity;
    public float Mass;
    public int Group;

    /// <summary>Pose last written to (or read from) the transform; a difference means the game moved the object.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation;

    public Vector3 Position => PhysicsMath.ToVector(Body.Position);

    public Vector3 Velocity => PhysicsMath.ToVector(Body.Velocity);

    public bool IsSleeping => !Body.IsActive;

    public void SetVelocity(Vector3 v)
    {
        if (!Kinematic)
        {
            Body.Velocity = PhysicsMath.ToJ(v);
        }
    }

    /// <summary>Force gathered since the last step; the next step turns it into a velocity change of force / mass × step.</summary>
    public Vector3 PendingForce;

    public void AddForce(Vector3 force)
    {
        if (!Kinematic)
        {
            PendingForce += force;
        }
    }

    public void RequestSleep(bool sleep)
    {
        if (sleep)
        {
            // Put to sleep now (velocities cleared), not at the library's next activation check.
            Body.World.ForceSleepIsland(Body.Island);
        }
        else
        {
            Body.SetActivationState(true);
        }
    }

    public void Reset()
    {
        World = null!;
        Owner = null!;
        Body = null!;
        Index = -1;
        PendingForce = Vector3.Zero;
    }
}

/// <summary>Shapes that belong to a collider: the world tree's proxies map back to their collider through this.</summary>
internal interface IColliderShape
{
    ColliderState State { get; set; }

    /// <summary>Collision group of the body carrying the shape (0: none); fixed while the shape is in the tree.</summary>
    int Group { get; set; }
}

internal sealed class ColliderBox(JVector size) : BoxShape(size), IColliderShape
{
    public ColliderState State { get; set; } = null!;

    public int Group { get; set; }
}

internal sealed class ColliderSphere(float radius) : SphereShape(radius), IColliderShape
{
    public ColliderState State { get; set; } = null!;

    public int Group { get; set; }
}

/// <summary>A shape whose centre is away from its object's origin; rare, so not pooled.</summary>
internal sealed class ColliderOffsetShape(RigidBodyShape inner, JVector offset) : TransformedShape(inner, offset), IColliderShape
{
    public ColliderState State { get; set; } = null!;

    public int Group { get; set; }
}

/// <summary>A trigger volume's box in the trigger tree. Triggers are ghost queries: they are never simulated.</summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IUpdatableBoundingBox
{
    public ColliderState State = null!;

    /// <summary>The box the next tree update takes.</summary>
    public JBoundingBox Target;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    public void UpdateWorldBoundingBox(float dt = 0) => WorldBoundingBox = Target;
}

/// <summary>Collects tree query hits into a reused list without boxing.</summary>
internal readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

/// <summary>Conversions between our vectors and the physics library's.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static JBoundingBox Bounds(in ShapeGeometry g, Vector3 center, Quaternion rotation)
    {
        Vector3 extent;
        if (g.IsSphere)
        {
            extent = new Vector3(g.Radius);
        }
        else
        {
            // The extent of a rotated box along each world axis: |R| × half extents.
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            var h = g.HalfExtents;
            extent = new Vector3(
                (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
                (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
                (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
        }

        return new JBoundingBox(ToJ(center - extent), ToJ(center + extent));
    }
}

/// <summary>Overlap of a collider geometry (at a world pose) with any support-mapped shape, by the library's narrow phase.</summary>
internal static class Overlap
{
    public static bool Test<TB>(in ShapeGeometry a, Vector3 centerA, Quaternion rotA, in TB b, in JQuaternion rotB, in JVector posB)
        where TB : ISupportMappable
    {
        var oa = PhysicsMath.ToJ(rotA);
        var pa = PhysicsMath.ToJ(centerA);
        if (a.IsSphere)
        {
            var sphere = new SupportPrimitives.Sphere(a.Radius);
            return NarrowPhase.Overlap(sphere, b, oa, rotB, pa, posB);
        }

        var box = new SupportPrimitives.Box(PhysicsMath.ToJ(a.HalfExtents));
        return NarrowPhase.Overlap(box, b, oa, rotB, pa, posB);
    }

    public static bool Test(in ShapeGeometry a, Vector3 centerA, Quaternion rotA, in ShapeGeometry b, Vector3 centerB, Quaternion rotB)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(centerA, centerB) <= r * r;
        }

        var ob = PhysicsMath.ToJ(rotB);
        var pb = PhysicsMath.ToJ(centerB);
        if (b.IsSphere)
        {
            var sphere = new SupportPrimitives.Sphere(b.Radius);
            return Test(a, centerA, rotA, sphere, ob, pb);
        }

        var box = new SupportPrimitives.Box(PhysicsMath.ToJ(b.HalfExtents));
        return Test(a, centerA, rotA, box, ob, pb);
    }
}
