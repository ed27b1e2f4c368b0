using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Ringrise.Platform.Physics;

// Contacts between small moving boxes (the debris of a burst), found on a grid of our own instead of the library's
// broad phase. The library keeps every pair its enlarged boxes ever made until its slow pruning finds it stale, and
// walks all of them in every step: at a bonus peak that is 60,000-70,000 pairs for under 3,000 that overlap. The
// grid finds the pieces whose boxes overlap now, in time linear in their number, and asks the library's own contact
// test and contact store about exactly those, as its narrow phase would have; the tree filter turns such pairs
// down, so the library never keeps them. Only worlds that pair by motion (on worker threads) do this: the grid
// meets pairs in another order than the library's pair set, and the other worlds must repeat the library exactly.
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

    /// <summary>Whether a box on <paramref name="bs"/> belongs on the grid: small, and the body moved by the simulation.</summary>
    private bool BelongsOnGrid(ColliderBox box, BodyState bs) =>
        _piecesOnGrid && !bs.Kinematic && box.Size.Length() <= PhysicsSettings.GridPieceSize;

    /// <summary>Puts a box on the grid or takes it off; every place a box joins or leaves a moving body says which.</summary>
    private void Regrid(RigidBodyShape shape, bool on)
    {
        if (shape is not ColliderBox box || box.OnGrid == on)
        {
            return;
        }

        box.OnGrid = on;
        if (on)
        {
            if (_gridCount == _gridBoxes.Length)
            {
                Array.Resize(ref _gridBoxes, _gridCount * 2);
            }

            box.GridIndex = _gridCount;
            _gridBoxes[_gridCount++] = box;
            return;
        }

        var last = --_gridCount;
        var moved = _gridBoxes[last];
        _gridBoxes[box.GridIndex] = moved;
        moved.GridIndex = box.GridIndex;
        _gridBoxes[last] = null!;
        box.GridIndex = -1;
    }

    /// <summary>A shape joining a body: on the grid if it belongs there.</summary>
    private void RegridOnBody(RigidBodyShape shape, BodyState bs)
    {
        if (shape is ColliderBox box)
        {
            Regrid(box, BelongsOnGrid(box, bs));
        }
    }

    /// <summary>A body turned kinematic or moving again: its boxes leave or join the grid, and the tree pairs it afresh.</summary>
    private void RegridBody(BodyState bs)
    {
        if (!_piecesOnGrid)
        {
            return;
        }

        var shapes = bs.Body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            RegridOnBody(shapes[i], bs);
        }

        RefreshPairs(bs.Body);
    }

    /// <summary>Everything left the world at once.</summary>
    private void ClearGrid()
    {
        for (var i = 0; i < _gridCount; i++)
        {
            _gridBoxes[i].OnGrid = false;
            _gridBoxes[i].GridIndex = -1;
            _gridBoxes[i] = null!;
        }

        _gridCount = 0;
    }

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
        if (_piecesOnGrid)
        {
            FindPieceContacts(parallel);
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
            _pieceGrid.Box(i) = _gridBoxes[i].WorldBoundingBox;
        }

        _pieceGrid.Build();
        if (parallel)
        {
            var pool = JThreadPool.Instance;
            _touchBatch ??= TouchBatch;
            _pieceBatches = Math.Min(pool.ThreadCount * 4, 64);
            for (var b = 0; b < _pieceBatches; b++)
            {
                pool.AddTask(_touchBatch, b);
            }

            pool.Execute();
        }
        else
        {
            _pieceBatches = 1;
            TouchBatch(0);
        }

        LastGridMs = (Seconds(_engine) - started) * 1000.0;
    }

    private void TouchBatch(int batch)
    {
        // Every batch-th box of the grid's order: the touching pieces lie together, in a few cells.
        var visitor = new PieceVisitor(this);
        for (var i = batch; i < _gridCount; i += _pieceBatches)
        {
            _pieceGrid.ForEachOverlap(i, ref visitor);
        }

        Interlocked.Add(ref _piecePairs, visitor.Pairs);
        Interlocked.Add(ref _pieceContacts, visitor.Contacts);
    }

    /// <summary>
    /// Whether a pair of pieces whose boxes overlap goes to the contact test: by the tree filter's rules, not one
    /// body, not one collision group, not both asleep, not two pieces parting.
    /// </summary>
    private static bool MayTouch(ColliderBox a, ColliderBox b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (a.Group == 0 || a.Group != b.Group) && (bodyA.IsActive || bodyB.IsActive)
               && PhysicsSettings.MayMeet(a, b);
    }

    /// <summary>The library's own contact test and store for a pair, as its narrow phase does for a kept pair; true when they touch.</summary>
    private bool Touch(ColliderBox a, ColliderBox b)
    {
        // The library's order for a pair, so its contact store keys and orients it as its own narrow phase would.
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var rotationA = bodyA.Orientation;
        var rotationB = bodyB.Orientation;
        var centerA = bodyA.Position;
        var centerB = bodyB.Position;
        if (BoxSeparation.Apart(a.Size * 0.5f, rotationA, centerA, b.Size * 0.5f, rotationB, centerB, SeparationMargin)
            || !NarrowPhase.MprEpa(a, b, rotationA, rotationB, centerA, centerB, out var pointA, out var pointB, out var normal, out _))
        {
            return false;
        }

        if (_world.EnableAuxiliaryContactPoints)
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
