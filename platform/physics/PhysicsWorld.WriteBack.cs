namespace Ringrise.Platform.Physics;

// After a step: the poses of the bodies the simulation moved go back to their transforms.
public sealed partial class PhysicsWorld
{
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
}
