using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body that jumps farther than this in one step is placed there instead of swept there.</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>Below this many items handing a pass to the worker threads costs more than it saves.</summary>
    private const int ParallelMinimum = 1024;

    private static readonly Comparison<Pair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly Engine _engine;
    private readonly World _world;
    private readonly DynamicTree _triggerTree;
    private readonly bool _multithreaded;
    private readonly bool _pairsByMotion;
    private readonly bool _shapesJoinAtStep;
    private readonly NarrowPhaseGate _gate;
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
    private readonly List<ColliderState> _awaiting = new(256);
    private readonly Action<int> _writeBackBatch;
    private readonly Action _beforeStep;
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
        _multithreaded = threads > 1;
        PhysicsSettings.Apply(_world, _multithreaded);
        _pairsByMotion = PhysicsSettings.PairsByMotion(_multithreaded);
        _shapesJoinAtStep = _pairsByMotion && PhysicsSettings.ShapesJoinAtStep;
        _piecesOnGrid = PhysicsSettings.PiecesOnGrid;
        _gate = new NarrowPhaseGate(_world);
        _world.DynamicTree.Filter = _pairsByMotion ? TreeFilter : PlainTreeFilter;
        _pairSlots = _world.DynamicTree.HashSetInfo.TotalSize;
        _triggerTree = new DynamicTree(static (_, _) => false);
        _writeBackBatch = WriteBackBatch;
        _beforeStep = BeforeStep;
        _scanBodies = ScanBodiesBatch;
        _scanColliders = ScanCollidersBatch;
        _overlapBatch = OverlapBatch;
        if (_multithreaded && JThreadPool.Instance.ThreadCount != threads)
        {
            JThreadPool.Instance.ChangeThreadCount(threads);
        }
    }

    ~PhysicsWorld()
    {
        _solver?.Stop();
        _world.Dispose();
    }

    /// <summary>Rigid bodies alive in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Pairs of shapes the broad phase holds for the narrow phase to look at in every step: what a step's contact
    /// search walks through, whether or not the shapes touch (0 while a step runs beside the caller).
    /// </summary>
    public int PotentialPairs => _inFlight ? 0 : _world.DynamicTree.HashSetInfo.Count - _ballastPairs;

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
    /// Frees the simulation's unmanaged memory (about 2 MB even when empty); the world is unusable afterwards.
    /// An engine that is simply dropped frees it when collected, so tests that make many engines do not pile it up.
    /// </summary>
    public void Dispose()
    {
        FinishStepInFlight();
        _solver?.Stop();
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

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt)
    {
        if (StartStep(dt, inBackground: false))
        {
            FinishStep();
        }
    }

    /// <summary>
    /// The first half of a step: joins what was added, takes the poses the game set, and starts the library's
    /// step, on this thread or (<paramref name="inBackground"/>) on one of its own, returning at once. False when
    /// the world is empty and there is nothing to step; otherwise <see cref="FinishStep"/> must follow.
    /// </summary>
    internal bool StartStep(float dt, bool inBackground)
    {
        FlushPending();
        if (_bodies.Count == 0 && _colliders.Count == 0)
        {
            // An empty world has nothing to move or report, and the library's step still costs about 10 µs.
            _lastPairs.Clear();
            _sleepRequests.Clear();
            TendBallast();
            NotePairSlots();
            return false;
        }

        SyncBodies(dt);
        SyncColliders();
        StartSolve(dt, inBackground);
        return true;
    }

    /// <summary>The second half: waits for the library's step, writes the poses back and finds the trigger overlaps.</summary>
    internal void FinishStep()
    {
        JoinSolve();
        NotePairSlots();
        TendBallast();
        WriteBack();
        RefreshPieceBoxes();
        FindOverlaps();
        if (_multithreaded)
        {
            // Our passes after the step woke the workers again; let them sleep until the next step, so the
            // software renderer gets the cores.
            JThreadPool.Instance.PauseWorkers();
        }
    }

    /// <summary>
    /// A body whose motion the game changed (a push, a new velocity, a jump) is paired afresh at the next step:
    /// the broad phase would otherwise keep judging it by the motion it had when it last left its enlarged box.
    /// A world that pairs by the plain rule judges no motion, so it has nothing to refresh.
    /// </summary>
    internal void RefreshPairs(JBody body)
    {
        if (!_pairsByMotion)
        {
            return;
        }

        var tree = _world.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (tree.IsActive(shape))
            {
                // Moving a proxy to the tree's active part marks it for re-insertion in the next update.
                tree.DeactivateProxy(shape);
                tree.ActivateProxy(shape);
            }
        }
    }

    /// <summary>Drops every body and overlap (scene unload).</summary>
    internal void Clear()
    {
        FinishStepInFlight();
        ClearGrid();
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
        if (_reservedSlots > 0)
        {
            ClearKeepingBallast();
        }
        else
        {
            _world.Clear();
        }

        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _pending.Clear();
        _awaiting.Clear();
        _pairs.Clear();
        _lastPairs.Clear();
        _reports.Clear();
        NotePairSlots();

        // Note: the library hands every body an island (the bodies in touch with it) from a pool of its own and
        // takes it back when the body leaves; a pooled island keeps the room of the largest pile it ever held, and
        // over hours of play more and more of them had held one (seed 4: +4.5 MB of the islands' sets of bodies by
        // run 600, still growing). Trimming lets that room go with the level, so each level starts as the first did;
        // the pair table held for the peak stays (the trim leaves it alone).
        _world.Trim();
    }

    private static bool ShouldRun(Component c) =>
        !c.IsDestroyed && c.IsEnabled && c.Object is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool IsCurrent(Collider c, uint serial) => c.State is { } s && s.Serial == serial;

    private static ColliderState? StateOf(IDynamicTreeProxy proxy) => proxy switch
    {
        // Exact type first: debris boxes are most of what the tree holds, and an interface test costs more.
        ColliderBox box => box.State,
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

    /// <summary>
    /// Pairs the broad phase may consider: not two shapes of one body, not two bodies of one collision group, not two
    /// moving bodies that cannot meet soon (<see cref="PhysicsSettings.MayMeet(RigidBodyShape, RigidBodyShape)"/>).
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => MayPair(a, b, byMotion: true);

    /// <summary><see cref="TreeFilter"/> without the motion test: for worlds that must repeat exactly.</summary>
    private bool PlainTreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => MayPair(a, b, byMotion: false);

    private bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b, bool byMotion)
    {
        if (_gate.Unpairing)
        {
            return true;
        }

        // Exact-type checks first: debris pairs are most of the pairs, and this runs for every pair in every step.
        if (a is ColliderBox ba && b is ColliderBox bb)
        {
            return !_gate.Skips(ba, bb) && ba.RigidBody != bb.RigidBody && (ba.Group == 0 || ba.Group != bb.Group)
                && (!byMotion || PhysicsSettings.MayMeet(ba, bb));
        }

        if (a is PairBallast || b is PairBallast)
        {
            return HeldPair(a, b);
        }

        var ra = a as RigidBodyShape;
        var rb = b as RigidBodyShape;
        if ((ra is not null && rb is not null && _gate.Skips(ra, rb)) || !World.DefaultDynamicTreeFilter(a, b))
        {
            return false;
        }

        if (a is IColliderShape sa && b is IColliderShape sb && sa.Group != 0 && sa.Group == sb.Group)
        {
            return false;
        }

        return !byMotion || ra is null || rb is null || PhysicsSettings.MayMeet(ra, rb);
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

    private void WarnPose(Component c)
    {
        ref var warned = ref c is Collider col ? ref col.Warned : ref ((RigidBody)c).Warned;
        if ((warned & PhysicsWarnings.BadPose) == 0)
        {
            warned |= PhysicsWarnings.BadPose;
            _engine.Log.LogWarning("'{Path}' has a position or rotation that is not finite; physics keeps its last good pose.", c.Object.Path);
        }
    }
}
