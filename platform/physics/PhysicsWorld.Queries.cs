using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Ringrise.Platform.Physics;

// Queries the game asks between steps.
public sealed partial class PhysicsWorld
{
    private readonly List<ulong> _order = new(256);
    private readonly List<Collider> _unsorted = new(256);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere and returns how many.
    /// Trigger volumes are included; colliders made earlier in this frame are seen at their current places, also those
    /// whose shapes join the tree only at the next step.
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
        if (_piecesOnGrid)
        {
            QueryPieces(box, _hits);
        }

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
        QueryAwaiting(query, center, results);
        SortBySerial(results);
        return results.Count;
    }

    /// <summary>
    /// Puts colliders in the order they joined the world. An explosion at the debris peak finds a few thousand; sorted
    /// as plain numbers (serial and slot in one key) the sort reads each collider once instead of twice per comparison.
    /// </summary>
    private void SortBySerial(List<Collider> results)
    {
        // As much room as the caller's list has: a bigger find than any before must not grow these at the peak.
        _order.EnsureCapacity(results.Capacity);
        _unsorted.EnsureCapacity(results.Capacity);
        var found = CollectionsMarshal.AsSpan(results);
        _order.Clear();
        _unsorted.Clear();
        for (var i = 0; i < found.Length; i++)
        {
            _order.Add(((ulong)found[i].State!.Serial << 32) | (uint)i);
            _unsorted.Add(found[i]);
        }

        var keys = CollectionsMarshal.AsSpan(_order);
        keys.Sort();
        for (var i = 0; i < keys.Length; i++)
        {
            found[i] = _unsorted[(int)(uint)keys[i]];
        }

        _unsorted.Clear();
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
}
