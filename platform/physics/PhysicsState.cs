using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Ringrise.Platform.Scene;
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

    /// <summary>The owner's transform and object, kept here so the per-step passes reach them in one hop.</summary>
    public Transform Transform = null!;
    public SceneObject Object = null!;

    /// <summary>The owner's creation handler has run (cached: it never turns off).</summary>
    public bool Created;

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

    /// <summary>The inputs last read (size field, centre, world scale): geometry is recomputed only when one changes.</summary>
    public Vector3 InputSize;
    public Vector3 InputCenter;
    public Vector3 InputScale;

    /// <summary>Solid colliders: the shape in the world tree and the body carrying it (own static body, or the object's rigid body).</summary>
    public RigidBodyShape? Shape;
    public JBody? Host;
    public bool OwnsHost;

    /// <summary>The shape is on its way to <see cref="Host"/> and joins the tree when the next step starts.</summary>
    public bool AwaitsTree;

    /// <summary>In worlds whose pieces meet on the grid: the shape's stand-in among the solids the pieces look for, unless it is a piece itself.</summary>
    public SolidProxy? Solid;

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
        Transform = null!;
        Object = null!;
        Created = false;
        Serial = 0;
        Index = -1;
        TriggerIndex = -1;
        IsTrigger = false;
        Geometry = default;
        HasGeometry = false;
        Shape = null;
        Host = null;
        OwnsHost = false;
        AwaitsTree = false;
        Solid = null;
        Proxy = null;
        TriggerPlaced = false;
    }
}

/// <summary>A world's record of one registered rigid body. Pooled.</summary>
internal sealed class BodyState
{
    public PhysicsWorld World = null!;
    public RigidBody Owner = null!;

    /// <summary>The owner's transform, kept here so the per-step passes reach it in one hop.</summary>
    public Transform Transform = null!;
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

    // Each read or write of the library's body first makes sure no step is running in the background.
    public Vector3 Position => PhysicsMath.ToVector(World.Idle(Body).Position);

    public Vector3 Velocity => PhysicsMath.ToVector(World.Idle(Body).Velocity);

    public bool IsSleeping => !World.Idle(Body).IsActive;

    /// <summary>The body's one collider when that is a piece on the grid: the library's body then has no shape at all.</summary>
    public ColliderBox? Piece;

    /// <summary>A sleep or wake call since the last step: what the body reports until the step applies it.</summary>
    public bool? SleepRequest;

    public void SetVelocity(Vector3 v)
    {
        if (!Kinematic)
        {
            World.Idle(Body).Velocity = PhysicsMath.ToJ(v);
            World.RefreshPairs(Body);
        }
    }

    /// <summary>Force gathered since the last step; the next step turns it into a velocity change of force / mass × step.</summary>
    public Vector3 PendingForce;

    /// <summary>
    /// Whether a force since the last step came from elsewhere than an explosion. Such a body is paired afresh by
    /// the broad phase (<see cref="PhysicsWorld.RefreshPairs"/>). An explosion's push is not: the pieces it pushes fly
    /// apart from one point, and at the debris peak re-pairing all of them cost about a tenth of the step while
    /// leaving about one overlapping pair in 100,000 unseen for a step or two either way.
    /// </summary>
    public bool PendingPush;

    public void AddForce(Vector3 force, bool explosion = false)
    {
        if (!Kinematic)
        {
            PendingForce += force;
            PendingPush |= !explosion;
        }
    }

    public void RequestSleep(bool sleep)
    {
        World.ThrowIfStepInFlight();
        SleepRequest = sleep;
        World.NoteSleepRequest(this);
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
        Transform = null!;
        Body = null!;
        Index = -1;
        PendingForce = Vector3.Zero;
        PendingPush = false;
        SleepRequest = null;
        Piece = null;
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

    /// <summary>Whether the box is a piece: its body's one shape, kept by the world on its grid and never given to the library's body.</summary>
    public bool OnGrid => GridIndex >= 0;

    /// <summary>Slot in the world's list of boxes on the grid, or -1.</summary>
    public int GridIndex { get; set; } = -1;

    /// <summary>While on the grid: the body it moves with (the library's body does not carry the shape).</summary>
    public JBody Body { get; set; } = null!;

    /// <summary>While on the grid: the box it fills at its body's pose, kept by the world.</summary>
    public JBoundingBox Bounds;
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

/// <summary>
/// A solid shape that is not a piece, in the tree the pieces on the grid look for it in. Its box is the shape's own,
/// which the physics library keeps up to date.
/// </summary>
internal sealed class SolidProxy : IDynamicTreeProxy
{
    public RigidBodyShape Shape = null!;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => Shape.Velocity;

    public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;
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

/// <summary>
/// Exact overlap of two collider geometries at world poses (touching counts): spheres by distance, a sphere and a
/// box by the closest point of the box, two boxes by the separating-axis test over their 15 candidate axes.
/// </summary>
internal static class Overlap
{
    public static bool Test(in ShapeGeometry a, Vector3 centerA, Quaternion rotA, in ShapeGeometry b, Vector3 centerB, Quaternion rotB)
    {
        if (a.IsSphere)
        {
            return b.IsSphere
                ? Vector3.DistanceSquared(centerA, centerB) <= (a.Radius + b.Radius) * (a.Radius + b.Radius)
                : SphereBox(centerA, a.Radius, centerB, rotB, b.HalfExtents);
        }

        return b.IsSphere
            ? SphereBox(centerB, b.Radius, centerA, rotA, a.HalfExtents)
            : BoxBox(centerA, rotA, a.HalfExtents, centerB, rotB, b.HalfExtents);
    }

    private static bool SphereBox(Vector3 sphere, float radius, Vector3 box, Quaternion rotation, Vector3 half)
    {
        var local = Vector3.Transform(sphere - box, Quaternion.Conjugate(rotation));
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    private static bool BoxBox(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        // Rows of a rotation matrix (row-vector convention) are the box's axes in world space.
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        Span<Vector3> axesA = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> axesB = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        Span<float> a = [ha.X, ha.Y, ha.Z];
        Span<float> b = [hb.X, hb.Y, hb.Z];
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        const float epsilon = 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(axesA[i], axesB[j]);
                abs[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + epsilon;
            }
        }

        var d = cb - ca;
        Span<float> t = [Vector3.Dot(d, axesA[0]), Vector3.Dot(d, axesA[1]), Vector3.Dot(d, axesA[2])];

        for (var i = 0; i < 3; i++)
        {
            var rb = (b[0] * abs[i * 3]) + (b[1] * abs[(i * 3) + 1]) + (b[2] * abs[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > a[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (a[0] * abs[j]) + (a[1] * abs[3 + j]) + (a[2] * abs[6 + j]);
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + b[j])
            {
                return false;
            }
        }

        // Cross products of an axis of each box.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = (a[i1] * abs[(i2 * 3) + j]) + (a[i2] * abs[(i1 * 3) + j]);
                var rb = (b[j1] * abs[(i * 3) + j2]) + (b[j2] * abs[(i * 3) + j1]);
                var tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(tl) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
