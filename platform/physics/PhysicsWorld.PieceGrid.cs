using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringrise.Platform.Physics;

// Which shapes are pieces on the grid, and what that asks of the rest of the world. A piece is a body's one small
// box; the library simulates the body without giving it the shape, so the box never enters the library's tree, which
// at a bonus peak re-inserted 500 flying pieces a step one at a time and searched around every new and removed one.
// The world keeps the piece's box itself, finds its contacts with other pieces on the grid and with every other
// solid shape in a small tree of its own, gives the body the box's mass and inertia, and answers queries and
// triggers about pieces from the grid's list. A piece that stops being one (its body turns kinematic, gets a
// second collider) gets its shape back on the library's body and stays there.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree _solidTree = new(static (_, _) => false);
    private readonly Stack<SolidProxy> _solidPool = new();
    private Action<int>? _boxBatch;
    private JBoundingBox _gridBounds;

    private static bool IsPiece(IDynamicTreeProxy proxy) => proxy is ColliderBox { OnGrid: true };

    /// <summary>
    /// Whether a box joining <paramref name="bs"/> becomes a piece: the body moves by the simulation, has no other
    /// shape, and the box is small and centred on it.
    /// </summary>
    private bool BecomesPiece(RigidBodyShape shape, BodyState bs) =>
        _piecesOnGrid && shape is ColliderBox box && !bs.Kinematic && bs.Piece is null && bs.Body.Shapes.Count == 0
        && box.Size.Length() <= PhysicsSettings.GridPieceSize;

    /// <summary>Gives a shape to a body: as its piece, kept by the world, or to the library's body as usual.</summary>
    private void GiveShape(ColliderState s, BodyState bs)
    {
        var shape = s.Shape!;
        if (bs.Piece is { } piece && piece != shape)
        {
            // A second shape: the piece goes back to the library first.
            Unpiece(bs);
        }

        if (BecomesPiece(shape, bs))
        {
            var box = (ColliderBox)shape;
            box.Body = bs.Body;
            if (_gridCount == _gridBoxes.Length)
            {
                Array.Resize(ref _gridBoxes, _gridCount * 2);
            }

            box.GridIndex = _gridCount;
            _gridBoxes[_gridCount++] = box;
            PlacePiece(box);
            bs.Piece = box;
        }
        else
        {
            bs.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        Settle(s);
    }

    /// <summary>Takes a shape from a body: off the grid if it was the body's piece, else from the library's body.</summary>
    private void TakeShape(RigidBodyShape shape, JBody host, BodyState? bs)
    {
        if (IsPiece(shape))
        {
            Ungrid((ColliderBox)shape);
            if (bs is not null)
            {
                bs.Piece = null;
            }

            return;
        }

        host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The body's piece stops being one: its shape goes onto the library's body.</summary>
    private void Unpiece(BodyState bs)
    {
        if (bs.Piece is not { } box)
        {
            return;
        }

        Ungrid(box);
        bs.Piece = null;
        bs.Body.AddShape(box, MassInertiaUpdateMode.Preserve);
        ApplyMass(bs);
        if (box.State is { } cs)
        {
            Settle(cs);
        }
    }

    private void Ungrid(ColliderBox box)
    {
        box.Body = null!;
        var last = --_gridCount;
        var moved = _gridBoxes[last];
        _gridBoxes[box.GridIndex] = moved;
        moved.GridIndex = box.GridIndex;
        _gridBoxes[last] = null!;
        box.GridIndex = -1;
    }

    /// <summary>Sets a body's mass, with the inertia of its shapes, or of its piece (the library's body has no shape then).</summary>
    private static void ApplyMass(BodyState bs)
    {
        if (bs.Piece is not { } piece)
        {
            bs.Body.SetMassInertia(bs.Mass);
            return;
        }

        // The library's own rule for a shape: its inertia at unit density, scaled to the body's mass.
        piece.CalculateMassInertia(out var inertia, out _, out var mass);
        bs.Body.SetMassInertia(inertia * (bs.Mass / mass), bs.Mass);
    }

    /// <summary>After a solid collider's shape joined or left a body: any shape in the world that is not a piece is listed among the solids the pieces look for.</summary>
    private void Settle(ColliderState s)
    {
        if (!_piecesOnGrid)
        {
            return;
        }

        var shape = s.Shape;
        var solid = shape is not null && s.Host is not null && !s.AwaitsTree && !IsPiece(shape);
        if (s.Solid is { } listed && (!solid || listed.Shape != shape))
        {
            _solidTree.RemoveProxy(listed);
            listed.Shape = null!;
            _solidPool.Push(listed);
            s.Solid = null;
        }

        if (solid && s.Solid is null)
        {
            var proxy = _solidPool.Count > 0 ? _solidPool.Pop() : new SolidProxy();
            proxy.Shape = shape!;
            _solidTree.AddProxy(proxy);
            s.Solid = proxy;
        }
    }

    /// <summary>Everything left the world at once.</summary>
    private void ClearGrid()
    {
        for (var i = 0; i < _gridCount; i++)
        {
            _gridBoxes[i].GridIndex = -1;
            _gridBoxes[i].Body = null!;
            _gridBoxes[i] = null!;
        }

        _gridCount = 0;
        foreach (var s in _colliders)
        {
            if (s.Solid is { } listed)
            {
                _solidTree.RemoveProxy(listed);
                listed.Shape = null!;
                _solidPool.Push(listed);
                s.Solid = null;
            }
        }
    }

    /// <summary>
    /// The pieces' boxes at their bodies' poses after a step, for the queries and triggers that follow and for the
    /// next step's grid: between steps a piece moves only where the game places it (<see cref="PlacePiece"/>).
    /// </summary>
    private void RefreshPieceBoxes()
    {
        if (!_piecesOnGrid || _gridCount == 0)
        {
            _gridBounds = default;
            return;
        }

        RunPieceBatches(_boxBatch ??= BoxBatch, _multithreaded && _gridCount >= ParallelMinimum, perThread: 2);
        var bounds = _gridBoxes[0].Bounds;
        for (var i = 1; i < _gridCount; i++)
        {
            JBoundingBox.CreateMerged(bounds, _gridBoxes[i].Bounds, out bounds);
        }

        _gridBounds = bounds;
    }

    private void BoxBatch(int batch)
    {
        for (var i = batch; i < _gridCount; i += _pieceBatches)
        {
            var box = _gridBoxes[i];
            box.Bounds = BoundsAt(box, box.Body);
        }
    }

    /// <summary>The box a piece fills at its body's pose (a piece is centred on its body).</summary>
    private static JBoundingBox BoundsAt(ColliderBox box, JBody body) =>
        PhysicsMath.Bounds(box.State.Geometry, PhysicsMath.ToVector(body.Position), PhysicsMath.ToQuaternion(body.Orientation));

    /// <summary>A piece that joined, or that the game placed: its box now, also inside the bounds of all pieces.</summary>
    private void PlacePiece(ColliderBox box)
    {
        box.Bounds = BoundsAt(box, box.Body);
        JBoundingBox.CreateMerged(_gridBounds, box.Bounds, out _gridBounds);
    }

    /// <summary>Adds the pieces whose boxes overlap <paramref name="box"/> to a query's hits.</summary>
    private void QueryPieces(in JBoundingBox box, List<IDynamicTreeProxy> hits)
    {
        if (_gridCount == 0 || JBoundingBox.Disjoint(_gridBounds, box))
        {
            return;
        }

        for (var i = 0; i < _gridCount; i++)
        {
            if (!JBoundingBox.Disjoint(_gridBoxes[i].Bounds, box))
            {
                hits.Add(_gridBoxes[i]);
            }
        }
    }
}
