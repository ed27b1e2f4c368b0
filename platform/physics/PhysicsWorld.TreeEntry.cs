using System.Numerics;

namespace Ringrise.Platform.Physics;

// Shapes joining a body: at once, or, in worlds that pair by motion, when the next step starts.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Puts a solid collider's shape on its object's body. In a world that pairs by motion it joins the broad phase's
    /// tree only when the next step starts, after the game's pushes of this frame (see
    /// <see cref="PhysicsSettings.ShapesJoinAtStep"/>); queries see it meanwhile all the same.
    /// </summary>
    private void AddToBody(ColliderState s, BodyState bs)
    {
        ((IColliderShape)s.Shape!).Group = bs.Group;
        s.Host = bs.Body;
        s.OwnsHost = false;
        if (_shapesJoinAtStep)
        {
            s.AwaitsTree = true;
            _awaiting.Add(s);
            return;
        }

        var mark = LibraryMark();
        InsertShape(s, bs);
        LibraryCount(mark);
    }

    private void InsertShape(ColliderState s, BodyState bs)
    {
        GiveShape(s, bs);
        ApplyMass(bs);
    }

    /// <summary>
    /// Shapes added since the last step join the tree, their bodies already moving as the game pushed them, so the
    /// pairing test sees a fresh burst's block flying apart instead of at rest, and pairs none of its parting pieces.
    /// Part of the step: it runs on the thread that runs the library's step (beside the drawing in the window), and
    /// its bytes and time count as the step's.
    /// </summary>
    private void InsertAwaiting()
    {
        foreach (var s in _awaiting)
        {
            // A shape that left again (its record maybe reused since) is no longer awaited.
            if (s.AwaitsTree)
            {
                s.AwaitsTree = false;
                var bs = (BodyState)s.Host!.Tag!;
                ((IColliderShape)s.Shape!).Group = bs.Group;
                InsertShape(s, bs);
            }
        }

        _awaiting.Clear();
    }

    /// <summary>A shape that has not joined the tree yet leaves it undone: it goes back to the pool without touching the library.</summary>
    private bool DropAwaiting(ColliderState s)
    {
        if (!s.AwaitsTree)
        {
            return false;
        }

        s.AwaitsTree = false;
        ReturnShape(s.Shape!);
        s.Shape = null;
        s.Host = null;
        s.OwnsHost = false;
        return true;
    }

    /// <summary>Adds the colliders awaiting the tree that overlap a query, as the tree query would have found them.</summary>
    private void QueryAwaiting(in ShapeGeometry query, Vector3 center, List<Collider> results)
    {
        foreach (var s in _awaiting)
        {
            if (s.AwaitsTree && ShouldRun(s.Owner) && Touches(query, center, Quaternion.Identity, s.Shape!, s))
            {
                results.Add(s.Owner);
            }
        }
    }
}
