using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Ringrise.Platform.Physics;

/// <summary>The physics world of one engine: fixed steps, trigger reports and queries.</summary>
/// <remarks>
/// Each step: colliders and bodies take their settings and poses from the scene (static and kinematic objects are
/// moved by the game), the simulation advances, dynamic bodies write their poses back, and every trigger volume
/// looks for what overlaps it now (a ghost query over the broad-phase tree confirmed by an exact overlap test).
/// The difference from the last step's overlaps becomes enter and exit reports, delivered in a stable order
/// (by the registration order of the two colliders) after the step.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body that jumps farther than this in one step is placed there instead of swept there.</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>Below this many items handing a pass to the worker threads costs more than it saves.</summary>
    private const int ParallelMinimum = 1024;

    private static readonly Comparison<Collider> BySerial = static (a, b) => a.State!.Serial.CompareTo(b.State!.Serial);
    private static readonly Comparison<Pair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly Engine _engine;
    private readonly World _world;
    private readonly DynamicTree _triggerTree;
    private readonly bool _multithreaded;
    private readonly List<ColliderState> _colliders = new(256);
    private readonly List<ColliderState> _triggers = new(64);
    private readonly List<BodyState> _bodies = new(256);
    private readonly List<Component> _pending = new(256);
    private readonly List<IDynamicTreeProxy> _hits = new(256);
    private readonly Stack<ColliderState> _colliderPool = new();
    private readonly Stack<BodyState> _bodyPool = new();
    private readonly Stack<ColliderBox> _boxPool = new();
    private readonly Stack<ColliderSphere> _spherePool = new();
    private readonly Stack<TriggerProxy> _proxyPool = new();
    private List<Pair> _pairs = new(256);
    private List<Pair> _lastPairs = new(256);
    private readonly List<Report> _reports = new(64);
    private readonly List<BodyState> _sleepRequests = new(16);
    private readonly Action<int> _writeBackBatch;
    private readonly Action<int> _scanBodies;
    private readonly Action<int> _scanColliders;
    private readonly List<object>[] _setAside = [.. Enumerable.Range(0, 64).Select(_ => new List<object>(64))];
    private readonly Action<int> _overlapBatch;
    private readonly List<IDynamicTreeProxy>[] _batchHits = [.. Enumerable.Range(0, 64).Select(_ => new List<IDynamicTreeProxy>(256))];
    private readonly List<Pair>[] _batchPairs = [.. Enumerable.Range(0, 64).Select(_ => new List<Pair>(256))];
    private int _batches;
    private float _stepDt;
    private uint _nextSerial;
    private int _batchSize;

    internal PhysicsWorld(Engine engine, int threads = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(threads);
        _engine = engine;
        _world = new World { ThreadModel = World.ThreadModelType.Regular };
        _world.DynamicTree.Filter = TreeFilter;
        _triggerTree = new DynamicTree(static (_, _) => false);
        _multithreaded = threads > 1;
        _writeBackBatch = WriteBackBatch;
        _scanBodies = ScanBodiesBatch;
        _scanColliders = ScanCollidersBatch;
        _overlapBatch = OverlapBatch;
        if (_multithreaded && JThreadPool.Instance.ThreadCount != threads)
        {
            JThreadPool.Instance.ChangeThreadCount(threads);
        }
    }

    ~PhysicsWorld() => _world.Dispose();

    /// <summary>Rigid bodies alive in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders in the world now (solid and trigger).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// A worker count for window mode (<see cref="EngineOptions.PhysicsThreads"/>): half the processors and one,
    /// at most 8. At the debris peak on a 15-core machine 8 workers stepped as fast as 13 and clearly faster than
    /// 4, and leave cores to the software renderer.
    /// </summary>
    public static int SuggestedThreads => Math.Clamp((Environment.ProcessorCount / 2) + 1, 1, 8);

    /// <summary>Whether steps run on the library's worker threads (window mode) or on the calling thread (repeatable).</summary>
    public bool IsMultithreaded => _multithreaded;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere and returns how many.
    /// Trigger volumes are included; colliders made earlier in this frame are seen at their current places.
    /// The order is the order the colliders joined the world.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfNotFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Query radius must be a finite number, 0 or more.");
        }

        results.Clear();
        FlushPending();
        var query = ShapeGeometry.Sphere(radius, Vector3.Zero);
        var box = PhysicsMath.Bounds(query, center, Quaternion.Identity);

        _hits.Clear();
        var sink = new ListSink(_hits);
        _world.DynamicTree.Query(ref sink, box);
        _triggerTree.Query(ref sink, box);
        foreach (var hit in _hits)
        {
            var other = StateOf(hit);
            if (other is null || !ShouldRun(other.Owner) || !Touches(query, center, Quaternion.Identity, hit, other))
            {
                continue;
            }

            results.Add(other.Owner);
        }

        _hits.Clear();
        CollectionsMarshal.AsSpan(results).Sort(BySerial);
        return results.Count;
    }

    /// <summary>
    /// Frees the simulation's unmanaged memory (about 2 MB even when empty); the world is unusable afterwards.
    /// An engine that is simply dropped frees it when collected, so tests that make many engines do not pile it up.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        GC.SuppressFinalize(this);
    }

    internal static PhysicsWorld? Of(Component c) => c.Object?.Scene?.Engine?.Physics;

    internal static void ThrowIfNotFinite(Vector3 v, string name)
    {
        if (!ShapeGeometry.IsFinite(v))
        {
            throw new ArgumentException($"{name} must be finite, got {v}.", name);
        }
    }

    /// <summary>A collider or body was attached in a running scene: it joins the world at the next step or query, before its creation handler if need be.</summary>
    internal void NoteAdded(Component c)
    {
        if (c is Collider or RigidBody)
        {
            _pending.Add(c);
        }
    }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt)
    {
        FlushPending();
        SyncBodies(dt);
        SyncColliders();
        _world.Step(dt, _multithreaded);
        WriteBack();
        FindOverlaps();
        if (_multithreaded)
        {
            // Our passes after the step woke the workers again; let them sleep until the next step, so the
            // software renderer gets the cores.
            JThreadPool.Instance.PauseWorkers();
        }
    }

    /// <summary>Delivers the enter and exit reports of the last step.</summary>
    internal void DispatchReports()
    {
        // Index loop: a handler may cause more reports to be dropped (by deactivating objects), never added.
        for (var i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (!IsCurrent(r.A, r.SerialA) || !IsCurrent(r.B, r.SerialB))
            {
                continue;
            }

            // Once a pair's report starts it reaches both sides, even if the first side's handler hid its object.
            Deliver(r.A.Object, r.B, r.Entered);
            Deliver(r.B.Object, r.A, r.Entered);
        }

        _reports.Clear();
    }

    /// <summary>Drops every body and overlap (scene unload).</summary>
    internal void Clear()
    {
        foreach (var s in _colliders)
        {
            if (s.Proxy is { } proxy)
            {
                _triggerTree.RemoveProxy(proxy);
                proxy.State = null!;
                _proxyPool.Push(proxy);
            }

            s.Owner.State = null;
            s.Reset();
            _colliderPool.Push(s);
        }

        foreach (var s in _bodies)
        {
            s.Owner.State = null;
            s.Reset();
            _bodyPool.Push(s);
        }

        // Shapes still attached to cleared bodies are dropped rather than pooled.
        _world.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _pending.Clear();
        _pairs.Clear();
        _lastPairs.Clear();
        _reports.Clear();
    }

    internal void Register(Collider c)
    {
        if (c.State is not null || !ShouldRun(c))
        {
            return;
        }

        // A body on the same object joins first, so the shape goes straight onto it instead of onto a static body.
        if (!c.IsTrigger && c.Object.GetComponent<RigidBody>() is { State: null } rb && ShouldRun(rb))
        {
            Register(rb);
            if (c.State is not null)
            {
                return;
            }
        }

        var s = _colliderPool.Count > 0 ? _colliderPool.Pop() : new ColliderState();
        s.World = this;
        s.Owner = c;
        s.Transform = c.Transform;
        s.Object = c.Object;
        s.Serial = ++_nextSerial;
        s.IsTrigger = c.IsTrigger;
        s.Index = _colliders.Count;
        _colliders.Add(s);
        c.State = s;
        if (UpdateGeometry(s))
        {
            Attach(s);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.State is not { } s || s.World != this)
        {
            return;
        }

        // The object's body is going too: remove it whole rather than shape by shape.
        if (!s.OwnsHost && s.Host is not null && c.Object.GetComponent<RigidBody>() is { State: { } bs } rb && bs.Body == s.Host && !ShouldRun(rb))
        {
            Unregister(rb);
        }

        Detach(s);
        RemoveAt(_colliders, s.Index, static (x, i) => x.Index = i);
        c.State = null;
        s.Reset();
        _colliderPool.Push(s);
    }

    /// <summary>A body was asked to sleep or wake: it reports that until the next step has applied it.</summary>
    internal void NoteSleepRequest(BodyState s) => _sleepRequests.Add(s);

    internal void Register(RigidBody rb)
    {
        if (rb.State is not null || !ShouldRun(rb))
        {
            return;
        }

        var s = _bodyPool.Count > 0 ? _bodyPool.Pop() : new BodyState();
        var body = _world.CreateRigidBody();
        s.World = this;
        s.Owner = rb;
        s.Transform = rb.Transform;
        s.Body = body;
        body.Tag = s;
        s.Kinematic = rb.IsKinematic;
        s.Gravity = rb.UseGravity;
        s.Group = rb.CollisionGroup;
        s.Mass = ValidMass(rb, 1f);
        // New bodies are dynamic, under gravity, unrotated: set only what differs (each set does work).
        if (s.Kinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }

        if (!s.Gravity)
        {
            body.AffectedByGravity = false;
        }

        ReadPose(rb.Transform, out var position, out var rotation);
        if (ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation))
        {
            body.Position = PhysicsMath.ToJ(position);
            if (rotation != Quaternion.Identity)
            {
                body.Orientation = PhysicsMath.ToJ(rotation);
            }
        }
        else
        {
            WarnPose(rb);
        }

        s.LastPosition = position;
        s.LastRotation = rotation;
        s.Index = _bodies.Count;
        _bodies.Add(s);
        rb.State = s;

        // Solid colliders already on the object move from their static bodies onto this one.
        var components = rb.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { Shape: { } shape, OwnsHost: true } cs })
            {
                _world.Remove(cs.Host!);
                ((IColliderShape)shape).Group = s.Group;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                cs.Host = body;
                cs.OwnsHost = false;
            }
        }

        body.SetMassInertia(s.Mass);
        rb.TakePending(out var velocity, out var force, out var sleep);
        if (!s.Kinematic)
        {
            if (velocity != Vector3.Zero)
            {
                body.Velocity = PhysicsMath.ToJ(velocity);
            }

            s.PendingForce = force;
        }

        if (sleep is { } asleep)
        {
            s.RequestSleep(asleep);
        }
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.State is not { } s || s.World != this)
        {
            return;
        }

        var body = s.Body;
        var components = rb.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { } cs } && cs.Host == body)
            {
                cs.Host = null;
            }
        }

        _world.Remove(body);
        RemoveAt(_bodies, s.Index, static (x, i) => x.Index = i);
        rb.State = null;
        s.Reset();
        _bodyPool.Push(s);

        // Colliders that stay (the body alone was removed or disabled) become static again.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { Host: null, Shape: not null } cs } c && ShouldRun(c))
            {
                AttachStatic(cs);
            }
        }
    }

    private static bool ShouldRun(Component c) =>
        !c.IsDestroyed && c.IsEnabled && c.Object is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool IsCurrent(Collider c, uint serial) => c.State is { } s && s.Serial == serial;

    private static ColliderState? StateOf(IDynamicTreeProxy proxy) => proxy switch
    {
        IColliderShape shape => shape.State,
        TriggerProxy trigger => trigger.State,
        _ => null,
    };

    /// <summary>Pose of a transform as the world sees it; root objects read their local values (no matrix work).</summary>
    private static void ReadPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        if (t.Parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
        }
        else
        {
            position = t.Position;
            rotation = t.Rotation;
        }
    }

    /// <summary>Swap-remove keeping every element's stored slot right.</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }

        list.RemoveAt(last);
    }

    /// <summary>Pairs the broad phase may consider: not two shapes of one body, not two bodies of one collision group.</summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Exact-type checks first: debris pairs are most of the pairs, and this runs for every new pair.
        if (a is ColliderBox ba && b is ColliderBox bb)
        {
            return ba.RigidBody != bb.RigidBody && (ba.Group == 0 || ba.Group != bb.Group);
        }

        if (!World.DefaultDynamicTreeFilter(a, b))
        {
            return false;
        }

        return a is not IColliderShape sa || b is not IColliderShape sb || sa.Group == 0 || sa.Group != sb.Group;
    }

    /// <summary>Whether a query geometry at a pose overlaps the collider behind a tree proxy.</summary>
    private static bool Touches(in ShapeGeometry query, Vector3 center, Quaternion rotation, IDynamicTreeProxy hit, ColliderState other)
    {
        if (hit is TriggerProxy)
        {
            return other.TriggerPlaced && Overlap.Test(query, center, rotation, other.Geometry, other.TriggerCenter, other.TriggerRotation);
        }

        if (other.Host is not { } host)
        {
            return false;
        }

        // The shape was built from the collider's geometry, so test that at the carrying body's pose.
        var rotB = PhysicsMath.ToQuaternion(host.Orientation);
        var centerB = PhysicsMath.ToVector(host.Position);
        if (other.Geometry.Offset != Vector3.Zero)
        {
            centerB += Vector3.Transform(other.Geometry.Offset, rotB);
        }

        return Overlap.Test(query, center, rotation, other.Geometry, centerB, rotB);
    }

    private void FlushPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Index loop: registering never adds to the list, but be safe against handlers that might.
        for (var i = 0; i < _pending.Count; i++)
        {
            switch (_pending[i])
            {
                case Collider c when c.Object.Scene?.Engine == _engine:
                    Register(c);
                    break;
                case RigidBody rb when rb.Object.Scene?.Engine == _engine:
                    Register(rb);
                    break;
            }
        }

        _pending.Clear();
    }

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
                body.SetMassInertia(mass);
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
            }

            s.PendingForce = Vector3.Zero;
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

    /// <summary>Dynamic bodies the step moved write their pose to their transforms; only the library's awake bodies are visited.</summary>
    private void WriteBack()
    {
        foreach (var s in _sleepRequests)
        {
            s.SleepRequest = null;
        }

        _sleepRequests.Clear();
        var awake = _world.RigidBodies.ActiveCount;
        if (!_multithreaded || awake < ParallelMinimum)
        {
            foreach (var body in _world.RigidBodies.Active)
            {
                if (body.Tag is BodyState s)
                {
                    WriteBackOne(s);
                }
            }

            return;
        }

        // Root objects without children are independent, so their transforms are written on the worker
        // threads; the others (their writes reach children) are set aside and written on this thread.
        ScanInParallel(awake, _writeBackBatch);
        ForEachSetAside(static (_, x) => WriteBackOne((BodyState)x));
    }

    private void WriteBackBatch(int batch)
    {
        var active = _world.RigidBodies.Active;
        var (start, end) = BatchRange(batch, active.Length);
        var aside = _setAside[batch];
        for (var i = start; i < end; i++)
        {
            if (active[i].Tag is not BodyState s)
            {
                continue;
            }

            var t = s.Transform;
            if (t.Parent is null && t.Children.Count == 0)
            {
                WriteBackOne(s);
            }
            else
            {
                aside.Add(s);
            }
        }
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

    /// <summary>Runs <paramref name="batchTask"/> over <paramref name="count"/> items in batches on the library's worker pool; each batch sets items aside in its own list.</summary>
    private void ScanInParallel(int count, Action<int> batchTask, int perBatch = 256)
    {
        var pool = JThreadPool.Instance;
        _batches = Math.Max(1, Math.Min(Math.Min(pool.ThreadCount * 2, _setAside.Length), (count + perBatch - 1) / perBatch));
        _batchSize = (count + _batches - 1) / _batches;
        for (var b = 0; b < _batches; b++)
        {
            _setAside[b].Clear();
            pool.AddTask(batchTask, b);
        }

        pool.Execute();
    }

    /// <summary>Handles what the last parallel scan set aside, on this thread, in list order.</summary>
    private void ForEachSetAside(Action<PhysicsWorld, object> handle)
    {
        for (var b = 0; b < _batches; b++)
        {
            var aside = _setAside[b];
            foreach (var x in aside)
            {
                handle(this, x);
            }

            aside.Clear();
        }
    }

    private (int Start, int End) BatchRange(int batch, int count)
    {
        var start = batch * _batchSize;
        return (start, Math.Min(count, start + _batchSize));
    }

    private static void WriteBackOne(BodyState s)
    {
        var body = s.Body;
        if (s.Kinematic || !body.IsActive)
        {
            return;
        }

        var position = PhysicsMath.ToVector(body.Position);
        var rotation = PhysicsMath.ToQuaternion(body.Orientation);
        if (!ShapeGeometry.IsFinite(position) || !PhysicsMath.IsFinite(rotation))
        {
            return;
        }

        var t = s.Transform;
        if (t.Parent is null)
        {
            // Root objects take local values directly; the last pose is read back as the transform holds it
            // (it normalises rotations), so the next step does not mistake it for a move by the game.
            if (position != s.LastPosition)
            {
                t.LocalPosition = position;
                s.LastPosition = position;
            }

            t.LocalRotation = rotation;
            s.LastRotation = t.LocalRotation;
        }
        else
        {
            t.Position = position;
            t.Rotation = rotation;
            ReadPose(t, out s.LastPosition, out s.LastRotation);
        }
    }

    /// <summary>Ghost queries: every trigger against the simulated shapes and the other triggers, then the difference from last step.</summary>
    private void FindOverlaps()
    {
        PlaceTriggers();
        _pairs.Clear();
        if (_multithreaded && _triggers.Count >= 4)
        {
            // Tree queries only read, so the triggers are looked at on the workers, each batch into its own list.
            ScanInParallel(_triggers.Count, _overlapBatch, perBatch: 1);
            for (var b = 0; b < _batches; b++)
            {
                _pairs.AddRange(_batchPairs[b]);
                _batchPairs[b].Clear();
            }
        }
        else
        {
            foreach (var t in _triggers)
            {
                CollectPairs(t, _hits, _pairs);
            }
        }

        _hits.Clear();
        var span = CollectionsMarshal.AsSpan(_pairs);
        span.Sort(ByKey);

        // Two triggers find each other twice: keep one.
        var count = 0;
        for (var i = 0; i < span.Length; i++)
        {
            if (count == 0 || span[count - 1].Key != span[i].Key)
            {
                span[count++] = span[i];
            }
        }

        _pairs.RemoveRange(count, _pairs.Count - count);
        Diff();
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
    }

    /// <summary>The colliders overlapping one trigger now, as pairs.</summary>
    private void CollectPairs(ColliderState t, List<IDynamicTreeProxy> hits, List<Pair> pairs)
    {
        if (!t.TriggerPlaced || !t.Owner.IsCreated)
        {
            return;
        }

        var box = t.Proxy!.Target;
        hits.Clear();
        var sink = new ListSink(hits);
        _world.DynamicTree.Query(ref sink, box);
        _triggerTree.Query(ref sink, box);
        foreach (var hit in hits)
        {
            // The tree answers with its enlarged boxes; the shape's own box rules most of those out cheaply.
            var bounds = hit.WorldBoundingBox;
            if (JBoundingBox.Disjoint(bounds, box))
            {
                continue;
            }

            var other = StateOf(hit);
            if (other is null || other == t || other.Object == t.Object)
            {
                continue;
            }

            // A collider that joined before its creation handler takes part in reports only after it, so its
            // object's components are running when they would hear them. (Workers may set the flag at once: it
            // only ever turns on.)
            if (!other.Created)
            {
                if (!other.Owner.IsCreated)
                {
                    continue;
                }

                other.Created = true;
            }

            if (Touches(t.Geometry, t.TriggerCenter, t.TriggerRotation, hit, other))
            {
                pairs.Add(Pair.Of(t, other));
            }
        }
    }

    private void OverlapBatch(int batch)
    {
        var (start, end) = BatchRange(batch, _triggers.Count);
        for (var i = start; i < end; i++)
        {
            CollectPairs(_triggers[i], _batchHits[batch], _batchPairs[batch]);
        }
    }

    private void PlaceTriggers()
    {
        foreach (var t in _triggers)
        {
            var transform = t.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (!ShapeGeometry.IsFinite(position) || !PhysicsMath.IsFinite(rotation))
            {
                WarnPose(t.Owner);
                t.TriggerPlaced = false;
                continue;
            }

            t.TriggerCenter = position + Vector3.Transform(t.Geometry.Offset, rotation);
            t.TriggerRotation = rotation;
            t.TriggerPlaced = true;
            var box = PhysicsMath.Bounds(t.Geometry, t.TriggerCenter, rotation);
            var proxy = t.Proxy!;
            if (box.Min != proxy.Target.Min || box.Max != proxy.Target.Max)
            {
                proxy.Target = box;
                _triggerTree.Update(proxy);
            }
        }
    }

    /// <summary>Merges the sorted pair lists: a new pair is an enter, a pair gone while both colliders remain is an exit.</summary>
    private void Diff()
    {
        int i = 0, j = 0;
        while (i < _lastPairs.Count || j < _pairs.Count)
        {
            var hasOld = i < _lastPairs.Count;
            var hasNew = j < _pairs.Count;
            if (hasOld && hasNew && _lastPairs[i].Key == _pairs[j].Key)
            {
                i++;
                j++;
            }
            else if (hasOld && (!hasNew || _lastPairs[i].Key < _pairs[j].Key))
            {
                var gone = _lastPairs[i++];
                if (IsCurrent(gone.A, gone.SerialA) && IsCurrent(gone.B, gone.SerialB))
                {
                    _reports.Add(new Report(gone.A, gone.SerialA, gone.B, gone.SerialB, false));
                }
            }
            else
            {
                var fresh = _pairs[j++];
                _reports.Add(new Report(fresh.A, fresh.SerialA, fresh.B, fresh.SerialB, true));
            }
        }
    }

    private void Deliver(SceneObject target, Collider other, bool entered)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (Engine.HasTriggerHandlers(c))
            {
                _engine.InvokeTrigger(c, other, entered);
            }
        }
    }

    /// <summary>Reads the collider's size; false (with one warning) when it is unusable. The last good geometry stays.</summary>
    private bool UpdateGeometry(ColliderState s)
    {
        var c = s.Owner;
        var t = s.Transform;
        s.InputScale = t.Parent is null ? t.LocalScale : t.LossyScale;
        s.InputSize = c.SizeInput;
        s.InputCenter = c.Center;
        if (c.TryGetGeometry(s.InputScale, out var g))
        {
            s.Geometry = g;
            s.HasGeometry = true;
            return true;
        }

        if ((c.Warned & PhysicsWarnings.BadSize) == 0)
        {
            c.Warned |= PhysicsWarnings.BadSize;
            _engine.Log.LogWarning("Collider on '{Path}' has an unusable size ({Geometry}); it keeps its last good shape.", c.Object.Path, g);
        }

        return s.HasGeometry;
    }

    private void Attach(ColliderState s)
    {
        if (s.IsTrigger)
        {
            var proxy = _proxyPool.Count > 0 ? _proxyPool.Pop() : new TriggerProxy();
            proxy.State = s;
            ReadPose(s.Transform, out var position, out var rotation);
            proxy.Target = ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation)
                ? PhysicsMath.Bounds(s.Geometry, position + Vector3.Transform(s.Geometry.Offset, rotation), rotation)
                : new JBoundingBox(JVector.Zero, JVector.Zero);
            proxy.UpdateWorldBoundingBox();
            _triggerTree.AddProxy(proxy, false);
            s.Proxy = proxy;
            s.TriggerIndex = _triggers.Count;
            _triggers.Add(s);
            return;
        }

        s.Shape = RentShape(s);
        if (s.Owner.Object.GetComponent<RigidBody>() is { State: { } bs } && bs.World == this)
        {
            ((IColliderShape)s.Shape).Group = bs.Group;
            bs.Body.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
            bs.Body.SetMassInertia(bs.Mass);
            s.Host = bs.Body;
            s.OwnsHost = false;
        }
        else
        {
            AttachStatic(s);
        }
    }

    private void AttachStatic(ColliderState s)
    {
        var host = _world.CreateRigidBody();
        host.MotionType = MotionType.Static;
        ((IColliderShape)s.Shape!).Group = 0;
        host.AddShape(s.Shape!, MassInertiaUpdateMode.Preserve);
        ReadPose(s.Transform, out var position, out var rotation);
        if (ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation))
        {
            host.Position = PhysicsMath.ToJ(position);
            host.Orientation = PhysicsMath.ToJ(rotation);
        }
        else
        {
            WarnPose(s.Owner);
        }

        s.LastPosition = position;
        s.LastRotation = rotation;
        s.Host = host;
        s.OwnsHost = true;
    }

    private void Detach(ColliderState s)
    {
        if (s.Proxy is { } proxy)
        {
            _triggerTree.RemoveProxy(proxy);
            proxy.State = null!;
            _proxyPool.Push(proxy);
            s.Proxy = null;
            RemoveAt(_triggers, s.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            s.TriggerIndex = -1;
            s.TriggerPlaced = false;
            return;
        }

        if (s.Shape is not { } shape)
        {
            return;
        }

        if (s.Host is { } host)
        {
            if (s.OwnsHost)
            {
                _world.Remove(host);
            }
            else
            {
                host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (s.Owner.Object.GetComponent<RigidBody>() is { State: { } bs } && bs.Body == host)
                {
                    host.SetMassInertia(bs.Mass);
                }
            }
        }

        ReturnShape(shape);
        s.Shape = null;
        s.Host = null;
        s.OwnsHost = false;
    }

    private RigidBodyShape RentShape(ColliderState s)
    {
        var g = s.Geometry;
        RigidBodyShape shape;
        if (g.Offset != Vector3.Zero)
        {
            RigidBodyShape inner = g.IsSphere ? new SphereShape(g.Radius) : new BoxShape(PhysicsMath.ToJ(g.HalfExtents * 2));
            shape = new ColliderOffsetShape(inner, PhysicsMath.ToJ(g.Offset));
        }
        else if (g.IsSphere)
        {
            var sphere = _spherePool.Count > 0 ? _spherePool.Pop() : new ColliderSphere(g.Radius);
            sphere.Radius = g.Radius;
            shape = sphere;
        }
        else
        {
            var size = PhysicsMath.ToJ(g.HalfExtents * 2);
            var box = _boxPool.Count > 0 ? _boxPool.Pop() : new ColliderBox(size);
            box.Size = size;
            shape = box;
        }

        ((IColliderShape)shape).State = s;
        return shape;
    }

    private void ReturnShape(RigidBodyShape shape)
    {
        ((IColliderShape)shape).State = null!;
        switch (shape)
        {
            case ColliderBox box:
                _boxPool.Push(box);
                break;
            case ColliderSphere sphere:
                _spherePool.Push(sphere);
                break;
        }
    }

    /// <summary>The tree judges a pair's group once, when the pair forms: re-adding the shapes makes a new group count.</summary>
    private void Regroup(BodyState s, int group)
    {
        s.Group = group;
        var components = s.Owner.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { Shape: { } shape } cs } && cs.Host == s.Body)
            {
                s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                ((IColliderShape)shape).Group = group;
                s.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }

        s.Body.SetMassInertia(s.Mass);
    }

    private float ValidMass(RigidBody rb, float fallback)
    {
        if (float.IsFinite(rb.Mass) && rb.Mass > 0)
        {
            return rb.Mass;
        }

        if ((rb.Warned & PhysicsWarnings.BadMass) == 0)
        {
            rb.Warned |= PhysicsWarnings.BadMass;
            _engine.Log.LogWarning("Rigid body on '{Path}' has mass {Mass}; using {Fallback}.", rb.Object.Path, rb.Mass, fallback);
        }

        return fallback;
    }

    private void WarnPose(Component c)
    {
        ref var warned = ref c is Collider col ? ref col.Warned : ref ((RigidBody)c).Warned;
        if ((warned & PhysicsWarnings.BadPose) == 0)
        {
            warned |= PhysicsWarnings.BadPose;
            _engine.Log.LogWarning("'{Path}' has a position or rotation that is not finite; physics keeps its last good pose.", c.Object.Path);
        }
    }

    /// <summary>An overlap between two colliders, keyed by their serials (smaller first) so sorting gives a stable order.</summary>
    private readonly record struct Pair(ulong Key, Collider A, uint SerialA, Collider B, uint SerialB)
    {
        public static Pair Of(ColliderState x, ColliderState y) => x.Serial < y.Serial
            ? new Pair(((ulong)x.Serial << 32) | y.Serial, x.Owner, x.Serial, y.Owner, y.Serial)
            : new Pair(((ulong)y.Serial << 32) | x.Serial, y.Owner, y.Serial, x.Owner, x.Serial);
    }

    private readonly record struct Report(Collider A, uint SerialA, Collider B, uint SerialB, bool Entered);
}
