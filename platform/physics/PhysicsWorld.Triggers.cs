using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

// After a step: what every trigger volume overlaps, and the enter and exit reports that follow.
public sealed partial class PhysicsWorld
{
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
        if (_piecesOnGrid)
        {
            QueryPieces(box, hits);
        }

        _triggerTree.Query(ref sink, box);
        foreach (var hit in hits)
        {
            // The tree answers with its enlarged boxes; the shape's own box rules most of those out cheaply.
            var bounds = hit is ColliderBox { OnGrid: true } piece ? piece.Bounds : hit.WorldBoundingBox;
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

    /// <summary>An overlap between two colliders, keyed by their serials (smaller first) so sorting gives a stable order.</summary>
    private readonly record struct Pair(ulong Key, Collider A, uint SerialA, Collider B, uint SerialB)
    {
        public static Pair Of(ColliderState x, ColliderState y) => x.Serial < y.Serial
            ? new Pair(((ulong)x.Serial << 32) | y.Serial, x.Owner, x.Serial, y.Owner, y.Serial)
            : new Pair(((ulong)y.Serial << 32) | x.Serial, y.Owner, y.Serial, x.Owner, x.Serial);
    }

    private readonly record struct Report(Collider A, uint SerialA, Collider B, uint SerialB, bool Entered);
}
