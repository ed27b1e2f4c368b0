using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringrise.Platform.Physics;

// Before a step: settings and poses the game changed go from the scene into the simulation.
public sealed partial class PhysicsWorld
{
    private void SyncBodies(float dt)
    {
        _stepDt = dt;
        if (_multithreaded && _bodies.Count >= ParallelMinimum)
        {
            // Most bodies need nothing (debris the world itself moves): find the few that do on the workers.
            ScanInParallel(_bodies.Count, _scanBodies);
            ForEachSetAside(static (w, x) => w.SyncBody((BodyState)x, w._stepDt));
            return;
        }

        // Backwards: unregistering swaps the last body into this slot, which was already seen.
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            SyncBody(_bodies[i], dt);
        }
    }

    /// <summary>Whether a body has anything for <see cref="SyncBody"/> to do; reads only, so it may run on a worker.</summary>
    private static bool NeedsSync(BodyState s)
    {
        var rb = s.Owner;
        if (!rb.IsRunning || s.Kinematic || s.PendingForce != Vector3.Zero || rb.IsKinematic != s.Kinematic
            || rb.UseGravity != s.Gravity || rb.Mass != s.Mass || rb.CollisionGroup != s.Group)
        {
            return true;
        }

        // Only root poses are read here: a child's world pose may need computing, which writes its cache.
        var t = s.Transform;
        return t.Parent is not null || t.LocalPosition != s.LastPosition || t.LocalRotation != s.LastRotation;
    }

    private void SyncBody(BodyState s, float dt)
    {
        var rb = s.Owner;
        if (!rb.IsRunning && !ShouldRun(rb))
        {
            Unregister(rb);
            return;
        }

        var body = s.Body;
        if (rb.IsKinematic != s.Kinematic)
        {
            s.Kinematic = rb.IsKinematic;
            body.MotionType = s.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (s.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            if (s.Kinematic)
            {
                Unpiece(s);
            }
        }

        if (rb.UseGravity != s.Gravity)
        {
            s.Gravity = rb.UseGravity;
            body.AffectedByGravity = s.Gravity;
            body.SetActivationState(true);
        }

        if (rb.Mass != s.Mass)
        {
            var mass = ValidMass(rb, s.Mass);
            if (mass != s.Mass)
            {
                s.Mass = mass;
                ApplyMass(s);
            }
        }

        if (rb.CollisionGroup != s.Group)
        {
            Regroup(s, rb.CollisionGroup);
        }

        ReadPose(s.Transform, out var position, out var rotation);
        if (!ShapeGeometry.IsFinite(position) || !PhysicsMath.IsFinite(rotation))
        {
            WarnPose(rb);
            if (s.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            return;
        }

        if (s.PendingForce != Vector3.Zero)
        {
            // The library would only apply a force a step late: as an impulse of force × step it acts in this one.
            if (!s.Kinematic)
            {
                body.ApplyImpulse(PhysicsMath.ToJ(s.PendingForce * dt));
                if (s.PendingPush)
                {
                    RefreshPairs(body);
                }
            }

            s.PendingForce = Vector3.Zero;
            s.PendingPush = false;
        }

        if (s.Kinematic)
        {
            MoveKinematic(body, position, rotation, dt);
        }
        else if (position != s.LastPosition || rotation != s.LastRotation)
        {
            // The game placed a dynamic body: it goes there (its velocity stays).
            body.Position = PhysicsMath.ToJ(position);
            body.Orientation = PhysicsMath.ToJ(rotation);
            s.LastPosition = position;
            s.LastRotation = rotation;
            if (s.Piece is { } piece)
            {
                PlacePiece(piece);
            }

            RefreshPairs(body);
        }
    }

    /// <summary>A kinematic body gets the velocities that carry it to its transform's pose in one step, so it pushes what it meets.</summary>
    private static void MoveKinematic(JBody body, Vector3 target, Quaternion targetRotation, float dt)
    {
        var current = PhysicsMath.ToVector(body.Position);
        var delta = target - current;
        if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            body.Position = PhysicsMath.ToJ(target);
            body.Velocity = JVector.Zero;
        }
        else
        {
            var v = PhysicsMath.ToJ(delta / dt);
            if (v != body.Velocity)
            {
                body.Velocity = v;
            }
        }

        // Angular velocity from the rotation still to make: q = target × current⁻¹ as axis × angle / dt.
        var q = targetRotation * Quaternion.Conjugate(PhysicsMath.ToQuaternion(body.Orientation));
        if (q.W < 0)
        {
            q = -q;
        }

        var sinHalf = MathF.Sqrt((q.X * q.X) + (q.Y * q.Y) + (q.Z * q.Z));
        var omega = JVector.Zero;
        if (sinHalf > 1e-7f)
        {
            var angle = 2 * MathF.Atan2(sinHalf, q.W);
            var scale = angle / (sinHalf * dt);
            omega = new JVector(q.X * scale, q.Y * scale, q.Z * scale);
        }

        if (omega != body.AngularVelocity)
        {
            body.AngularVelocity = omega;
        }
    }

    private void SyncColliders()
    {
        if (_multithreaded && _colliders.Count >= ParallelMinimum)
        {
            ScanInParallel(_colliders.Count, _scanColliders);
            ForEachSetAside(static (w, x) => w.SyncCollider((ColliderState)x));
            return;
        }

        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            SyncCollider(_colliders[i]);
        }
    }

    /// <summary>Whether a collider has anything for <see cref="SyncCollider"/> to do; reads only.</summary>
    private static bool NeedsSync(ColliderState s)
    {
        var c = s.Owner;
        if (!c.IsRunning || c.IsTrigger != s.IsTrigger)
        {
            return true;
        }

        var t = s.Transform;
        if (t.Parent is not null)
        {
            return true;
        }

        if (t.LocalScale != s.InputScale || c.SizeInput != s.InputSize || c.Center != s.InputCenter)
        {
            return true;
        }

        return s.OwnsHost && (t.LocalPosition != s.LastPosition || t.LocalRotation != s.LastRotation);
    }

    private void SyncCollider(ColliderState s)
    {
        var c = s.Owner;

        // A running collider hears Disabled before it stops; only one that joined early (before its creation
        // handler) or never started needs its state checked here.
        if (!c.IsRunning && !ShouldRun(c))
        {
            Unregister(c);
            return;
        }

        if (c.IsTrigger != s.IsTrigger)
        {
            // Switching between solid and trigger is a new registration: old overlaps end silently.
            Unregister(c);
            Register(c);
            return;
        }

        var t = s.Transform;
        var scale = t.Parent is null ? t.LocalScale : t.LossyScale;
        if (scale == s.InputScale && c.SizeInput == s.InputSize && c.Center == s.InputCenter)
        {
            if (s.OwnsHost)
            {
                SyncStaticPose(s);
            }

            return;
        }

        var had = s.HasGeometry;
        var old = s.Geometry;
        if (UpdateGeometry(s) && (!had || old != s.Geometry))
        {
            if (s.IsTrigger)
            {
                if (!had)
                {
                    Attach(s);
                }
            }
            else
            {
                Detach(s);
                Attach(s);
            }
        }

        if (s.OwnsHost)
        {
            SyncStaticPose(s);
        }
    }

    /// <summary>A static collider the game moved goes to its new place.</summary>
    private void SyncStaticPose(ColliderState s)
    {
        if (s.Host is not { } host)
        {
            return;
        }

        ReadPose(s.Transform, out var position, out var rotation);
        if (position == s.LastPosition && rotation == s.LastRotation)
        {
            return;
        }

        if (!ShapeGeometry.IsFinite(position) || !PhysicsMath.IsFinite(rotation))
        {
            WarnPose(s.Owner);
            return;
        }

        host.Position = PhysicsMath.ToJ(position);
        host.Orientation = PhysicsMath.ToJ(rotation);
        s.LastPosition = position;
        s.LastRotation = rotation;
    }

    private void ScanBodiesBatch(int batch)
    {
        var (start, end) = BatchRange(batch, _bodies.Count);
        var aside = _setAside[batch];
        for (var i = start; i < end; i++)
        {
            if (NeedsSync(_bodies[i]))
            {
                aside.Add(_bodies[i]);
            }
        }
    }

    private void ScanCollidersBatch(int batch)
    {
        var (start, end) = BatchRange(batch, _colliders.Count);
        var aside = _setAside[batch];
        for (var i = start; i < end; i++)
        {
            if (NeedsSync(_colliders[i]))
            {
                aside.Add(_colliders[i]);
            }
        }
    }
}
