using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Ringrise.Platform.Physics;

// Contacts of the pieces (small moving boxes, the debris of a burst), found by the world instead of the library's
// broad phase. The library keeps every pair its enlarged boxes ever made until its slow pruning finds it stale, and
// walks all of them in every step: at a bonus peak that was 60,000-70,000 pairs for under 3,000 that overlap. Just
// before each step the grid finds the pieces whose boxes overlap now, in time linear in their number, a small tree
// of the other solid shapes finds what each piece overlaps among them, and the library's own contact test and
// contact store take exactly those pairs, as its narrow phase would have. Unlike the library's pairs, the grid's
// depend on nothing but where the boxes are now, so a one-thread world repeats its contacts, and their order, exactly
// from process to process.
public sealed partial class PhysicsWorld
{
    /// <summary>Boxes nearer than this (units) still go to the library's contact test, whose own tolerance may call them touching.</summary>
    private const float SeparationMargin = 1e-3f;

    private readonly bool _piecesOnGrid;
    private readonly BoxGrid _pieceGrid = new();
    private ColliderBox[] _gridBoxes = new ColliderBox[256];
    private int _gridCount;
    private Action<int>? _touchBatch;
    private int _pieceBatches;
    private int _piecePairs;
    private int _pieceContacts;

    /// <summary>
    /// Piece pairs the last step's grid handed to the contact test: their boxes overlapped and the pairing rules let
    /// them (0 while a step runs beside the caller, and in worlds without the grid).
    /// </summary>
    public int PiecePairs => _inFlight ? 0 : _piecePairs;

    /// <summary>Of <see cref="PiecePairs"/>, those the last step found touching and handed to the solver.</summary>
    public int PieceContacts => _inFlight ? 0 : _pieceContacts;

    /// <summary>Milliseconds the last step spent finding piece contacts on the grid, before the library's step and within <see cref="LastSolveMs"/> (with a step clock).</summary>
    public double LastGridMs { get; private set; }

    /// <summary>The library's world, for benchmarks that read its stage timings.</summary>
    internal Jitter2.World Library => _world;

    /// <summary>What runs on the step's thread right before the library's step.</summary>
    private void BeforeStep()
    {
        var parallel = _piecesOnGrid && _multithreaded && _gridCount >= ParallelMinimum;
        if (parallel)
        {
            // Woken now, the workers are up by the time the grid hands them work; otherwise this thread does it all.
            JThreadPool.Instance.ResumeWorkers();
        }

        InsertAwaiting();
        if (_piecesOnGrid && _gridCount > 0)
        {
            // The solids' tree answers only the pieces, so it is brought up to date only while there are some: the
            // course's hundreds of shapes are not walked in every step of a run without debris.
            _solidTree.Update(false, _stepDt);
            FindPieceContacts(parallel);
        }
        else
        {
            _piecePairs = 0;
            _pieceContacts = 0;
            LastGridMs = 0;
        }
    }

    private void FindPieceContacts(bool parallel)
    {
        var started = Seconds(_engine);
        _piecePairs = 0;
        _pieceContacts = 0;
        var count = _gridCount;
        _pieceGrid.Reset(count);
        for (var i = 0; i < count; i++)
        {
            _pieceGrid.Box(i) = _gridBoxes[i].Bounds;
        }

        _pieceGrid.Build();
        RunPieceBatches(_touchBatch ??= TouchBatch, parallel, perThread: 4);
        LastGridMs = (Seconds(_engine) - started) * 1000.0;
    }

    /// <summary>
    /// Runs <paramref name="batch"/> over the pieces in strides: on the library's worker pool, <paramref name="perThread"/>
    /// batches a worker, or here as one batch.
    /// </summary>
    private void RunPieceBatches(Action<int> batch, bool parallel, int perThread)
    {
        if (!parallel)
        {
            _pieceBatches = 1;
            batch(0);
            return;
        }

        var pool = JThreadPool.Instance;
        _pieceBatches = Math.Min(pool.ThreadCount * perThread, 64);
        for (var b = 0; b < _pieceBatches; b++)
        {
            pool.AddTask(batch, b);
        }

        pool.Execute();
    }

    private void TouchBatch(int batch)
    {
        // Every batch-th box of the grid's order: the touching pieces lie together, in a few cells.
        var visitor = new PieceVisitor(this);
        for (var i = batch; i < _gridCount; i += _pieceBatches)
        {
            _pieceGrid.ForEachOverlap(i, ref visitor);
        }

        // Every batch-th piece against the other solid shapes (the trigger passes' lists, idle while a step runs).
        var hits = _batchHits[batch];
        var sink = new ListSink(hits);
        for (var i = batch; i < _gridCount; i += _pieceBatches)
        {
            var piece = _gridBoxes[i];
            hits.Clear();
            _solidTree.Query(ref sink, piece.Bounds);

            // The tree's shape, and so the order of its hits, depends on the library's unseeded growth of moving
            // boxes; the contacts must reach the solver in the same order in every process.
            if (hits.Count > 1)
            {
                hits.Sort(ByShapeId);
            }

            foreach (var hit in hits)
            {
                var solid = ((SolidProxy)hit).Shape;
                if (MayTouch(piece, solid))
                {
                    Touch(piece, solid);
                }
            }
        }

        hits.Clear();

        Interlocked.Add(ref _piecePairs, visitor.Pairs);
        Interlocked.Add(ref _pieceContacts, visitor.Contacts);
    }

    private static readonly Comparison<IDynamicTreeProxy> ByShapeId =
        static (a, b) => ((SolidProxy)a).Shape.ShapeId.CompareTo(((SolidProxy)b).Shape.ShapeId);

    /// <summary>
    /// Whether a pair of pieces whose boxes overlap goes to the contact test: by the tree filter's rules, not one
    /// body, not one collision group, not both asleep, not two pieces parting.
    /// </summary>
    private static bool MayTouch(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = BodyOf(a);
        var bodyB = BodyOf(b);
        var groupA = ((IColliderShape)a).Group;
        return bodyA != bodyB && (groupA == 0 || groupA != ((IColliderShape)b).Group) && (bodyA.IsActive || bodyB.IsActive)
               && PhysicsSettings.MayMeet(BoundsOf(a), bodyA, BoundsOf(b), bodyB);
    }

    /// <summary>The body a shape moves with: a piece's is its own (the library's body does not carry the shape).</summary>
    private static JBody BodyOf(RigidBodyShape shape) => shape is ColliderBox { OnGrid: true } piece ? piece.Body : shape.RigidBody;

    private static JBoundingBox BoundsOf(RigidBodyShape shape) => shape is ColliderBox { OnGrid: true } piece ? piece.Bounds : shape.WorldBoundingBox;

    /// <summary>The library's own contact test and store for a pair, as its narrow phase does for a kept pair; true when they touch.</summary>
    private bool Touch(RigidBodyShape a, RigidBodyShape b)
    {
        // The library's order for a pair, so its contact store keys and orients it as its own narrow phase would.
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
        }

        var bodyA = BodyOf(a);
        var bodyB = BodyOf(b);
        var rotationA = bodyA.Orientation;
        var rotationB = bodyB.Orientation;
        var centerA = bodyA.Position;
        var centerB = bodyB.Position;
        if ((a is ColliderBox boxA && b is ColliderBox boxB
             && BoxSeparation.Apart(boxA.Size * 0.5f, rotationA, centerA, boxB.Size * 0.5f, rotationB, centerB, SeparationMargin))
            || !NarrowPhase.MprEpa(a, b, rotationA, rotationB, centerA, centerB, out var pointA, out var pointB, out var normal, out _))
        {
            return false;
        }

        // Extra resting points are built from the shapes' bodies, which a piece's shape does not know.
        if (_world.EnableAuxiliaryContactPoints && a.RigidBody is not null && b.RigidBody is not null)
        {
            CollisionManifold manifold = default;
            manifold.BuildManifold(a, b, pointA, pointB, normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, normal, ref manifold);
        }
        else
        {
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, pointA, pointB, normal);
        }

        return true;
    }

    private struct PieceVisitor(PhysicsWorld world) : IOverlapVisitor
    {
        public int Pairs;
        public int Contacts;

        public void Visit(int a, int b)
        {
            var boxA = world._gridBoxes[a];
            var boxB = world._gridBoxes[b];
            if (MayTouch(boxA, boxB))
            {
                Pairs++;
                if (world.Touch(boxA, boxB))
                {
                    Contacts++;
                }
            }
        }
    }
}
